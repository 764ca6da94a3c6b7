using System.Numerics;
using Kesh.Platform.Scene;

namespace Kesh.Desktop.Rendering;

/// <summary>
/// Where the 1280x720 canvas sits in a render target: scaled to fit whole, centred, with bars on the
/// sides that don't match its shape.
/// </summary>
internal readonly record struct Viewport(float Scale, float OffsetX, float OffsetY, int TargetWidth, int TargetHeight)
{
    public static Viewport Fit(int width, int height)
    {
        var w = Math.Max(width, 1);
        var h = Math.Max(height, 1);
        var scale = MathF.Min(w / (float)World.CanvasWidth, h / (float)World.CanvasHeight);
        var ox = (w - (World.CanvasWidth * scale)) / 2f;
        var oy = (h - (World.CanvasHeight * scale)) / 2f;
        return new Viewport(scale, ox, oy, w, h);
    }

    /// <summary>Maps canvas units (origin at the centre, y up) to target pixels (origin top left, y down).</summary>
    public Matrix4x4 CanvasToScreen =>
        Matrix4x4.CreateScale(Scale, -Scale, 1f)
        * Matrix4x4.CreateTranslation(OffsetX + (World.CanvasWidth / 2f * Scale), OffsetY + (World.CanvasHeight / 2f * Scale), 0f);

    /// <summary>A target pixel as a canvas pixel (top-left origin), the form the input system takes.</summary>
    public Vector2 ToCanvasPixels(Vector2 screen) => new((screen.X - OffsetX) / Scale, (screen.Y - OffsetY) / Scale);

    public float CanvasWidthOnScreen => World.CanvasWidth * Scale;

    public float CanvasHeightOnScreen => World.CanvasHeight * Scale;
}
