// KESH's own artwork, generated in code; part of KESH and under the project's licence.
using System.Numerics;

namespace Kesh.Desktop.Resources;

/// <summary>
/// KESH's numerals and the few letters its art needs, drawn as round-ended strokes so they stay bold and
/// readable from a corner symbol to a table marker. A glyph lives in a box <see cref="BoxWidth"/> wide and
/// <see cref="BoxHeight"/> tall (y down); functions return the distance to the glyph's centre line, so a
/// caller chooses the stroke weight by subtracting half of it.
/// </summary>
internal static class Glyphs
{
    public const float BoxWidth = 60f;
    public const float BoxHeight = 100f;

    /// <summary>Design stroke half-width that reads well at corner size.</summary>
    public const float Weight = 8.5f;

    private const float Gap = 10f;

    /// <summary>Distance from <paramref name="p"/> to the centre line of a character of "0123456789+KESH".</summary>
    public static float Char(char c, Vector2 p) => c switch
    {
        '6' or '9' => MathF.Min(Digit(c - '0', p), Underline(p)),
        >= '0' and <= '9' => Digit(c - '0', p),
        '+' => Min(Seg(p, 8, 50, 52, 50), Seg(p, 30, 28, 30, 72)),
        'K' => Min(Seg(p, 10, 8, 10, 82), Seg(p, 50, 8, 14, 50), Seg(p, 26, 38, 52, 82)),
        'E' => Min(Seg(p, 12, 8, 12, 82), Seg(p, 12, 8, 50, 8), Seg(p, 12, 45, 44, 45), Seg(p, 12, 82, 50, 82)),
        'S' => Min(Arc(p, 30, 27, 19, 90, 245), Arc(p, 30, 63, 20, 270, 245), Seg(p, 28, 46, 32, 43)),
        'H' => Min(Seg(p, 10, 8, 10, 82), Seg(p, 50, 8, 50, 82), Seg(p, 10, 45, 50, 45)),
        _ => float.MaxValue,
    };

    /// <summary>Width of a line of text in box units.</summary>
    public static float Width(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length == 0 ? 0 : (text.Length * BoxWidth) + ((text.Length - 1) * Gap);
    }

    /// <summary>Distance to the centre lines of a line of text laid from x = 0 in box units.</summary>
    public static float Text(string text, Vector2 p)
    {
        ArgumentNullException.ThrowIfNull(text);
        var d = float.MaxValue;
        for (var i = 0; i < text.Length; i++)
        {
            var x0 = i * (BoxWidth + Gap);
            if (p.X < x0 - BoxWidth || p.X > x0 + (2 * BoxWidth))
            {
                continue;
            }

            d = MathF.Min(d, Char(text[i], p - new Vector2(x0, 0)));
        }

        return d;
    }

    /// <summary>
    /// Distance, in the units of the picture, to the strokes of <paramref name="text"/> fitted to
    /// <paramref name="height"/> and centred on <paramref name="centre"/>; the result already has the stroke
    /// weight subtracted, so it is negative inside the ink.
    /// </summary>
    public static float Ink(string text, Vector2 p, Vector2 centre, float height, float weight = Weight)
    {
        // A 6 or a 9 carries its bar below the baseline: centre the ink with it.
        var underlined = text.Contains('6', StringComparison.Ordinal) || text.Contains('9', StringComparison.Ordinal);
        var scale = height / (underlined ? 89f : 74f);
        var middle = underlined ? 52.5f : 45f;
        var local = new Vector2(((p.X - centre.X) / scale) + (Width(text) / 2f), ((p.Y - centre.Y) / scale) + middle);
        return (Text(text, local) - weight) * scale;
    }

    public static float Digit(int digit, Vector2 p) => digit switch
    {
        0 => Min(Arc(p, 30, 30, 22, 180, 180), Seg(p, 8, 30, 8, 60), Seg(p, 52, 30, 52, 60), Arc(p, 30, 60, 22, 0, 180)),
        1 => Min(Seg(p, 32, 8, 32, 82), Seg(p, 32, 8, 15, 23), Seg(p, 16, 82, 48, 82)),
        2 => Min(Arc(p, 30, 28, 20, 165, 210), Seg(p, 49.3f, 33.2f, 9, 82), Seg(p, 9, 82, 52, 82)),
        3 => Min(Arc(p, 29, 26, 18, 195, 245), Arc(p, 29, 62, 20, 270, 235), Seg(p, 22, 44, 30, 44)),
        4 => Min(Seg(p, 40, 8, 7, 60), Seg(p, 7, 60, 54, 60), Seg(p, 40, 8, 40, 82)),
        5 => Min(Seg(p, 50, 8, 15, 8), Seg(p, 15, 8, 13, 43), Arc(p, 30, 59, 21, 218, 262)),
        6 => Six(p),
        7 => Min(Seg(p, 8, 8, 52, 8), Seg(p, 52, 8, 24, 82)),
        8 => Min(Ring(p, 30, 26, 17), Ring(p, 30, 62, 20)),
        9 => Six(new Vector2(BoxWidth - p.X, 90 - p.Y)),
        _ => float.MaxValue,
    };

    /// <summary>The bar under a 6 or a 9 that tells them apart on a card lying at an angle.</summary>
    public static float Underline(Vector2 p) => Seg(p, 14, 97, 46, 97);

    private static float Six(Vector2 p) => Min(Ring(p, 30, 62, 20), Arc(p, 60, 62, 50, 180, 76));

    public static float Seg(Vector2 p, float x0, float y0, float x1, float y1)
    {
        var a = new Vector2(x0, y0);
        var ab = new Vector2(x1, y1) - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    public static float Ring(Vector2 p, float cx, float cy, float r) => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r);

    /// <summary>An arc from <paramref name="fromDegrees"/> turning clockwise on screen (angles grow downwards) by <paramref name="sweepDegrees"/>.</summary>
    public static float Arc(Vector2 p, float cx, float cy, float r, float fromDegrees, float sweepDegrees)
    {
        var c = new Vector2(cx, cy);
        var v = p - c;
        var angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        var rel = ((angle - fromDegrees) % 360f + 360f) % 360f;
        if (rel <= sweepDegrees)
        {
            return MathF.Abs(v.Length() - r);
        }

        var a0 = fromDegrees * MathF.PI / 180f;
        var a1 = (fromDegrees + sweepDegrees) * MathF.PI / 180f;
        var e0 = c + (r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)));
        var e1 = c + (r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1));
    }

    private static float Min(float a, float b) => MathF.Min(a, b);

    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));

    private static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
}
