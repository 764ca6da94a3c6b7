/*
 * Tests how DesktopResources turns painted pictures into textures: the repacking of grey pictures
 * and the sharing of one texture among several paths. The first test works on the raw bytes of an
 * image, before and after ToGreyAlphaIfGrey; the second registers art under several paths and
 * reads the texture and byte counts after Prepaint and after loading.
 */
using System.Numerics;
using Kesh.Desktop.Resources;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace Kesh.Desktop.Tests;

/// <summary>Pictures made into textures in a hidden window: grey ones at two bytes a pixel, shared ones once.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopResourcesTests : IClassFixture<FontContext>
{
    public DesktopResourcesTests(DisplayCheck display, FontContext window)
    {
        ArgumentNullException.ThrowIfNull(display);
        ArgumentNullException.ThrowIfNull(window);
        display.Require();
    }

    /// <summary>
    /// Only the last of the fifteen pixels takes the colour of the row; the others are grey, so a
    /// scan that stopped early would pass the coloured rows as grey.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(0.5f, 0.5f, 0.51f, false)] // one channel off by a step is a colour
    [InlineData(0.9f, 0.2f, 0.2f, false)]
    public unsafe void A_picture_all_in_greys_is_repacked_as_grey_and_alpha_keeping_every_value(float r, float g, float b, bool grey)
    {
        // Half of it transparent, the last pixel in the given colour: one odd pixel decides.
        var image = Painter.Paint(5, 3, (x, y) => x > 4 && y > 2 ? new Vector4(r, g, b, 0.8f) : new Vector4(0.25f, 0.25f, 0.25f, x < 2 ? 0f : 1f));
        try
        {
            // The copy must be taken first: the image is passed by ref, and its data may be
            // replaced.
            var before = new byte[5 * 3 * 4];
            new ReadOnlySpan<byte>(image.Data, before.Length).CopyTo(before);

            Assert.Equal(grey, DesktopResources.ToGreyAlphaIfGrey(ref image));

            if (!grey)
            {
                Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
                Assert.Equal(before, new ReadOnlySpan<byte>(image.Data, before.Length).ToArray());
                return;
            }

            Assert.Equal(PixelFormat.UncompressedGrayAlpha, image.Format);
            var after = new ReadOnlySpan<byte>(image.Data, 5 * 3 * 2);
            for (var i = 0; i < 15; i++)
            {
                // Four bytes a pixel become two: red, equal to green and blue, is kept as the
                // grey, and alpha follows it. The last pixel, i = 14, goes from bytes 56 and 59 to
                // bytes 28 and 29.
                Assert.Equal(before[i * 4], after[i * 2]);
                Assert.Equal(before[(i * 4) + 3], after[(i * 2) + 1]);
            }
        }
        finally
        {
            // Runs after the early return for coloured pictures as well, and frees whatever data
            // the image holds by then.
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Paths_naming_one_picture_share_its_texture_whether_prepainted_or_loaded_on_demand()
    {
        using var resources = new DesktopResources(NullLogger.Instance);
        var painted = 0;
        var still = new GeneratedArt(8, 8, () =>
        {
            Interlocked.Increment(ref painted);
            return Painter.Paint(16, 16, static (_, _) => new Vector4(1f, 0.5f, 0f, 1f));
        });
        // Three paths share one art object and anim/1 has its own, so four paths should need two
        // textures.
        resources.AddArt("anim", still);
        resources.AddArt("anim/0", still);
        resources.AddArt("anim/1", BaseArt.Make(8, 8, static (_, _) => new Vector4(0.5f, 0.5f, 0.5f, 1f)));
        resources.AddArt("other/0", still);

        resources.Prepaint(null, "anim");

        // The textures hold 1024 bytes in colour and 512 in grey, 1536 together. The counts are
        // checked again after the loads, to show that loading a prepainted path neither paints nor
        // uploads again.
        Assert.Equal(1, painted);
        Assert.Equal(2, resources.TextureCount);
        // 16x16 in colour, 16x16 in grey.
        Assert.Equal((16 * 16 * 4) + (16 * 16 * 2), resources.TextureBytes);
        Assert.Same(resources.LoadSprite("anim")!.Native, resources.LoadSprite("anim/0")!.Native);
        Assert.Same(resources.LoadSprite("anim")!.Native, resources.LoadTexture("other/0")!.Native);
        Assert.Equal(1, painted);
        Assert.Equal(2, resources.TextureCount);

        // Not prepainted: the first path to ask paints it, the second finds it.
        var late = BaseArt.Make(4, 4, static (_, _) => Vector4.One);
        resources.AddArt("late/a", late);
        resources.AddArt("late/b", late);
        Assert.Same(resources.LoadSprite("late/a")!.Native, resources.LoadSprite("late/b")!.Native);
        Assert.Equal(3, resources.TextureCount);
    }
}
