using System.Text;
using Kesh.Platform.UI;

namespace Kesh.Desktop.Rendering;

/// <summary>One glyph of a laid-out label: its rectangle in the label's space (canvas units, y up) and its atlas rectangle.</summary>
internal struct PlacedGlyph
{
    public float X0;
    public float Y0;
    public float X1;
    public float Y1;
    public float U0;
    public float V0;
    public float U1;
    public float V1;
    public int Run;
    public bool Bold;
}

/// <summary>
/// A label's text broken into lines and glyphs, kept until the label's text, size or style changes, so a
/// steady frame only emits the quads. Lines wrap at spaces within the label's width (inside a word when
/// one word is wider than the label), each line aligned by the run it starts with.
/// </summary>
internal sealed class TextLayout
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[32];
    private Line[] _lines = new Line[4];
    private int _lineCount;

    private string? _text;
    private bool _richText;
    private float _fontSize;
    private float _width;
    private float _height;
    private bool _wrap;
    private bool _bold;
    private TextAlignment _alignment;

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public TextAlignment Alignment;
    }

    public int Count { get; private set; }

    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, Count);

    public int LineCount => _lineCount;

    public bool IsCurrent(Label label) =>
        ReferenceEquals(_text, label.Text) && _richText == label.RichText && _fontSize == label.FontSize
        && _width == label.SceneObject.Size.X && _height == label.SceneObject.Size.Y && _wrap == label.WordWrap
        && _bold == label.Bold && _alignment == label.Alignment;

    public void Build(Label label, FontFace regular, FontFace bold)
    {
        _text = label.Text;
        _richText = label.RichText;
        _fontSize = label.FontSize;
        _width = label.SceneObject.Size.X;
        _height = label.SceneObject.Size.Y;
        _wrap = label.WordWrap;
        _bold = label.Bold;
        _alignment = label.Alignment;
        Count = 0;
        _lineCount = 0;

        var runs = label.Runs;
        var scale = label.FontSize / FontFace.AtlasSize;
        var maxWidth = label.WordWrap && _width > 0 ? _width : float.PositiveInfinity;
        var pen = 0f;
        var lineStart = 0;
        var breakAt = -1; // first glyph after the last space on this line
        var widthAtBreak = 0f;
        var penAtBreak = 0f;
        var lineAlign = (TextAlignment?)null;

        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var runBold = run.Bold || label.Bold;
            var face = runBold ? bold : regular;
            lineAlign ??= run.Alignment;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r')
                {
                    continue;
                }

                var isSpace = cp == ' ' || cp == '\t';
                var index = face.IndexOf(isSpace ? ' ' : cp);
                var advance = face.Advance(index) * scale * (cp == '\t' ? 4 : 1);
                if (!isSpace && pen + advance > maxWidth && Count > lineStart)
                {
                    if (breakAt > lineStart && breakAt <= Count)
                    {
                        // Carry the word in progress to the next line.
                        var shift = penAtBreak;
                        EndLine(lineStart, breakAt, widthAtBreak, lineAlign ?? label.Alignment);
                        for (var i = breakAt; i < Count; i++)
                        {
                            _glyphs[i].X0 -= shift;
                            _glyphs[i].X1 -= shift;
                        }

                        pen -= shift;
                        lineStart = breakAt;
                    }
                    else
                    {
                        EndLine(lineStart, Count, pen, lineAlign ?? label.Alignment);
                        lineStart = Count;
                        pen = 0;
                    }

                    breakAt = -1;
                    lineAlign = run.Alignment;
                }

                if (isSpace)
                {
                    widthAtBreak = pen;
                    pen += advance;
                    penAtBreak = pen;
                    breakAt = Count;
                    continue;
                }

                Place(face, index, pen, scale, r, runBold);
                pen += advance;
            }

            if (run.LineBreak)
            {
                EndLine(lineStart, Count, pen, lineAlign ?? label.Alignment);
                lineStart = Count;
                pen = 0;
                breakAt = -1;
                lineAlign = null;
            }
        }

        if (Count > lineStart || _lineCount == 0 || pen > 0)
        {
            EndLine(lineStart, Count, pen, lineAlign ?? label.Alignment);
        }

        Arrange(regular.LineHeight * scale);
    }

    private void Place(FontFace face, int index, float pen, float scale, int run, bool bold)
    {
        if (Count == _glyphs.Length)
        {
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
        }

        var rec = face.Rec(index);
        var info = face.Info(index);
        var pad = face.Padding;
        ref var g = ref _glyphs[Count++];
        // Text space here: x right from the line start, y down from the line top.
        g.X0 = pen + ((info.OffsetX - pad) * scale);
        g.X1 = g.X0 + ((rec.Width + (2 * pad)) * scale);
        g.Y0 = (info.OffsetY - pad) * scale;
        g.Y1 = g.Y0 + ((rec.Height + (2 * pad)) * scale);
        g.U0 = (rec.X - pad) / face.TextureWidth;
        g.V0 = (rec.Y - pad) / face.TextureHeight;
        g.U1 = (rec.X + rec.Width + pad) / face.TextureWidth;
        g.V1 = (rec.Y + rec.Height + pad) / face.TextureHeight;
        g.Run = run;
        g.Bold = bold;
    }

    private void EndLine(int start, int end, float width, TextAlignment alignment)
    {
        if (_lineCount == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }

        _lines[_lineCount++] = new Line { Start = start, End = end, Width = width, Alignment = alignment };
    }

    /// <summary>Moves each line to its place in the label's rectangle: aligned across, the block centred down.</summary>
    private void Arrange(float lineHeight)
    {
        var blockTop = _lineCount * lineHeight / 2f;
        var left = -_width / 2f;
        for (var l = 0; l < _lineCount; l++)
        {
            var line = _lines[l];
            var x = line.Alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => left + _width - line.Width,
                _ => left + ((_width - line.Width) / 2f),
            };
            var top = blockTop - (l * lineHeight);
            for (var i = line.Start; i < line.End; i++)
            {
                ref var g = ref _glyphs[i];
                var y0 = top - g.Y1;
                var y1 = top - g.Y0;
                g.X0 += x;
                g.X1 += x;
                g.Y0 = y0;
                g.Y1 = y1;
            }
        }
    }
}
