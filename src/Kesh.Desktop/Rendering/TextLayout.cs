using System.Globalization;
using System.Text;
using Kesh.Platform.UI;

namespace Kesh.Desktop.Rendering;

/// <summary>One glyph of a laid-out label: its rectangle in the label's space (canvas units, y up), its atlas page and rectangle there.</summary>
internal struct PlacedGlyph
{
    public uint Texture;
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
/// steady frame only emits the quads. Lines wrap at spaces within the label's width and never inside a
/// word: a word wider than the label makes the whole text smaller instead. A one-line label too long for
/// its width is made smaller, down to <see cref="MinShrink"/>, and then cut with an ellipsis. Text with
/// Hebrew, Arabic or combining accents is shaped by the face's shaper, each direction's stretch in the
/// reading order of the text's first strong letter.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>The smallest a one-line label is drawn before its end is cut off.</summary>
    public const float MinShrink = 0.7f;

    private const char Ellipsis = '\u2026';

    // Grown as needed beyond the size asked for at first.
    private PlacedGlyph[] _glyphs;
    private Line[] _lines = new Line[2];
    private Piece[] _pieces;
    private int _pieceCount;
    private int _lineCount;
    private readonly List<ShapedGlyph> _shaped = [];
    private readonly List<(int Length, int Strong, bool Mark)> _directions = [];
    private readonly List<(int Start, int Length, bool Rtl)> _stretches = [];
    private bool[] _resolved = new bool[16];

    private string? _text;
    private bool _richText;
    private float _fontSize;
    private float _width;
    private float _height;
    private bool _wrap;
    private bool _bold;
    private TextAlignment _alignment;

    /// <param name="glyphCapacity">Glyphs held before the buffers grow: most labels are a word or a number.</param>
    public TextLayout(int glyphCapacity = 8)
    {
        _glyphs = new PlacedGlyph[Math.Max(glyphCapacity, 1)];
        _pieces = new Piece[Math.Max(glyphCapacity, 1)];
    }

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public TextAlignment Alignment;
    }

    /// <summary>One glyph before it is placed: at atlas size, with what the line breaker needs to know.</summary>
    private struct Piece
    {
        public int Index;
        public float Advance;
        public float OffsetX;
        public float OffsetY;
        public bool Space;
        public bool LineBreak;
        public bool Bold;
        public int Run;
        public TextAlignment? Alignment;
    }

    public int Count { get; private set; }

    /// <summary>Glyphs held before the buffers grow.</summary>
    public int Capacity => _glyphs.Length;

    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, Count);

    public int LineCount => _lineCount;

    /// <summary>The size the text is drawn at, as a share of the label's font size (1 unless it had to shrink).</summary>
    public float Shrink { get; private set; } = 1f;

    /// <summary>True when a one-line label was cut and ends with an ellipsis.</summary>
    public bool Cut { get; private set; }

    /// <summary>The widest line, in canvas units.</summary>
    public float Width { get; private set; }

    public bool IsCurrent(Label label) =>
        ReferenceEquals(_text, label.Text) && _richText == label.RichText && _fontSize == label.FontSize
        && _width == label.SceneObject.Size.X && _height == label.SceneObject.Size.Y && _wrap == label.WordWrap
        && _bold == label.Bold && _alignment == label.Alignment;

    /// <summary>Drops what was laid out, keeping the buffers, so the next label given this layout builds afresh.</summary>
    public void Forget()
    {
        _text = null;
        Count = 0;
        _lineCount = 0;
    }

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

        CollectPieces(label, regular, bold);
        var full = label.FontSize / FontFace.AtlasSize;
        var lineHeight = regular.LineHeight;
        Shrink = 1f;
        Cut = false;
        Lay(regular, bold, full, label.Alignment);
        if (_width > 0)
        {
            // Each pass makes the widest line fit; wrapping at the smaller size can only move words up.
            for (var pass = 0; pass < 4; pass++)
            {
                var tooWide = Width > _width + 0.5f;
                var tooTall = _wrap && _lineCount > 1 && _height > 0 && _lineCount * lineHeight * full * Shrink > _height + 0.5f;
                if (!tooWide && !tooTall)
                {
                    break;
                }

                var next = tooWide ? Shrink * (_width / Width) : Shrink * 0.9f;
                if (!_wrap && next < MinShrink)
                {
                    Shrink = MinShrink;
                    Lay(regular, bold, full * Shrink, label.Alignment);
                    Ellipsize(regular, bold, full * Shrink, label.Alignment);
                    break;
                }

                Shrink = next;
                Lay(regular, bold, full * Shrink, label.Alignment);
            }
        }

        Arrange(lineHeight * full * Shrink);
    }

    private void CollectPieces(Label label, FontFace regular, FontFace bold)
    {
        _pieceCount = 0;
        var runs = label.Runs;
        var chars = 0;
        for (var r = 0; r < runs.Count; r++)
        {
            chars += runs[r].Text.Length;
        }

        // Room for a piece and a glyph per char at once, rather than doubling up to it.
        if (_pieces.Length < chars)
        {
            _pieces = new Piece[chars];
        }

        if (_glyphs.Length < chars)
        {
            _glyphs = new PlacedGlyph[chars];
        }

        var rightToLeft = StartsRightToLeft(runs);
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var runBold = run.Bold || label.Bold;
            var face = runBold ? bold : regular;
            if (NeedsShaping(run.Text))
            {
                AddShaped(run.Text, face, rightToLeft, r, runBold, run.Alignment);
            }
            else
            {
                foreach (var rune in run.Text.EnumerateRunes())
                {
                    var cp = rune.Value;
                    if (cp == '\r' || GlyphCoverage.IsInvisibleFormat(rune))
                    {
                        continue;
                    }

                    var isSpace = cp == ' ' || cp == '\t';
                    var index = face.IndexOf(isSpace ? ' ' : cp);
                    Add(new Piece
                    {
                        Index = index,
                        Advance = face.Advance(index) * (cp == '\t' ? 4 : 1),
                        Space = isSpace,
                        Bold = runBold,
                        Run = r,
                        Alignment = run.Alignment,
                    });
                }
            }

            if (run.LineBreak)
            {
                Add(new Piece { LineBreak = true, Run = r, Bold = runBold });
            }
        }
    }

    /// <summary>Splits a run into stretches of one direction, shapes each, and adds them in reading order.</summary>
    private void AddShaped(string text, FontFace face, bool rightToLeft, int run, bool bold, TextAlignment? alignment)
    {
        // Each character's direction: its own when strong; between two letters of one direction, theirs;
        // otherwise the text's. An accent keeps the direction of the letter it sits on.
        _directions.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            _directions.Add((rune.Utf16SequenceLength, Strength(rune), IsMark(rune)));
        }

        if (_resolved.Length < _directions.Count)
        {
            _resolved = new bool[Math.Max(_directions.Count, _resolved.Length * 2)];
        }

        var resolved = _resolved;
        for (var i = 0; i < _directions.Count; i++)
        {
            var (_, strong, mark) = _directions[i];
            if (mark && i > 0)
            {
                resolved[i] = resolved[i - 1];
                continue;
            }

            if (strong >= 0)
            {
                resolved[i] = strong == 1;
                continue;
            }

            var before = -1;
            for (var j = i - 1; j >= 0 && before < 0; j--)
            {
                before = _directions[j].Strong;
            }

            var after = -1;
            for (var j = i + 1; j < _directions.Count && after < 0; j++)
            {
                after = _directions[j].Strong;
            }

            resolved[i] = before >= 0 && before == after ? before == 1 : rightToLeft;
        }

        _stretches.Clear();
        var start = 0;
        var at = 0;
        for (var i = 0; i < _directions.Count; i++)
        {
            if (i > 0 && resolved[i] != resolved[i - 1])
            {
                _stretches.Add((start, at - start, resolved[i - 1]));
                start = at;
            }

            at += _directions[i].Length;
        }

        if (at > start)
        {
            _stretches.Add((start, at - start, resolved[_directions.Count - 1]));
        }

        for (var k = 0; k < _stretches.Count; k++)
        {
            var s = _stretches[rightToLeft ? _stretches.Count - 1 - k : k];
            _shaped.Clear();
            face.Shape(text, s.Start, s.Length, s.Rtl, _shaped);
            foreach (var g in _shaped)
            {
                Add(new Piece
                {
                    Index = g.Index,
                    Advance = g.Advance,
                    OffsetX = g.OffsetX,
                    OffsetY = g.OffsetY,
                    Space = g.IsSpace,
                    Bold = bold,
                    Run = run,
                    Alignment = alignment,
                });
            }
        }
    }

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;

    /// <summary>1 for a letter of a right-to-left script, 0 for another letter or a digit, -1 for the rest.</summary>
    private static int Strength(Rune rune)
    {
        var v = rune.Value;
        if (v is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF) or (>= 0x10800 and <= 0x10FFF))
        {
            return Rune.IsLetter(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.OtherLetter ? 1 : -1;
        }

        return Rune.IsLetterOrDigit(rune) ? 0 : -1;
    }

    private static bool StartsRightToLeft(IReadOnlyList<TextRun> runs)
    {
        for (var r = 0; r < runs.Count; r++)
        {
            foreach (var rune in runs[r].Text.EnumerateRunes())
            {
                var strong = Strength(rune);
                if (strong >= 0)
                {
                    return strong == 1;
                }
            }
        }

        return false;
    }

    /// <summary>True for text the per-character path would draw wrongly: right-to-left letters, joining scripts, accents to combine.</summary>
    private static bool NeedsShaping(string text)
    {
        foreach (var ch in text)
        {
            if (ch >= 0x0300 && (ch is (>= '\u0300' and <= '\u036F') or (>= '\u0483' and <= '\u0489') or (>= '\u0590' and <= '\u08FF')
                    or (>= '\uFB1D' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFF')))
            {
                return true;
            }
        }

        return false;
    }

    private void Add(in Piece piece)
    {
        if (_pieceCount == _pieces.Length)
        {
            Array.Resize(ref _pieces, _pieces.Length * 2);
        }

        _pieces[_pieceCount++] = piece;
    }

    /// <summary>Breaks the pieces into lines at <paramref name="scale"/>: greedy, at spaces only.</summary>
    private void Lay(FontFace regular, FontFace bold, float scale, TextAlignment alignment)
    {
        Count = 0;
        _lineCount = 0;
        Width = 0;
        var maxWidth = _wrap && _width > 0 ? _width : float.PositiveInfinity;
        var pen = 0f;
        var lineStart = 0;
        var breakAt = -1; // first glyph after the last space on this line
        var widthAtBreak = 0f;
        var penAtBreak = 0f;
        var lineAlign = (TextAlignment?)null;

        for (var p = 0; p < _pieceCount; p++)
        {
            ref readonly var piece = ref _pieces[p];
            if (piece.LineBreak)
            {
                EndLine(lineStart, Count, pen, lineAlign ?? alignment);
                lineStart = Count;
                pen = 0;
                breakAt = -1;
                lineAlign = null;
                continue;
            }

            lineAlign ??= piece.Alignment;
            var advance = piece.Advance * scale;
            if (!piece.Space && pen + advance > maxWidth && breakAt > lineStart && breakAt <= Count)
            {
                // Carry the word in progress to the next line; a word alone on its line stays whole.
                var shift = penAtBreak;
                EndLine(lineStart, breakAt, widthAtBreak, lineAlign ?? alignment);
                for (var i = breakAt; i < Count; i++)
                {
                    _glyphs[i].X0 -= shift;
                    _glyphs[i].X1 -= shift;
                }

                pen -= shift;
                lineStart = breakAt;
                breakAt = -1;
                lineAlign = piece.Alignment;
            }

            if (piece.Space)
            {
                widthAtBreak = pen;
                pen += advance;
                penAtBreak = pen;
                breakAt = Count;
                continue;
            }

            Place(piece.Bold ? bold : regular, piece, pen, scale);
            pen += advance;
        }

        if (Count > lineStart || _lineCount == 0 || pen > 0)
        {
            EndLine(lineStart, Count, pen, lineAlign ?? alignment);
        }
    }

    /// <summary>Cuts the one line from its end until it and an ellipsis fit the label's width.</summary>
    private void Ellipsize(FontFace regular, FontFace bold, float scale, TextAlignment alignment)
    {
        if (Width <= _width + 0.5f || Count == 0)
        {
            return;
        }

        var lastBold = _glyphs[Count - 1].Bold;
        var face = lastBold ? bold : regular;
        var dots = face.IndexOf(Ellipsis);
        var dotsWidth = face.Advance(dots) * scale;
        var keep = Count;
        while (keep > 0 && _glyphs[keep - 1].X1 + dotsWidth > _width)
        {
            keep--;
        }

        var run = _glyphs[Math.Max(keep - 1, 0)].Run;
        var pen = keep > 0 ? _glyphs[keep - 1].X1 : 0f;
        Count = keep;
        Place(face, new Piece { Index = dots, Bold = lastBold, Run = run }, pen, scale);
        _lineCount = 0;
        Width = 0;
        EndLine(0, Count, pen + dotsWidth, alignment);
        Cut = true;
    }

    private void Place(FontFace face, in Piece piece, float pen, float scale)
    {
        if (Count == _glyphs.Length)
        {
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
        }

        var index = piece.Index;
        var rec = face.Rec(index);
        var info = face.Info(index);
        var page = face.Texture(index);
        var pad = face.Padding;
        ref var g = ref _glyphs[Count++];
        g.Texture = page.Id;
        // Text space here: x right from the line start, y down from the line top.
        g.X0 = pen + ((info.OffsetX - pad + piece.OffsetX) * scale);
        g.X1 = g.X0 + ((rec.Width + (2 * pad)) * scale);
        g.Y0 = (info.OffsetY - pad - piece.OffsetY) * scale;
        g.Y1 = g.Y0 + ((rec.Height + (2 * pad)) * scale);
        g.U0 = (rec.X - pad) / page.Width;
        g.V0 = (rec.Y - pad) / page.Height;
        g.U1 = (rec.X + rec.Width + pad) / page.Width;
        g.V1 = (rec.Y + rec.Height + pad) / page.Height;
        g.Run = piece.Run;
        g.Bold = piece.Bold;
    }

    private void EndLine(int start, int end, float width, TextAlignment alignment)
    {
        if (_lineCount == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }

        _lines[_lineCount++] = new Line { Start = start, End = end, Width = width, Alignment = alignment };
        Width = MathF.Max(Width, width);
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
