using System.Numerics;
using Kesh.Desktop.Resources;
using Raylib_cs;
using KTexture = Kesh.Platform.Resources.Texture;

namespace Kesh.Desktop.Ads;

/// <summary>
/// Turns a creative's bytes into a picture in two steps: decoding, which needs no graphics context and runs
/// beside the frame loop, then the upload, on the window's thread.
/// </summary>
internal interface ICreativePictures
{
    /// <summary>The decoded pixels, or null when the bytes are not a picture this game draws.</summary>
    Image? Decode(byte[] bytes);

    KTexture Upload(Image image, string name);

    /// <summary>Frees decoded pixels that will never be uploaded.</summary>
    void Discard(Image image);

    void Release(KTexture texture);
}

/// <summary>PNG creatives decoded by the window library and drawn as its textures.</summary>
internal sealed class RaylibCreativePictures : ICreativePictures
{
    /// <summary>Larger pictures are refused: a house ad needs no more than a window's worth of pixels.</summary>
    public const int MaxSide = 4096;

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static Image? DecodePng(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!bytes.AsSpan().StartsWith(PngSignature) || !FitsSides(bytes))
        {
            return null;
        }

        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }

        ToRgba(ref image);
        return image;
    }

    /// <summary>
    /// Widens 8-bit grey, grey and alpha, or RGB pixels to RGBA in their own buffer, from the last pixel back
    /// so that no pixel is overwritten before it is read. The window library's own conversion goes through
    /// four floats a pixel: for a full-window creative, a spike of some twenty megabytes.
    /// </summary>
    public static unsafe void ToRgba(ref Image image)
    {
        var from = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            _ => 0,
        };
        if (image.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            return;
        }

        if (from == 0 || image.Mipmaps != 1)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return;
        }

        var pixels = image.Width * image.Height;
        var data = (byte*)Raylib.MemRealloc(image.Data, (uint)(pixels * 4));
        if (data == null)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return;
        }

        for (var i = pixels - 1; i >= 0; i--)
        {
            var src = data + (i * from);
            byte r = src[0], g, b, a;
            switch (from)
            {
                case 1:
                    (g, b, a) = (r, r, 255);
                    break;
                case 2:
                    (g, b, a) = (r, r, src[1]);
                    break;
                default:
                    (g, b, a) = (src[1], src[2], 255);
                    break;
            }

            var dst = data + (i * 4);
            dst[0] = r;
            dst[1] = g;
            dst[2] = b;
            dst[3] = a;
        }

        image.Data = data;
        image.Format = PixelFormat.UncompressedR8G8B8A8;
    }

    public Image? Decode(byte[] bytes) => DecodePng(bytes);

    public KTexture Upload(Image image, string name)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // The decoder's buffers, a window's worth of pixels, are not needed again until the next creative.
        Hosting.NativeHeap.GiveBack();
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var picture = new NativePicture(texture, new Vector2(texture.Width, texture.Height), Vector4.Zero);
        return new KTexture(name, texture.Width, texture.Height) { Native = picture };
    }

    public void Discard(Image image) => Raylib.UnloadImage(image);

    public void Release(KTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Native is NativePicture picture)
        {
            texture.Native = null;
            Raylib.UnloadTexture(picture.Texture);
        }
    }

    // The header's own width and height, read before the decoder is trusted with a picture of any size.
    private static bool FitsSides(byte[] bytes)
    {
        if (bytes.Length < 24)
        {
            return false;
        }

        var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        return width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
    }
}
