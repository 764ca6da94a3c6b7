/*
 * Checks two pieces of native resource handling that run without opening a window. The theory
 * copies pixels into memory from Raylib's allocator, converts them to RGBA in place of the source
 * image and compares the bytes with the expected ones. The fact counts how often the sample
 * factories run, to show what silencing the resources does to a sound already loaded and to one
 * loaded later.
 */
using Kesh.Desktop.Ads;
using Kesh.Desktop.Resources;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace Kesh.Desktop.Tests;

/// <summary>Buffers the game makes without a window: decoded creatives widened in place, sounds nobody can hear.</summary>
public sealed class NativeBufferTests
{
    /// <summary>
    /// Grey is repeated over three channels, and a format without alpha gets 255. Gray-alpha 10, 0
    /// thus becomes 10, 10, 10, 0.
    /// </summary>
    public static TheoryData<PixelFormat, byte[], byte[]> Widenings => new()
    {
        // Three pixels of each source format, and the RGBA they must become.
        { PixelFormat.UncompressedGrayscale, [0, 128, 255], [0, 0, 0, 255, 128, 128, 128, 255, 255, 255, 255, 255] },
        { PixelFormat.UncompressedGrayAlpha, [10, 0, 200, 77, 255, 255], [10, 10, 10, 0, 200, 200, 200, 77, 255, 255, 255, 255] },
        { PixelFormat.UncompressedR8G8B8, [1, 2, 3, 250, 128, 0, 9, 8, 7], [1, 2, 3, 255, 250, 128, 0, 255, 9, 8, 7, 255] },
        { PixelFormat.UncompressedR8G8B8A8, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] },
    };

    [Theory]
    [MemberData(nameof(Widenings))]
    public unsafe void Creative_pixels_are_widened_to_rgba_without_one_pixel_overwriting_another(PixelFormat format, byte[] source, byte[] expected)
    {
        // UnloadImage frees this block at the end, so it must come from Raylib's allocator and not
        // from managed memory.
        var data = (byte*)Raylib.MemAlloc((uint)source.Length);
        source.CopyTo(new Span<byte>(data, source.Length));
        var image = new Image { Data = data, Width = 3, Height = 1, Mipmaps = 1, Format = format };
        try
        {
            RaylibCreativePictures.ToRgba(ref image);

            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            Assert.Equal(expected, new ReadOnlySpan<byte>(image.Data, 12).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Without_a_sound_device_no_sound_is_made_and_those_made_are_let_go()
    {
        var made = 0;
        var resources = new DesktopResources(NullLogger.Instance);
        resources.AddSound("early", () => { made++; return new float[100]; });
        resources.AddSound("late", () => { made++; return new float[100]; });
        var early = resources.LoadAudio("early")!;
        Assert.IsType<float[]>(early.Native);

        resources.Silence();

        Assert.Null(early.Native);
        var late = resources.LoadAudio("late")!;
        Assert.Null(late.Native);
        Assert.Same(late, resources.LoadAudio("late"));
        // Only the first factory ran: after Silence the second sound is cached with a null Native
        // and its samples are not produced.
        Assert.Equal(1, made);
    }
}
