using System.Numerics;
using Raylib_cs;

namespace Kesh.Desktop.Resources;

/// <summary>
/// Paints pictures pixel by pixel from signed distances, so edges are smooth without supersampling.
/// Colours are straight (not premultiplied) RGBA from 0 to 1.
/// </summary>
internal static class Painter
{
    public delegate Vector4 Shader(float x, float y);

    // Pictures this big are painted a band of rows per core: one large picture would otherwise keep a
    // single core busy while the rest of the start-up waits for it.
    private const int RowsPerBand = 16;
    private const int ParallelFrom = 128 * 128;

    public static unsafe Image Paint(int width, int height, Shader shade)
    {
        ArgumentNullException.ThrowIfNull(shade);
        var image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        var pixels = (nint)image.Data;
        if (width * height < ParallelFrom)
        {
            PaintRows(pixels, width, 0, height, shade);
        }
        else
        {
            var bands = (height + RowsPerBand - 1) / RowsPerBand;
            Parallel.For(0, bands, band =>
                PaintRows(pixels, width, band * RowsPerBand, Math.Min(height, (band + 1) * RowsPerBand), shade));
        }

        return image;
    }

    private static unsafe void PaintRows(nint image, int width, int fromRow, int toRow, Shader shade)
    {
        var pixels = (byte*)image;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = Vector4.Clamp(shade(x + 0.5f, y + 0.5f), Vector4.Zero, Vector4.One);
                var p = pixels + (((y * width) + x) * 4);
                p[0] = (byte)((c.X * 255f) + 0.5f);
                p[1] = (byte)((c.Y * 255f) + 0.5f);
                p[2] = (byte)((c.Z * 255f) + 0.5f);
                p[3] = (byte)((c.W * 255f) + 0.5f);
            }
        }
    }

    /// <summary>How much of a pixel lies inside a shape whose signed distance (in pixels) is <paramref name="d"/>.</summary>
    public static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>Signed distance to a rectangle centred on (cx, cy) with half sizes and rounded corners.</summary>
    public static float RoundedRect(float x, float y, float cx, float cy, float halfW, float halfH, float radius)
    {
        var qx = MathF.Abs(x - cx) - halfW + radius;
        var qy = MathF.Abs(y - cy) - halfH + radius;
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public static float Circle(float x, float y, float cx, float cy, float radius) =>
        new Vector2(x - cx, y - cy).Length() - radius;

    /// <summary>Signed distance to a thick line from a to b.</summary>
    public static float Segment(float x, float y, Vector2 a, Vector2 b, float halfThickness)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) - halfThickness;
    }

    /// <summary>Signed distance to a convex polygon given clockwise or anticlockwise.</summary>
    public static float Polygon(float x, float y, ReadOnlySpan<Vector2> points)
    {
        var p = new Vector2(x, y);
        var d = Vector2.DistanceSquared(p, points[0]);
        var sign = 1f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            var e = points[j] - points[i];
            var w = p - points[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f));
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= points[i].Y;
            var c2 = p.Y < points[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                sign = -sign;
            }
        }

        return sign * MathF.Sqrt(d);
    }

    /// <summary>Draws <paramref name="top"/> over <paramref name="bottom"/> (straight alpha).</summary>
    public static Vector4 Over(Vector4 top, Vector4 bottom)
    {
        var a = top.W + (bottom.W * (1 - top.W));
        if (a <= 0)
        {
            return Vector4.Zero;
        }

        var rgb = ((new Vector3(top.X, top.Y, top.Z) * top.W) + (new Vector3(bottom.X, bottom.Y, bottom.Z) * bottom.W * (1 - top.W))) / a;
        return new Vector4(rgb, a);
    }

    public static Vector4 Grey(float v, float alpha = 1f) => new(v, v, v, alpha);

    /// <summary>A colour from hue (0..1), saturation and value.</summary>
    public static Vector4 Hsv(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        var i = (int)h;
        var f = h - i;
        var p = v * (1 - s);
        var q = v * (1 - (s * f));
        var t = v * (1 - (s * (1 - f)));
        return i switch
        {
            0 => new Vector4(v, t, p, 1),
            1 => new Vector4(q, v, p, 1),
            2 => new Vector4(p, v, t, 1),
            3 => new Vector4(p, q, v, 1),
            4 => new Vector4(t, p, v, 1),
            _ => new Vector4(v, p, q, 1),
        };
    }
}
