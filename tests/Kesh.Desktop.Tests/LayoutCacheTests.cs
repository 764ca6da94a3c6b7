/*
 * Checks that LayoutCache gives each label a layout of its own, taken from spares made in advance,
 * and takes it back once the label is destroyed. For hands a layout out and Reclaim returns those
 * of destroyed labels, so a layout can be reused only after both Destroy and Reclaim. Allocation
 * is measured on the calling thread, with the labels created beforehand so that they are not
 * counted.
 */
using Kesh.Desktop.Rendering;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Desktop.Tests;

public sealed class LayoutCacheTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so labels do not carry over between
    /// tests.
    /// </summary>
    private readonly World _world = new();

    [Fact]
    public void A_label_first_drawn_mid_round_takes_a_spare_without_allocating()
    {
        var cache = new LayoutCache(spares: 4, glyphCapacity: 32);
        var table = NewLabel();
        var own = cache.For(table);
        cache.Reclaim();
        var late = NewLabel();

        var before = GC.GetAllocatedBytesForCurrentThread();
        var layout = cache.For(late);
        Assert.Same(own, cache.For(table));
        cache.Reclaim();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.NotSame(own, layout);
        // Two of the four spares are in use, so the second Reclaim took nothing from live labels.
        Assert.Equal(2, cache.SpareCount);
    }

    [Fact]
    public void A_destroyed_labels_layout_goes_to_the_next_label_and_live_ones_keep_theirs()
    {
        var cache = new LayoutCache(spares: 1, glyphCapacity: 8);
        var kept = NewLabel();
        var gone = NewLabel();
        var keptLayout = cache.For(kept);
        var goneLayout = cache.For(gone);
        // Past the spares each label still gets one of its own.
        Assert.NotSame(keptLayout, goneLayout);

        gone.SceneObject.Destroy();
        cache.Reclaim();

        Assert.Equal(1, cache.Count);
        Assert.Same(keptLayout, cache.For(kept));
        Assert.Same(goneLayout, cache.For(NewLabel()));
    }

    [Fact]
    public void A_long_text_first_drawn_mid_round_takes_a_long_spare_and_a_short_one_keeps_to_the_short()
    {
        var cache = new LayoutCache(spares: 2, glyphCapacity: 8, longSpares: 1, longCapacity: 64);
        var caption = NewLabel("New in KESH: say hello at online tables, tap Chat.");
        // "Your turn" has nine characters, one more than the short capacity, yet must still get a
        // short spare.
        var shortOne = NewLabel();

        var before = GC.GetAllocatedBytesForCurrentThread();
        var captionLayout = cache.For(caption);
        var shortLayout = cache.For(shortOne);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(captionLayout.Capacity >= caption.Text.Length, $"{captionLayout.Capacity} glyphs for {caption.Text.Length} characters");
        Assert.Equal(8, shortLayout.Capacity);
        Assert.Equal((1, 0), (cache.SpareCount, cache.LongSpareCount));

        // A long text past the long spares takes a short one rather than allocating; a long one given back is long again.
        var second = cache.For(NewLabel("Another long sentence that no short spare holds"));
        Assert.Equal(8, second.Capacity);
        // The caption's label goes while the others live, so only the long layout returns.
        caption.SceneObject.Destroy();
        cache.Reclaim();
        Assert.Equal(1, cache.LongSpareCount);
        Assert.Same(captionLayout, cache.For(NewLabel("One more sentence, as long as a caption")));
    }

    private Label NewLabel(string text = "Your turn") => _world.CreateObject("label").AddComponent<Label>(l => l.Text = text);
}
