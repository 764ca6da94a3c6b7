using Kesh.Platform.Resources;

namespace Kesh.Platform.Tests;

public class PlaceholderResourcesTests
{
    [Fact]
    public void Each_path_has_one_placeholder_of_its_size_and_asking_again_makes_nothing()
    {
        var res = new PlaceholderResources { DefaultClipLength = 0.5f };
        res.SetSize("BG1", 1280, 720);
        res.MarkMissing("gone");
        var bg = res.LoadSprite("BG1")!;
        var avatar = res.LoadTexture("avatars/3")!;
        var click = res.LoadAudio("ui/click")!;
        Assert.Equal((1280, 720), (bg.Width, bg.Height));
        // No size was set for this path, so 128 by 128 is the fallback.
        Assert.Equal((128, 128), (avatar.Width, avatar.Height));
        Assert.Equal(0.5f, click.Length);
        Assert.Null(res.LoadSprite("gone"));
        Assert.Null(res.LoadTexture("gone"));
        Assert.Null(res.LoadAudio("gone"));

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The tuple is a value type, so gathering the three results adds nothing to the heap
        // count.
        var again = (res.LoadSprite("BG1"), res.LoadTexture("avatars/3"), res.LoadAudio("ui/click"));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(bg, again.Item1);
        Assert.Same(avatar, again.Item2);
        Assert.Same(click, again.Item3);
    }
}
