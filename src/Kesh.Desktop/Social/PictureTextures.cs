/*
 * Turns decoded pixels into GPU textures wrapped for the scene. Upload copies the pixels to the
 * GPU and records each handle in the list that Dispose later walks. Both call Raylib, so they
 * belong on the window's thread while the window is still open.
 */
using System.Globalization;
using System.Numerics;
using Kesh.Desktop.Resources;
using Kesh.Platform.Resources;
using Raylib_cs;

namespace Kesh.Desktop.Social;

/// <summary>Makes textures of fetched pictures, on the window's thread, and frees them when the game ends.</summary>
internal sealed class PictureTextures : IDisposable
{
    private readonly List<Texture2D> _made = [];

    public unsafe Kesh.Platform.Resources.Texture? Upload(FetchedPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Rgba is not { } rgba)
        {
            return null;
        }

        Texture2D texture;
        // Pinned so the garbage collector cannot move the array while Raylib reads it through the
        // raw pointer; the pointer must not outlive this block.
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        // Raylib marks a failed upload with id 0; returning here keeps it out of the list Dispose
        // frees.
        if (texture.Id == 0)
        {
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _made.Add(texture);
        // Counted after the add, so the first picture is "social/picture-1".
        var path = "social/picture-" + _made.Count.ToString(CultureInfo.InvariantCulture);
        return new Kesh.Platform.Resources.Texture(path, picture.Width, picture.Height)
        {
            Native = new NativePicture(texture, new Vector2(picture.Width, picture.Height), Vector4.Zero),
        };
    }

    public void Dispose()
    {
        foreach (var t in _made)
        {
            Raylib.UnloadTexture(t);
        }

        // Emptied so a second Dispose unloads nothing twice.
        _made.Clear();
    }
}
