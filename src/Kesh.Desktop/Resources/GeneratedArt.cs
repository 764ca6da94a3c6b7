using System.Numerics;
using Raylib_cs;

namespace Kesh.Desktop.Resources;

/// <summary>
/// A picture made in code: its size in canvas units, how to paint it, and the border (in canvas units,
/// left, top, right, bottom) that keeps its size when the picture is stretched, so rounded corners stay round.
/// </summary>
internal sealed record GeneratedArt(int Width, int Height, Func<Image> Paint, Vector4 Border = default);

/// <summary>The desktop's pixels behind a sprite or texture.</summary>
internal sealed class NativePicture
{
    public NativePicture(Texture2D texture, Vector2 size, Vector4 border)
    {
        Texture = texture;
        Size = size;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The picture's size in canvas units (the texture may have more pixels).</summary>
    public Vector2 Size { get; }

    /// <summary>Left, top, right, bottom border in canvas units; zero for a picture that stretches whole.</summary>
    public Vector4 Border { get; }

    public bool IsSliced => Border != Vector4.Zero;
}
