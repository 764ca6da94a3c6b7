using System.Numerics;

namespace Kesh.Desktop.Resources;

/// <summary>
/// The plain interface pictures every screen can use: white shapes meant to be tinted. Painted at
/// <see cref="DesktopResources.Supersample"/> times their size; shaders here work in canvas units.
/// </summary>
internal static class BaseArt
{
    public const string White = "ui/white";
    public const string Panel = "ui/panel";
    public const string Button = "ui/button";
    public const string Field = "ui/field";
    public const string Circle = "ui/circle";
    public const string Ring = "ui/ring";
    public const string Arrow = "ui/arrow";
    public const string Check = "ui/check";
    public const string Box = "ui/box";
    public const string Loader = "ui/loader";
    public const string Click = "ui/click";
    public const string Outline = "ui/outline";

    public static void Register(DesktopResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.AddArt(White, Make(8, 8, static (_, _) => Vector4.One));
        resources.AddArt(Panel, Make(96, 96, static (x, y) =>
        {
            var d = Painter.RoundedRect(x, y, 48, 48, 48, 48, 22);
            // A faint rim inside the edge gives the panel a lit border once tinted.
            var rim = Cov(d + 2.5f) < 1f ? 0.9f : 1f;
            return Painter.Grey(rim, Cov(d));
        }, new Vector4(26)));
        resources.AddArt(Button, Make(96, 72, static (x, y) =>
        {
            var body = Painter.RoundedRect(x, y, 48, 35, 48, 35, 20);
            var lip = Painter.RoundedRect(x, y, 48, 37, 48, 35, 20);
            var shade = 1f - (0.16f * (y / 72f));
            var top = Painter.Grey(shade, Cov(body));
            return Painter.Over(top, Painter.Grey(0.62f, Cov(lip)));
        }, new Vector4(24)));
        resources.AddArt(Field, Make(96, 64, static (x, y) =>
        {
            var d = Painter.RoundedRect(x, y, 48, 32, 48, 32, 14);
            var inner = Cov(d + 3f);
            return Painter.Over(Painter.Grey(1f, inner), Painter.Grey(0.55f, Cov(d)));
        }, new Vector4(18)));
        // The field's shape as a hollow rim, drawn round a field that has the focus.
        resources.AddArt(Outline, Make(96, 64, static (x, y) =>
        {
            var d = MathF.Abs(Painter.RoundedRect(x, y, 48, 32, 46, 30, 16)) - 2f;
            return Painter.Grey(1f, Cov(d));
        }, new Vector4(18)));
        resources.AddArt(Circle, Make(128, 128, static (x, y) => Painter.Grey(1, Cov(Painter.Circle(x, y, 64, 64, 63)))));
        resources.AddArt(Ring, Make(128, 128, static (x, y) =>
        {
            var d = MathF.Abs(Painter.Circle(x, y, 64, 64, 55)) - 8;
            return Painter.Grey(1, Cov(d));
        }));
        resources.AddArt(Arrow, Make(64, 64, static (x, y) =>
        {
            ReadOnlySpan<Vector2> head = [new(8, 30), new(56, 30), new(32, 60)];
            var d = MathF.Min(Painter.Polygon(x, y, head), Painter.RoundedRect(x, y, 32, 16, 10, 16, 3));
            return Painter.Grey(1, Cov(d));
        }));
        resources.AddArt(Check, Make(48, 48, static (x, y) =>
        {
            var d = MathF.Min(
                Painter.Segment(x, y, new Vector2(9, 25), new Vector2(19, 36), 4.5f),
                Painter.Segment(x, y, new Vector2(19, 36), new Vector2(39, 12), 4.5f));
            return Painter.Grey(1, Cov(d));
        }));
        resources.AddArt(Box, Make(48, 48, static (x, y) =>
        {
            var d = Painter.RoundedRect(x, y, 24, 24, 23, 23, 9);
            return Painter.Over(Painter.Grey(1f, Cov(d + 3.5f)), Painter.Grey(0.5f, Cov(d)));
        }));
        resources.AddArt(Loader, Make(96, 96, static (x, y) =>
        {
            var c = Vector4.Zero;
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                var dot = Painter.Circle(x, y, 48 + (34 * MathF.Sin(a)), 48 - (34 * MathF.Cos(a)), 9);
                c = Painter.Over(Painter.Grey(1, Cov(dot) * (0.25f + (0.75f * i / 7f))), c);
            }

            return c;
        }));
        resources.AddSound(Click, Sounds.Click);
    }

    /// <summary>Coverage of a shape at a distance given in canvas units.</summary>
    public static float Cov(float designDistance) => Painter.Coverage(designDistance * DesktopResources.Supersample);

    /// <summary>
    /// A soft picture (a glow, a haze) with nothing in it sharper than a canvas unit: painted at one pixel per
    /// unit, a quarter of the texture of <see cref="Make"/>, as the bilinear sample that stretches it looks the same.
    /// </summary>
    public static GeneratedArt MakeSoft(int width, int height, Painter.Shader shade) =>
        new(width, height, () => Painter.Paint(width, height, shade));

    /// <summary>A picture of <paramref name="width"/> by <paramref name="height"/> canvas units, painted in canvas units.</summary>
    public static GeneratedArt Make(int width, int height, Painter.Shader shade, Vector4 border = default)
    {
        const float s = DesktopResources.Supersample;
        // Size stays in canvas units while the image is twice as large: width 96 paints 192
        // pixels, and pixel 100 is shaded at 50.
        return new GeneratedArt(width, height,
            () => Painter.Paint(width * (int)s, height * (int)s, (x, y) => shade(x / s, y / s)), border);
    }
}
