// KESH's own table artwork, generated in code at start-up; part of KESH and under the project's licence.
using System.Globalization;
using System.Numerics;

namespace Kesh.Desktop.Resources;

/// <summary>
/// Everything on the table that is not a card: the backgrounds "BG1" to "BG3", the penalty and skip
/// markers, the two direction arrows, the turn glow and timer ring, the profile frame, the frames of the
/// wild-card and colour-change animations, the sound switches and the results panel's pieces.
/// </summary>
internal static class TableArt
{
    public const int Backgrounds = 3;
    public const int AnimFrames = 12;
    public const float AnimFps = 12f;

    public static string Background(int n) => "BG" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Frame <paramref name="frame"/> of the wild-card burst ("table/wild_anim/0" ...).</summary>
    public static string WildFrame(int frame) => "table/wild_anim/" + frame.ToString(CultureInfo.InvariantCulture);

    /// <summary>Frame of the colour-change splash, white so the clip's colour multiplier gives it the new colour.</summary>
    public static string ColourFrame(int frame) => "table/colour_anim/" + frame.ToString(CultureInfo.InvariantCulture);

    private static readonly Vector4 Gold = new(0.98f, 0.80f, 0.30f, 1f);
    private static readonly Vector4 Ink = new(0.06f, 0.06f, 0.10f, 1f);

    // Felt colours of the three tables: green, deep teal, plum.
    private static readonly (Vector4 Centre, Vector4 Edge)[] Felts =
    [
        (new(0.10f, 0.42f, 0.27f, 1f), new(0.02f, 0.13f, 0.09f, 1f)),
        (new(0.08f, 0.33f, 0.42f, 1f), new(0.02f, 0.08f, 0.14f, 1f)),
        (new(0.36f, 0.14f, 0.33f, 1f), new(0.09f, 0.03f, 0.10f, 1f)),
    ];

    public static void Register(DesktopResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var (path, art) in All())
        {
            resources.AddArt(path, art);
        }
    }

    public static List<(string Path, GeneratedArt Art)> All()
    {
        var all = new List<(string, GeneratedArt)>();
        for (var n = 1; n <= Backgrounds; n++)
        {
            var felt = Felts[n - 1];
            // A smooth felt needs few pixels: painted small and filtered up.
            all.Add((Background(n), new GeneratedArt(1280, 720, () => Painter.Paint(480, 270, (x, y) => PaintFelt(x * 1280f / 480f, y * 720f / 270f, felt)))));
        }

        all.Add(("table/plus_two", BaseArt.Make(80, 80, static (x, y) => PaintMarker(x, y, new Vector4(0.90f, 0.22f, 0.20f, 1f), "+2"))));
        all.Add(("table/plus_four", BaseArt.Make(80, 80, static (x, y) => PaintMarker(x, y, new Vector4(0.55f, 0.12f, 0.62f, 1f), "+4"))));
        all.Add(("table/skip", BaseArt.Make(80, 80, static (x, y) => PaintSkipMarker(x, y))));
        all.Add(("table/arrow_cw", BaseArt.Make(220, 220, static (x, y) => PaintDirection(x, y))));
        all.Add(("table/arrow_acw", BaseArt.Make(220, 220, static (x, y) => PaintDirection(220 - x, y))));
        all.Add(("table/glow", BaseArt.MakeSoft(150, 150, static (x, y) => PaintSoftRing(x, y, 75, 52, 20, Gold))));
        all.Add(("table/timer_ring", BaseArt.Make(116, 116, static (x, y) => Painter.Grey(1f, BaseArt.Cov(MathF.Abs(Painter.Circle(x, y, 58, 58, 52)) - 4.5f)))));
        all.Add(("ui/frame", BaseArt.Make(96, 96, PaintFrame, new Vector4(20))));
        all.Add(("table/colour_wash", new GeneratedArt(1280, 720, () => Painter.Paint(320, 180, (x, y) => PaintWash(x * 4f, y * 4f)))));
        all.Add(("table/match_ring", BaseArt.MakeSoft(240, 240, static (x, y) => PaintSoftRing(x, y, 120, 100, 14, Vector4.One))));

        // The still picture of each animation is its first frame, one texture under both paths.
        var wildStill = Frame(WildBurst(0));
        var colourStill = Frame(static (x, y) => PaintSplash(x, y, 0));
        all.Add(("table/wild_anim", wildStill));
        all.Add(("table/colour_anim", colourStill));
        for (var f = 0; f < AnimFrames; f++)
        {
            var u = f / (float)(AnimFrames - 1);
            all.Add((WildFrame(f), f == 0 ? wildStill : Frame(WildBurst(u))));
            all.Add((ColourFrame(f), f == 0 ? colourStill : Frame((x, y) => PaintSplash(x, y, u))));
        }

        all.Add(("Sound", BaseArt.Make(64, 64, static (x, y) => PaintToggle(x, y, music: true, on: true))));
        all.Add(("Sound_Off", BaseArt.Make(64, 64, static (x, y) => PaintToggle(x, y, music: true, on: false))));
        all.Add(("Sfx", BaseArt.Make(64, 64, static (x, y) => PaintToggle(x, y, music: false, on: true))));
        all.Add(("Sfx_Off", BaseArt.Make(64, 64, static (x, y) => PaintToggle(x, y, music: false, on: false))));

        all.Add(("results/glow", BaseArt.MakeSoft(380, 380, static (x, y) => PaintRays(x, y))));
        all.Add(("results/slot", BaseArt.Make(400, 104, static (x, y) => PaintSlot(x, y), new Vector4(24))));
        all.Add(("results/slot_glow", BaseArt.MakeSoft(436, 140, static (x, y) => PaintSlotGlow(x, y))));
        all.Add(("results/badge", BaseArt.Make(104, 44, static (x, y) => PaintBadge(x, y))));
        return all;
    }

    // Animation frames are soft and quick: painted at one pixel per unit, so loading a table stays fast.
    private static GeneratedArt Frame(Painter.Shader shade) =>
        new(300, 300, () => Painter.Paint(300, 300, shade));

    private static Vector4 PaintFelt(float x, float y, (Vector4 Centre, Vector4 Edge) felt)
    {
        var d = new Vector2((x - 640) / 760f, (y - 360) / 470f).Length();
        var c = Vector4.Lerp(felt.Centre, felt.Edge, Math.Clamp(d * d * 1.6f, 0, 1));
        // A faint printed ring marks where the piles sit.
        var ring = MathF.Abs(new Vector2(x - 630, (y - 318) * 1.35f).Length() - 250f);
        var line = Math.Clamp(1f - (ring / 3f), 0f, 1f) * 0.10f;
        return new Vector4(c.X + line, c.Y + line, c.Z + line, 1f);
    }

    private static Vector4 Badge(float x, float y, float cx, float cy, float r, Vector4 fill)
    {
        var d = Painter.Circle(x, y, cx, cy, r);
        var c = Painter.Over(fill with { W = BaseArt.Cov(d + 3f) }, Painter.Grey(1f, BaseArt.Cov(d)));
        // Soft shade at the bottom of the badge gives it some body.
        var shade = Math.Clamp((y - cy) / r, 0, 1) * 0.18f;
        return new Vector4(c.X * (1 - shade), c.Y * (1 - shade), c.Z * (1 - shade), c.W);
    }

    private static Vector4 Lettered(Vector4 under, float ink)
    {
        var c = Painter.Over(Ink with { W = BaseArt.Cov(ink - 2f) }, under);
        return Painter.Over(Vector4.One with { W = BaseArt.Cov(ink) }, c);
    }

    private static Vector4 PaintMarker(float x, float y, Vector4 fill, string text) =>
        Lettered(Badge(x, y, 40, 40, 38, fill), Glyphs.Ink(text, new Vector2(x, y), new Vector2(40, 40), 30f, 9.5f));

    private static Vector4 PaintSkipMarker(float x, float y)
    {
        var p = new Vector2(x, y) - new Vector2(10, 10);
        var d = MathF.Min(Glyphs.Seg(p, 11, 17, 24, 30), Glyphs.Seg(p, 24, 30, 11, 43));
        d = MathF.Min(d, MathF.Min(Glyphs.Seg(p, 25, 17, 38, 30), Glyphs.Seg(p, 38, 30, 25, 43)));
        d = MathF.Min(d, Glyphs.Seg(p, 47, 15, 47, 45)) - 4.6f;
        return Lettered(Badge(x, y, 40, 40, 38, new Vector4(0.20f, 0.35f, 0.85f, 1f)), d);
    }

    // Three arcs round the table's centre, each ending in a head that points the way play goes; the
    // anticlockwise arrow is this one seen in a mirror.
    private static Vector4 PaintDirection(float x, float y)
    {
        var p = new Vector2(x, y);
        var d = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var start = -80f + (i * 120f);
            d = MathF.Min(d, Glyphs.Arc(p, 110, 110, 88, start, 80f) - 6f);
            d = MathF.Min(d, ArcHead(p, start + 80f));
        }

        var c = Gold with { W = BaseArt.Cov(d) * 0.95f };
        return Painter.Over(c, Ink with { W = BaseArt.Cov(d - 3f) * 0.6f });
    }

    private static float ArcHead(Vector2 p, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = new Vector2(-n.Y, n.X);
        var at = new Vector2(110, 110) + (88 * n);
        ReadOnlySpan<Vector2> tri = [at + (t * 22f), at - (t * 4f) + (n * 17f), at - (t * 4f) - (n * 17f)];
        return Painter.Polygon(p.X, p.Y, tri) - 1f;
    }

    // White, clear in the middle and denser towards the rim: tinted, it edges the felt with the colour to match.
    private static Vector4 PaintWash(float x, float y)
    {
        var d = new Vector2((x - 640) / 700f, (y - 360) / 420f).Length();
        var a = Math.Clamp((d - 0.55f) / 0.6f, 0f, 1f);
        return new Vector4(1f, 1f, 1f, a * a * 0.55f);
    }

    private static Vector4 PaintSoftRing(float x, float y, float c, float radius, float spread, Vector4 colour)
    {
        var d = MathF.Abs(Painter.Circle(x, y, c, c, radius));
        var a = MathF.Exp(-(d * d) / (2 * spread * spread / 4));
        return colour with { W = a };
    }

    // A light rim round a dark plate; the avatar sits on it, a little smaller.
    private static Vector4 PaintFrame(float x, float y)
    {
        var d = Painter.RoundedRect(x, y, 48, 48, 47, 47, 18);
        var c = Painter.Over(new Vector4(0.16f, 0.17f, 0.24f, BaseArt.Cov(d + 4f)), new Vector4(0.96f, 0.93f, 0.85f, BaseArt.Cov(d)));
        return c;
    }

    /// <summary>A frame of the wild-card burst: petals of the four colours fly out from a white core while the whole spins.</summary>
    private static Painter.Shader WildBurst(float u)
    {
        // Everything but the distances is the same for every pixel of a frame, so it is worked out once.
        var spin = u * MathF.PI * 1.5f;
        var reach = 30f + (85f * EaseOut(u));
        var fade = u < 0.7f ? 1f : 1f - (0.75f * (u - 0.7f) / 0.3f);
        var r = 26f - (10f * u);
        var coreRadius = 34f * (1f - u);
        var dots = new Vector2[8];
        var tints = new Vector4[8];
        for (var i = 0; i < dots.Length; i++)
        {
            var a = spin + (i * MathF.PI / 4f);
            dots[i] = reach * new Vector2(MathF.Cos(a), MathF.Sin(a));
            tints[i] = CardArt.Tint(i % 4);
        }

        return (x, y) =>
        {
            var p = new Vector2(x - 150, y - 150);
            var c = Vector4.Zero;
            for (var i = 0; i < dots.Length; i++)
            {
                var d = Painter.Circle(p.X, p.Y, dots[i].X, dots[i].Y, r);
                c = Painter.Over(tints[i] with { W = BaseArt.Cov(d) * fade }, c);
            }

            var core = Painter.Circle(p.X, p.Y, 0, 0, coreRadius);
            return Painter.Over(Vector4.One with { W = BaseArt.Cov(core) * fade }, c);
        };
    }

    // The colour change: a ring that spreads out and thins, with a flash at its heart.
    private static Vector4 PaintSplash(float x, float y, float u)
    {
        var r = 20f + (120f * EaseOut(u));
        var width = 18f * (1f - u) + 2f;
        var d = MathF.Abs(Painter.Circle(x, y, 150, 150, r)) - width;
        var fade = 1f - (0.8f * u * u);
        var flash = Painter.Circle(x, y, 150, 150, 50f * (1f - u));
        var c = Vector4.One with { W = BaseArt.Cov(d) * fade };
        return Painter.Over(Vector4.One with { W = BaseArt.Cov(flash) * (1f - u) * 0.8f }, c);
    }

    private static float EaseOut(float u) => 1f - ((1f - u) * (1f - u));

    // A round switch: a note for the music, a speaker for the effects, struck through when off.
    private static Vector4 PaintToggle(float x, float y, bool music, bool on)
    {
        var plate = on ? new Vector4(0.98f, 0.78f, 0.22f, 1f) : new Vector4(0.45f, 0.47f, 0.52f, 1f);
        var c = Badge(x, y, 32, 32, 30, plate);
        var p = new Vector2(x, y);
        float icon;
        if (music)
        {
            icon = MathF.Min(Painter.Circle(x, y, 25, 42, 6.5f), Glyphs.Seg(p, 30.5f, 42, 30.5f, 17) - 2.5f);
            icon = MathF.Min(icon, Glyphs.Seg(p, 30.5f, 18, 41, 23) - 3f);
        }
        else
        {
            ReadOnlySpan<Vector2> cone = [new(17, 27), new(25, 27), new(33, 19), new(33, 45), new(25, 37), new(17, 37)];
            icon = MathF.Min(Painter.RoundedRect(x, y, 21, 32, 4, 5, 1), ConePolygon(p, cone));
            if (on)
            {
                icon = MathF.Min(icon, Glyphs.Arc(p, 33, 32, 9, -45, 90) - 2f);
                icon = MathF.Min(icon, Glyphs.Arc(p, 33, 32, 16, -45, 90) - 2f);
            }
        }

        c = Painter.Over(Ink with { W = BaseArt.Cov(icon) }, c);
        if (!on)
        {
            var slash = Glyphs.Seg(p, 14, 14, 50, 50) - 3.5f;
            c = Painter.Over(new Vector4(0.85f, 0.15f, 0.15f, BaseArt.Cov(slash)), Painter.Over(Vector4.One with { W = BaseArt.Cov(slash - 2f) }, c));
        }

        return c;
    }

    private static float ConePolygon(Vector2 p, ReadOnlySpan<Vector2> points) => Painter.Polygon(p.X, p.Y, points);

    private static Vector4 PaintRays(float x, float y)
    {
        var v = new Vector2(x - 190, y - 190);
        var r = v.Length();
        var a = MathF.Atan2(v.Y, v.X);
        var rays = 0.5f + (0.5f * MathF.Cos(a * 12f));
        var falloff = Math.Clamp(1f - (r / 190f), 0f, 1f);
        var alpha = falloff * falloff * (0.35f + (0.65f * rays)) * 0.85f;
        return new Vector4(1f, 0.88f, 0.45f, alpha);
    }

    private static Vector4 PaintSlot(float x, float y)
    {
        var d = Painter.RoundedRect(x, y, 200, 52, 199, 51, 22);
        var shade = 0.20f + (0.06f * (1f - (y / 104f)));
        var c = Painter.Over(new Vector4(shade * 0.9f, shade, shade * 1.4f, BaseArt.Cov(d + 2.5f)), new Vector4(0.55f, 0.58f, 0.70f, BaseArt.Cov(d)));
        return c with { W = c.W * 0.95f };
    }

    private static Vector4 PaintSlotGlow(float x, float y)
    {
        var d = Painter.RoundedRect(x, y, 218, 70, 200, 52, 24);
        var a = d < 0 ? 1f : MathF.Exp(-(d * d) / 120f);
        return Gold with { W = a * 0.9f };
    }

    // A ribbon: a bar with notched ends, white so each place can tint its own.
    private static Vector4 PaintBadge(float x, float y)
    {
        ReadOnlySpan<Vector2> left = [new(2, 4), new(20, 4), new(20, 40), new(2, 40), new(11, 22)];
        ReadOnlySpan<Vector2> right = [new(84, 4), new(102, 4), new(93, 22), new(102, 40), new(84, 40)];
        var bar = Painter.RoundedRect(x, y, 52, 22, 38, 18, 5);
        var ends = MathF.Min(Notched(x, y, left), Notched(x, y, right));
        var c = Painter.Grey(0.78f, BaseArt.Cov(ends));
        return Painter.Over(Painter.Grey(1f, BaseArt.Cov(bar)), c);
    }

    // A notched ribbon end is not convex: the notch is cut from the end's rectangle.
    private static float Notched(float x, float y, ReadOnlySpan<Vector2> points)
    {
        var minX = MathF.Min(points[0].X, points[3].X);
        var maxX = MathF.Max(points[1].X, points[2].X);
        var box = Painter.RoundedRect(x, y, (minX + maxX) / 2, 22, (maxX - minX) / 2, 18, 1);
        var notchTip = points[4].X < 50 ? points[4] : points[2];
        var edge = points[4].X < 50 ? minX : maxX;
        ReadOnlySpan<Vector2> notch = [new(edge, 4), notchTip, new(edge, 40)];
        return MathF.Max(box, -Painter.Polygon(x, y, notch));
    }
}
