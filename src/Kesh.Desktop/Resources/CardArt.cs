// KESH's own card designs, generated in code at start-up; part of KESH and under the project's licence.
using System.Numerics;
using Kesh.Game;

namespace Kesh.Desktop.Resources;

/// <summary>
/// The card pictures. A card is composed by the deck: the face is tinted with the card's colour, the large
/// centre symbol is tinted too and the corner symbols keep their own colour. So the face and the symbols
/// are painted in greys: the face is light where the colour should show and dark in the centre window and
/// the corner badges, where the symbols (white with a dark rim) stand out. Each colour's face carries its
/// own shape in the two free corners (red circle, green triangle, blue square, yellow diamond) so a
/// player who cannot tell the colours apart can still tell the cards apart.
/// </summary>
internal static class CardArt
{
    public const int Width = 96;
    public const int Height = 144;
    public const int SymbolSize = 60;

    public const string Face = "cards/face";
    public const string Back = "cards/back";
    public const string Disabled = "cards/disabled";
    public const string Skip = "cards/skip";
    public const string Reverse = "cards/reverse";
    public const string DrawTwo = "cards/draw_two";
    public const string PlusTwo = "cards/plus_two";
    public const string PlusFour = "cards/plus_four";
    public const string PlusFourDraw = "cards/plus_four_draw";
    public const string Wild = "cards/wild";

    /// <summary>Faces of the four colours in the order of the colour numbers: red, green, blue, yellow.</summary>
    public static readonly string[] ColourFaces = ["cards/face_red", "cards/face_green", "cards/face_blue", "cards/face_yellow"];

    /// <summary>The colour shapes alone, white, for anything else that names a colour (the colour choice).</summary>
    public static readonly string[] ColourMarks = ["cards/mark_red", "cards/mark_green", "cards/mark_blue", "cards/mark_yellow"];

    private const float Radius = 9f;
    private const float Rim = 2.2f;
    private static readonly Vector2 Centre = new(Width / 2f, Height / 2f);

    // Where the deck puts the corner symbols (24 units square), in picture coordinates.
    private static readonly Vector2 TopLeft = new(16, 18);
    private static readonly Vector2 BottomRight = new(80, 126);
    private static readonly Vector2 TopRight = new(80, 18);
    private static readonly Vector2 BottomLeft = new(16, 126);

    public static string Rank(int rank) => "cards/rank_" + rank.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register(DesktopResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var (path, art) in All())
        {
            resources.AddArt(path, art);
        }
    }

    /// <summary>Every card picture by path; the contact-sheet test paints them without a window.</summary>
    public static List<(string Path, GeneratedArt Art)> All()
    {
        var all = new List<(string, GeneratedArt)>
        {
            (Face, BaseArt.Make(Width, Height, static (x, y) => PaintFace(x, y, -1))),
        };
        for (var c = 0; c < ColourFaces.Length; c++)
        {
            var colour = c;
            all.Add((ColourFaces[c], BaseArt.Make(Width, Height, (x, y) => PaintFace(x, y, colour))));
            all.Add((ColourMarks[c], BaseArt.Make(32, 32, (x, y) =>
                Painter.Grey(1f, BaseArt.Cov(MarkShape(colour, new Vector2(x, y), new Vector2(16, 16), 13f))))));
        }

        all.Add((Back, BaseArt.Make(Width, Height, PaintBack)));
        all.Add((Disabled, BaseArt.Make(Width, Height, PaintDisabled)));
        for (var r = 0; r <= 9; r++)
        {
            var text = ((char)('0' + r)).ToString();
            all.Add((Rank(r), Symbol((x, y) => Inked(Glyphs.Ink(text, new Vector2(x, y), new Vector2(30, 30), 44f)))));
        }

        all.Add((Skip, Symbol(static (x, y) => Inked(SkipInk(new Vector2(x, y))))));
        all.Add((Reverse, Symbol(static (x, y) => Inked(ReverseInk(new Vector2(x, y))))));
        all.Add((DrawTwo, Symbol(static (x, y) => PaintDrawTwo(new Vector2(x, y)))));
        all.Add((PlusTwo, Symbol(static (x, y) => Inked(Glyphs.Ink("+2", new Vector2(x, y), new Vector2(30, 30), 30f, 9.5f)))));
        all.Add((PlusFour, Symbol(static (x, y) => Inked(Glyphs.Ink("+4", new Vector2(x, y), new Vector2(30, 30), 30f, 9.5f)))));
        all.Add((PlusFourDraw, Symbol(static (x, y) => PaintFan(new Vector2(x, y)))));
        all.Add((Wild, Symbol(static (x, y) => PaintWild(new Vector2(x, y)))));
        return all;
    }

    /// <summary>The four card colours as straight RGBA, in the order of the colour numbers.</summary>
    public static Vector4 Tint(int colour)
    {
        var c = Constants.getColorTint((CARD_COLORS)colour);
        return new Vector4(c.R, c.G, c.B, 1f);
    }

    /// <summary>Signed distance to the colour's shape, centred on <paramref name="at"/> with <paramref name="size"/> across.</summary>
    public static float MarkShape(int colour, Vector2 p, Vector2 at, float size)
    {
        var h = size / 2f;
        switch (colour)
        {
            case 0:
                return Painter.Circle(p.X, p.Y, at.X, at.Y, h * 0.92f);
            case 1:
                ReadOnlySpan<Vector2> tri = [at + new Vector2(0, -h), at + new Vector2(h * 1.05f, h * 0.85f), at + new Vector2(-h * 1.05f, h * 0.85f)];
                return Painter.Polygon(p.X, p.Y, tri) - 0.6f;
            case 2:
                return Painter.RoundedRect(p.X, p.Y, at.X, at.Y, h * 0.8f, h * 0.8f, 1.2f);
            default:
                ReadOnlySpan<Vector2> diamond = [at + new Vector2(0, -h * 1.05f), at + new Vector2(h * 0.8f, 0), at + new Vector2(0, h * 1.05f), at + new Vector2(-h * 0.8f, 0)];
                return Painter.Polygon(p.X, p.Y, diamond);
        }
    }

    private static GeneratedArt Symbol(Painter.Shader shade) => BaseArt.Make(SymbolSize, SymbolSize, shade);

    private static float Outline(float x, float y) => Painter.RoundedRect(x, y, Centre.X, Centre.Y, Centre.X - 0.5f, Centre.Y - 0.5f, Radius);

    private static Vector4 PaintFace(float x, float y, int mark)
    {
        var p = new Vector2(x, y);
        var edge = Outline(x, y);
        var card = BaseArt.Cov(edge);
        if (card <= 0f)
        {
            return Vector4.Zero;
        }

        // Full colour body with a slightly darker band just inside the edge.
        var body = BaseArt.Cov(edge + 3.5f) > 0.5f ? 1f : 0.82f;
        var c = Painter.Grey(body);

        // The centre window: a dark disc ringed in a mid tone, under the tinted centre symbol.
        var disc = Painter.Circle(x, y, Centre.X, Centre.Y, 35f);
        c = Painter.Over(Painter.Grey(0.55f, BaseArt.Cov(disc - 2.5f)), c);
        c = Painter.Over(Painter.Grey(0.13f, BaseArt.Cov(disc)), c);

        // Dark badges behind the corner symbols, so white corners read on every colour, yellow too.
        foreach (var at in (ReadOnlySpan<Vector2>)[TopLeft, BottomRight])
        {
            var badge = Painter.RoundedRect(x, y, at.X, at.Y, 12.5f, 13.5f, 5f);
            c = Painter.Over(Painter.Grey(0.13f, BaseArt.Cov(badge)), c);
        }

        if (mark >= 0)
        {
            foreach (var at in (ReadOnlySpan<Vector2>)[TopRight, BottomLeft])
            {
                var d = MarkShape(mark, p, at, 15f);
                c = Painter.Over(Painter.Grey(0.13f, BaseArt.Cov(d)), c);
            }
        }

        return c with { W = c.W * card };
    }

    private static Vector4 PaintBack(float x, float y)
    {
        var p = new Vector2(x, y);
        var edge = Outline(x, y);
        var card = BaseArt.Cov(edge);
        if (card <= 0f)
        {
            return Vector4.Zero;
        }

        var gold = new Vector4(0.95f, 0.76f, 0.28f, 1f);
        var c = new Vector4(0.11f, 0.10f, 0.25f, 1f);

        // A fine diamond lattice, lighter towards the middle.
        var u = (x + y) / 12f;
        var v = (x - y) / 12f;
        var line = MathF.Min(MathF.Abs(u - MathF.Round(u)), MathF.Abs(v - MathF.Round(v))) * 12f;
        var glow = 1f - Math.Clamp(Vector2.Distance(p, Centre) / 80f, 0f, 1f);
        c = Painter.Over(new Vector4(0.30f, 0.27f, 0.55f, BaseArt.Cov(line - 0.6f) * (0.35f + (0.45f * glow))), c);

        // Gold frame inside the edge.
        var frame = MathF.Abs(edge + 5.5f) - 0.9f;
        c = Painter.Over(gold with { W = BaseArt.Cov(frame) }, c);

        // The name on a dark band across a gold-rimmed diamond.
        ReadOnlySpan<Vector2> diamond = [Centre + new Vector2(0, -40), Centre + new Vector2(40, 0), Centre + new Vector2(0, 40), Centre + new Vector2(-40, 0)];
        var dd = Painter.Polygon(x, y, diamond);
        c = Painter.Over(new Vector4(0.07f, 0.06f, 0.16f, BaseArt.Cov(dd)), c);
        c = Painter.Over(gold with { W = BaseArt.Cov(MathF.Abs(dd + 2.5f) - 1f) }, c);
        var band = Painter.RoundedRect(x, y, Centre.X, Centre.Y, 38f, 11f, 4f);
        c = Painter.Over(new Vector4(0.07f, 0.06f, 0.16f, BaseArt.Cov(band)), c);
        c = Painter.Over(gold with { W = BaseArt.Cov(MathF.Abs(band) - 0.8f) }, c);
        var ink = Glyphs.Ink("KESH", p, Centre, 13f, 9f);
        c = Painter.Over(gold with { W = BaseArt.Cov(ink) }, c);
        return c with { W = c.W * card };
    }

    // Drawn as a veil over an unplayable card: diagonal stripes so it reads as "off" in any colour vision.
    private static Vector4 PaintDisabled(float x, float y)
    {
        var card = BaseArt.Cov(Outline(x, y));
        var s = ((x + y) / 14f) - MathF.Floor((x + y) / 14f);
        var stripe = s < 0.5f ? 1f : 0.55f;
        return Painter.Grey(1f, card * stripe);
    }

    /// <summary>A white symbol with a dark rim: after tinting, a coloured symbol that stays crisp on any ground.</summary>
    private static Vector4 Inked(float d, Vector4? fill = null)
    {
        var ink = (fill ?? Vector4.One) with { W = BaseArt.Cov(d) };
        return Painter.Over(ink, Painter.Grey(0.08f, BaseArt.Cov(d - Rim)));
    }

    // Skip: two chevrons running into a stop bar.
    private static float SkipInk(Vector2 p)
    {
        var d = MathF.Min(Glyphs.Seg(p, 11, 17, 24, 30), Glyphs.Seg(p, 24, 30, 11, 43));
        d = MathF.Min(d, MathF.Min(Glyphs.Seg(p, 25, 17, 38, 30), Glyphs.Seg(p, 38, 30, 25, 43)));
        d = MathF.Min(d, Glyphs.Seg(p, 47, 15, 47, 45));
        return d - 4.6f;
    }

    // Reverse: two arrows chasing each other round a circle.
    private static float ReverseInk(Vector2 p)
    {
        var d = MathF.Min(Glyphs.Arc(p, 30, 30, 16, 205, 120), Glyphs.Arc(p, 30, 30, 16, 25, 120)) - 4f;
        d = MathF.Min(d, ArrowHead(p, 325f));
        d = MathF.Min(d, ArrowHead(p, 145f));
        return d;
    }

    private static float ArrowHead(Vector2 p, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = new Vector2(-n.Y, n.X);
        var at = new Vector2(30, 30) + (16 * n);
        ReadOnlySpan<Vector2> tri = [at + (t * 10f), at - (t * 2f) + (n * 9f), at - (t * 2f) - (n * 9f)];
        return Painter.Polygon(p.X, p.Y, tri) - 0.8f;
    }

    // Draw two: two cards, one laid over the other.
    private static Vector4 PaintDrawTwo(Vector2 p)
    {
        var back = MiniCard(p, new Vector2(23, 33), -14f, 1f);
        var front = MiniCard(p, new Vector2(37, 28), 12f, 1f);
        var c = Inked(back);
        return Painter.Over(Inked(front), c);
    }

    // Draw four: four cards fanned out, one of each colour.
    private static Vector4 PaintFan(Vector2 p)
    {
        var c = Vector4.Zero;
        for (var i = 0; i < 4; i++)
        {
            var angle = -30f + (20f * i);
            var a = angle * MathF.PI / 180f;
            var at = new Vector2(30, 60) + (32f * new Vector2(MathF.Sin(a), -MathF.Cos(a)));
            c = Painter.Over(Inked(MiniCard(p, at, angle, 0.9f), Tint(i)), c);
        }

        return c;
    }

    // Wild: four petals of the four colours round a white heart.
    private static Vector4 PaintWild(Vector2 p)
    {
        var c = Vector4.Zero;
        ReadOnlySpan<Vector2> petals = [new(30, 15), new(45, 30), new(30, 45), new(15, 30)];
        int[] order = [0, 3, 1, 2];
        for (var i = 0; i < 4; i++)
        {
            var d = Painter.Circle(p.X, p.Y, petals[i].X, petals[i].Y, 12f);
            c = Painter.Over(Inked(d, Tint(order[i])), c);
        }

        return Painter.Over(Inked(Painter.Circle(p.X, p.Y, 30, 30, 6.5f)), c);
    }

    private static float MiniCard(Vector2 p, Vector2 at, float degrees, float size)
    {
        var a = -degrees * MathF.PI / 180f;
        var v = p - at;
        var local = new Vector2((v.X * MathF.Cos(a)) - (v.Y * MathF.Sin(a)), (v.X * MathF.Sin(a)) + (v.Y * MathF.Cos(a)));
        return Painter.RoundedRect(local.X, local.Y, 0, 0, 10f * size, 15f * size, 3f);
    }
}
