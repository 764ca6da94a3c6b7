using System.Numerics;
using Raylib_cs;
using KColor = Kesh.Platform.Color;

namespace Kesh.Desktop.Rendering;

/// <summary>
/// Textured quads and triangles in screen pixels, straight into the render batch. Every vertex carries
/// the element's colour offset packed into its z coordinate (which a 2D frame does not use): four
/// channels of 6 bits, exact in a float, decoded by <see cref="UiShader"/>.
/// </summary>
internal static class Draw2D
{
    private static readonly int Quads = (int)DrawMode.Quads;

    public static float PackOffset(KColor offset)
    {
        static int Six(float v) => (int)((Math.Clamp(v, 0f, 1f) * 63f) + 0.5f);
        return Six(offset.R) + (64 * Six(offset.G)) + (4096 * Six(offset.B)) + (262144 * Six(offset.A));
    }

    public static Color ToBytes(KColor c) => new(
        (byte)((Math.Clamp(c.R, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.G, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.B, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.A, 0f, 1f) * 255f) + 0.5f));

    /// <summary>Corners in order top-left, bottom-left, bottom-right, top-right (as seen on screen when unrotated).</summary>
    public static void Quad(uint texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint, float packedOffset)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uv0.X, uv0.Y);
        Rlgl.Vertex3f(p0.X, p0.Y, packedOffset);
        Rlgl.TexCoord2f(uv1.X, uv1.Y);
        Rlgl.Vertex3f(p1.X, p1.Y, packedOffset);
        Rlgl.TexCoord2f(uv2.X, uv2.Y);
        Rlgl.Vertex3f(p2.X, p2.Y, packedOffset);
        Rlgl.TexCoord2f(uv3.X, uv3.Y);
        Rlgl.Vertex3f(p3.X, p3.Y, packedOffset);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An axis-aligned rectangle of local space (x0..x1, y0..y1, y up) mapped through <paramref name="m"/>, with its UV rectangle.</summary>
    public static void LocalQuad(uint texture, in Matrix4x4 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color tint, float packedOffset)
    {
        var tl = Vector2.Transform(new Vector2(x0, y1), m);
        var bl = Vector2.Transform(new Vector2(x0, y0), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        var tr = Vector2.Transform(new Vector2(x1, y1), m);
        Quad(texture, tl, bl, br, tr, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), tint, packedOffset);
    }

    /// <summary>
    /// A fan of triangles around <paramref name="centre"/> through the rim points, in screen pixels. Each
    /// triangle goes in as a quad with its last corner twice: the batch opens new entries as quads, so
    /// staying with quads keeps every entry's mode and texture right.
    /// </summary>
    public static void Fan(uint texture, Vector2 centre, Vector2 centreUv, ReadOnlySpan<Vector2> rim, ReadOnlySpan<Vector2> rimUv,
        Color tint, float packedOffset)
    {
        if (rim.Length < 2)
        {
            return;
        }

        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (var i = 0; i + 1 < rim.Length; i++)
        {
            Rlgl.TexCoord2f(centreUv.X, centreUv.Y);
            Rlgl.Vertex3f(centre.X, centre.Y, packedOffset);
            Rlgl.TexCoord2f(rimUv[i].X, rimUv[i].Y);
            Rlgl.Vertex3f(rim[i].X, rim[i].Y, packedOffset);
            Rlgl.TexCoord2f(rimUv[i + 1].X, rimUv[i + 1].Y);
            Rlgl.Vertex3f(rim[i + 1].X, rim[i + 1].Y, packedOffset);
            Rlgl.TexCoord2f(rimUv[i + 1].X, rimUv[i + 1].Y);
            Rlgl.Vertex3f(rim[i + 1].X, rim[i + 1].Y, packedOffset);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
