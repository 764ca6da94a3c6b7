using System.Numerics;
using Kesh.Desktop.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using Raylib_cs;
using KImage = Kesh.Platform.UI.Image;

namespace Kesh.Desktop.Rendering;

/// <summary>
/// Draws the scene tree: roots in order, each object's graphics, then its children, so later siblings
/// and children draw over. Only active objects with enabled graphics are drawn. Every element is a few
/// textured quads through one shader; a scroll view clips its content to its own rectangle.
/// Nothing is allocated in a steady frame: text layouts are kept per label until the label changes,
/// and a label first drawn mid-round takes a spare one.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int MaxClipDepth = 16;

    // More than the table, its results and an ad show at once (about 40 labels), each a line or so long.
    private const int SpareLayouts = 96;
    private const int LayoutGlyphs = 32;

    // An ad's caption, a notice, a long name line: a sentence or two.
    private const int LongLayouts = 8;
    private const int LongLayoutGlyphs = 160;

    private readonly FontFace _regular;
    private readonly FontFace _bold;
    private readonly Shader _shader;
    private readonly Texture2D _white;
    private readonly LayoutCache _layouts = new(SpareLayouts, LayoutGlyphs, LongLayouts, LongLayoutGlyphs);
    private readonly Vector2[] _rim = new Vector2[8];
    private readonly Vector2[] _rimUv = new Vector2[8];
    private readonly ClipRect[] _clips = new ClipRect[MaxClipDepth];
    private int _clipDepth;
    private int _targetHeight;

    /// <summary>Takes the two faces started by <see cref="RasterizeFaces"/>, waiting for them if need be.</summary>
    public SceneRenderer(PendingFaces faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        (_regular, _bold) = faces.Finish();
        _shader = UiShader.Load();
        var white = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    /// <summary>Starts rasterising the regular and bold faces on the thread pool; no graphics context is needed for that.</summary>
    public static PendingFaces RasterizeFaces(string fontFolder) => new(
        Task.Run(() => FontFace.Rasterize(Path.Combine(fontFolder, "DejaVuSans.ttf"))),
        Task.Run(() => FontFace.Rasterize(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"))));

    /// <summary>What the bundled regular and bold faces can both draw, read from their files.</summary>
    public static IGlyphCoverage Coverage(string fontFolder) =>
        FontFace.Coverage(Path.Combine(fontFolder, "DejaVuSans.ttf"), Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"));

    /// <summary>The label's text as it is drawn (laid out now if it has changed), for the tree dump.</summary>
    public TextLayout LayoutOf(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var layout = _layouts.For(label);
        if (!layout.IsCurrent(label))
        {
            layout.Build(label, _regular, _bold);
        }

        return layout;
    }

    /// <summary>
    /// The two faces while they are rasterised. <see cref="TakeReady"/>, on the window's thread, turns a
    /// finished atlas into its texture at once, so its picture does not stay in memory beside the art.
    /// </summary>
    public sealed class PendingFaces(Task<FontFace.Raster> regular, Task<FontFace.Raster> bold)
    {
        private FontFace? _regular;
        private FontFace? _bold;

        public void TakeReady()
        {
            if (_regular is null && regular.IsCompleted)
            {
                _regular = new FontFace(regular.GetAwaiter().GetResult());
            }

            if (_bold is null && bold.IsCompleted)
            {
                _bold = new FontFace(bold.GetAwaiter().GetResult());
            }
        }

        public (FontFace Regular, FontFace Bold) Finish() => (
            _regular ??= new FontFace(regular.GetAwaiter().GetResult()),
            _bold ??= new FontFace(bold.GetAwaiter().GetResult()));
    }

    private readonly record struct ClipRect(int X, int Y, int Width, int Height);

    /// <summary>Glyphs in the regular face, for the log at start.</summary>
    public int GlyphCount => _regular.GlyphCount;

    /// <summary>Draws the world into the current render target (window or texture) through <paramref name="viewport"/>.</summary>
    public void Draw(World world, in Viewport viewport)
    {
        ArgumentNullException.ThrowIfNull(world);
        _layouts.Reclaim();
        _targetHeight = viewport.TargetHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);

        // Nothing of the scene spills into the bars around the canvas.
        _clips[0] = new ClipRect((int)MathF.Round(viewport.OffsetX), (int)MathF.Round(viewport.OffsetY),
            (int)MathF.Round(viewport.CanvasWidthOnScreen), (int)MathF.Round(viewport.CanvasHeightOnScreen));
        _clipDepth = 1;
        ApplyClip(_clips[0]);
        var canvas = viewport.CanvasToScreen;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy)
            {
                DrawObject(root, canvas);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _clipDepth = 0;
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
        Raylib.UnloadShader(_shader);
        Raylib.UnloadTexture(_white);
    }

    private void DrawObject(SceneObject o, in Matrix4x4 parent)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var m = o.Transform.LocalMatrix * parent;
        var clips = false;
        var components = o.Components;
        var children = o.Children;

        // A child that covers this object's own picture hides it and the children drawn before it.
        var firstChild = Covering.CoveringChild(o);
        var hidden = firstChild >= 0;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || (hidden && c is not ScrollView))
            {
                continue;
            }

            switch (c)
            {
                case KImage image:
                    DrawImage(image, o.Size, m);
                    break;
                case RawImage raw:
                    DrawRaw(raw, o.Size, m);
                    break;
                case Label label:
                    DrawLabel(label, m);
                    break;
                case ScrollView:
                    clips = true;
                    break;
            }
        }

        if (children.Count == 0)
        {
            return;
        }

        var pushed = clips && PushClip(o.Size, m);
        for (var i = Math.Max(firstChild, 0); i < children.Count; i++)
        {
            var child = children[i];
            if (!Covering.HiddenByLaterSibling(children, i))
            {
                DrawObject(child, m);
            }
        }

        if (pushed)
        {
            PopClip();
        }
    }

    private void DrawImage(KImage image, Vector2 size, in Matrix4x4 m)
    {
        var tint = Draw2D.ToBytes(image.Color);
        var offset = image.ColorOffset;
        if (tint.A == 0 && offset.A <= 0)
        {
            return;
        }

        var picture = image.Sprite?.Native as NativePicture;
        var texture = picture?.Texture.Id ?? _white.Id;
        var half = size / 2f;
        if (image.PreserveAspect && picture is not null && picture.Size.X > 0 && picture.Size.Y > 0)
        {
            var fit = MathF.Min(size.X / picture.Size.X, size.Y / picture.Size.Y);
            half = picture.Size * fit / 2f;
        }

        var packed = Draw2D.PackOffset(offset);
        var fill = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                Draw2D.LocalQuad(texture, m, -half.X, -half.Y, -half.X + (2 * half.X * fill), half.Y, 0, 0, fill, 1, tint, packed);
                break;
            case FillMethod.Vertical:
                Draw2D.LocalQuad(texture, m, -half.X, -half.Y, half.X, -half.Y + (2 * half.Y * fill), 0, 1 - fill, 1, 1, tint, packed);
                break;
            case FillMethod.Radial360 when fill < 1f:
                DrawRadial(texture, m, half, fill, image.FillClockwise, tint, packed);
                break;
            default:
                if (picture is { IsSliced: true })
                {
                    DrawSliced(picture, m, half, tint, packed);
                }
                else
                {
                    Draw2D.LocalQuad(texture, m, -half.X, -half.Y, half.X, half.Y, 0, 0, 1, 1, tint, packed);
                }

                break;
        }
    }

    private void DrawRaw(RawImage raw, Vector2 size, in Matrix4x4 m)
    {
        var tint = Draw2D.ToBytes(raw.Color);
        if (tint.A == 0 && raw.ColorOffset.A <= 0)
        {
            return;
        }

        var texture = (raw.Texture?.Native as NativePicture)?.Texture.Id ?? _white.Id;
        var half = size / 2f;
        Draw2D.LocalQuad(texture, m, -half.X, -half.Y, half.X, half.Y, 0, 0, 1, 1, tint, Draw2D.PackOffset(raw.ColorOffset));
    }

    /// <summary>
    /// The part of the picture swept clockwise (or anticlockwise) from twelve o'clock by the fill fraction,
    /// as a fan from the centre through the rectangle's edge.
    /// </summary>
    private void DrawRadial(uint texture, in Matrix4x4 m, Vector2 half, float fill, bool clockwise, Raylib_cs.Color tint, float packed)
    {
        if (fill <= 0f || half.X <= 0 || half.Y <= 0)
        {
            return;
        }

        var sweep = fill * MathF.Tau;
        var corner = MathF.Atan2(half.X, half.Y);
        var n = 0;
        AddRim(ref n, 0f, half, clockwise, m);
        ReadOnlySpan<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        foreach (var a in corners)
        {
            if (a < sweep)
            {
                AddRim(ref n, a, half, clockwise, m);
            }
        }

        AddRim(ref n, sweep, half, clockwise, m);
        var centre = Vector2.Transform(Vector2.Zero, m);
        Draw2D.Fan(texture, centre, new Vector2(0.5f, 0.5f), _rim.AsSpan(0, n), _rimUv.AsSpan(0, n), tint, packed);
    }

    private void AddRim(ref int n, float angle, Vector2 half, bool clockwise, in Matrix4x4 m)
    {
        var dir = new Vector2(MathF.Sin(angle) * (clockwise ? 1 : -1), MathF.Cos(angle));
        var tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.PositiveInfinity;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.PositiveInfinity;
        var p = dir * MathF.Min(tx, ty);
        _rim[n] = Vector2.Transform(p, m);
        _rimUv[n] = new Vector2(0.5f + (p.X / (2 * half.X)), 0.5f - (p.Y / (2 * half.Y)));
        n++;
    }

    /// <summary>Nine pieces: corners keep their size, edges stretch one way, the middle both.</summary>
    private static void DrawSliced(NativePicture picture, in Matrix4x4 m, Vector2 half, Raylib_cs.Color tint, float packed)
    {
        var b = picture.Border; // left, top, right, bottom
        var w = 2 * half.X;
        var h = 2 * half.Y;
        var fitX = b.X + b.Z > w ? w / (b.X + b.Z) : 1f;
        var fitY = b.Y + b.W > h ? h / (b.Y + b.W) : 1f;
        var fit = MathF.Min(fitX, fitY);
        Span<float> xs = [-half.X, -half.X + (b.X * fit), half.X - (b.Z * fit), half.X];
        Span<float> ys = [-half.Y, -half.Y + (b.W * fit), half.Y - (b.Y * fit), half.Y];
        Span<float> us = [0f, b.X / picture.Size.X, 1f - (b.Z / picture.Size.X), 1f];
        Span<float> vs = [1f, 1f - (b.W / picture.Size.Y), b.Y / picture.Size.Y, 0f];
        var id = picture.Texture.Id;
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0)
                {
                    continue;
                }

                Draw2D.LocalQuad(id, m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j + 1], us[i + 1], vs[j], tint, packed);
            }
        }
    }

    private void DrawLabel(Label label, in Matrix4x4 m)
    {
        var baseColor = label.Color;
        if (baseColor.A <= 0 || label.Text.Length == 0)
        {
            return;
        }

        var layout = LayoutOf(label);
        var runs = label.Runs;
        var packed = Draw2D.PackOffset(label.ColorOffset);
        var lastRun = -1;
        var tint = default(Raylib_cs.Color);
        foreach (ref readonly var g in layout.Glyphs)
        {
            if (g.Run != lastRun)
            {
                lastRun = g.Run;
                var c = g.Run < runs.Count && runs[g.Run].Color is { } runColor
                    ? runColor with { A = runColor.A * baseColor.A }
                    : baseColor;
                tint = Draw2D.ToBytes(c);
            }

            Draw2D.LocalQuad(g.Texture, m, g.X0, g.Y0, g.X1, g.Y1, g.U0, g.V0, g.U1, g.V1, tint, packed);
        }
    }

    private bool PushClip(Vector2 size, in Matrix4x4 m)
    {
        if (_clipDepth >= MaxClipDepth)
        {
            return false;
        }

        var half = size / 2f;
        var a = Vector2.Transform(new Vector2(-half.X, -half.Y), m);
        var b = Vector2.Transform(new Vector2(half.X, half.Y), m);
        var c = Vector2.Transform(new Vector2(-half.X, half.Y), m);
        var d = Vector2.Transform(new Vector2(half.X, -half.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var x0 = (int)MathF.Floor(min.X);
        var y0 = (int)MathF.Floor(min.Y);
        var x1 = (int)MathF.Ceiling(max.X);
        var y1 = (int)MathF.Ceiling(max.Y);
        if (_clipDepth > 0)
        {
            var outer = _clips[_clipDepth - 1];
            x0 = Math.Max(x0, outer.X);
            y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.Width);
            y1 = Math.Min(y1, outer.Y + outer.Height);
        }

        var rect = new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips[_clipDepth++] = rect;
        ApplyClip(rect);
        return true;
    }

    private void PopClip()
    {
        _clipDepth--;
        ApplyClip(_clips[_clipDepth - 1]);
    }

    private void ApplyClip(ClipRect r)
    {
        // Flush what was drawn under the old clip; the scissor box counts rows from the bottom.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, _targetHeight - (r.Y + r.Height), r.Width, r.Height);
    }
}
