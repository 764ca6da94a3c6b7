using System.Numerics;
using Kesh.Desktop.Resources;

namespace Kesh.Desktop.Showcase;

/// <summary>Pictures only the showcase uses: its backdrop, a spinning gem in frames, a colour strip.</summary>
internal static class ShowcaseArt
{
    public const string Backdrop = "showcase/backdrop";
    public const string Spectrum = "showcase/spectrum";
    public const int GemFrames = 8;

    public static string Gem(int frame) => $"showcase/gem/{frame}";

    public static void Register(DesktopResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // A smooth gradient needs few pixels: it is painted small and filtered up.
        resources.AddArt(Backdrop, new GeneratedArt(1280, 720, static () => Painter.Paint(320, 180, static (x, y) =>
        {
            var d = new Vector2((x - 160) / 200f, (y - 40) / 160f).Length();
            var top = new Vector4(0.10f, 0.24f, 0.30f, 1);
            var bottom = new Vector4(0.05f, 0.08f, 0.14f, 1);
            return Vector4.Lerp(top, bottom, Math.Clamp(d, 0, 1));
        })));
        resources.AddArt(Spectrum, new GeneratedArt(256, 64, static () => Painter.Paint(256, 64, static (x, y) =>
        {
            var c = Painter.Hsv(x / 256f, 0.75f, 1f);
            var shade = 1f - (0.35f * (y / 64f));
            return new Vector4(c.X * shade, c.Y * shade, c.Z * shade, 1f);
        })));
        for (var f = 0; f < GemFrames; f++)
        {
            var turn = f / (float)GemFrames;
            resources.AddArt(Gem(f), BaseArt.Make(96, 96, (x, y) => PaintGem(x, y, turn)));
        }
    }

    /// <summary>A four-pointed gem seen turning about its upright axis: its width follows the cosine of the turn.</summary>
    private static Vector4 PaintGem(float x, float y, float turn)
    {
        var angle = turn * MathF.Tau;
        var width = MathF.Max(0.12f, MathF.Abs(MathF.Cos(angle))) * 34f;
        ReadOnlySpan<Vector2> outline = [new(48, 6), new(48 + width, 48), new(48, 90), new(48 - width, 48)];
        var d = Painter.Polygon(x, y, outline);
        if (d > 1)
        {
            return Vector4.Zero;
        }

        // Two faces, lit differently, swap sides as the gem turns.
        var leftLit = MathF.Sin(angle) >= 0;
        var onLeft = x < 48;
        var lit = onLeft == leftLit;
        var face = lit ? 1f : 0.72f;
        var glint = MathF.Max(0, 1 - (new Vector2(x - 40, y - 30).Length() / 14f));
        var v = Math.Clamp(face + (0.3f * glint), 0, 1);
        return Painter.Grey(v, BaseArt.Cov(d));
    }
}
