using System.Text;
using Blob = HarfBuzzSharp.Blob;
using Direction = HarfBuzzSharp.Direction;
using Face = HarfBuzzSharp.Face;
using Raylib_cs;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Kesh.Desktop.Rendering;

/// <summary>
/// One typeface rasterised into an atlas: Latin with its extensions and accents, Greek, Cyrillic, Hebrew,
/// Arabic with its joining forms, and the common symbols. Text in scripts that join or run right to left
/// is shaped by HarfBuzz with the same font file, and its glyphs found in the atlas. A character outside
/// the atlas is drawn as a box, never dropped and never a crash.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Atlas pixel size; mipmaps keep it smooth when drawn smaller.</summary>
    public const int AtlasSize = 64;

    /// <summary>White square, drawn for characters the font lacks.</summary>
    private const int BoxCodepoint = 0x25A1;

    private static readonly (int First, int Last)[] Ranges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x024F), // Latin-1, Latin Extended A and B
        (0x0300, 0x036F), // combining accents
        (0x0370, 0x03FF), // Greek
        (0x0400, 0x0482), // Cyrillic
        (0x048A, 0x04FF),
        (0x0591, 0x05F4), // Hebrew
        (0x0600, 0x06FF), // Arabic
        (0x1E00, 0x1EFF), // Latin Extended Additional (Vietnamese and more)
        (0xFB1D, 0xFB4F), // Hebrew presentation forms
        (0xFB52, 0xFBFF), // Arabic presentation forms, the joined shapes the shaper picks
        (0xFE70, 0xFEFC),
        (0x2010, 0x204F), // punctuation: dashes, quotes, ellipsis
        (0x20A0, 0x20C0), // currency
        (0x2116, 0x2122), // numero, trade mark
        (0x2190, 0x21FF), // arrows
        (0x2212, 0x2212), // minus
        (0x25A0, 0x25FF), // geometric shapes
        (0x2600, 0x26FF), // miscellaneous symbols (suits, stars)
        (0x2713, 0x2718), // check and cross marks
    ];

    // Space around each glyph in the atlas, as the window library's own font loader leaves.
    private const int GlyphPadding = 4;

    private readonly Dictionary<int, int> _index = [];
    private readonly Dictionary<uint, int> _byGlyphId = [];
    private readonly int _fallback;
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _shaper;
    private readonly HbBuffer _buffer = new();
    private readonly float _shaperToAtlas;
    private Font _font;

    /// <summary>Makes the texture of a face rasterised by <see cref="Rasterize"/>; needs the graphics context.</summary>
    public FontFace(Raster raster)
    {
        ArgumentNullException.ThrowIfNull(raster);
        _font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = raster.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = Raylib.LoadTextureFromImage(raster.Atlas),
        };
        Raylib.UnloadImage(raster.Atlas);
        if (_font.Texture.Id == 0)
        {
            Raylib.UnloadFont(_font);
            throw new InvalidOperationException($"Cannot make the texture of the font {raster.Path}");
        }

        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            // A glyph the typeface lacks comes back empty; those fall back to the box.
            var empty = _font.Recs[i].Width <= 0 && !Rune.IsWhiteSpace(new Rune(g.Value));
            if (!empty)
            {
                _index.TryAdd(g.Value, i);
            }
        }

        _fallback = _index.TryGetValue(BoxCodepoint, out var box) ? box : _index.GetValueOrDefault('?', 0);
        LineHeight = AtlasSize * 1.18f;

        // The shaper works in font units; the atlas was cut at a pixel height over ascender and descender.
        _blob = Blob.FromFile(raster.Path);
        _face = new Face(_blob, 0);
        _shaper = new HbFont(_face);
        var units = 0f;
        var pixels = 0f;
        foreach (var (codepoint, i) in _index)
        {
            if (_shaper.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0)
            {
                _byGlyphId.TryAdd(glyph, i);
                if (codepoint is >= 'a' and <= 'z')
                {
                    units += _shaper.GetHorizontalGlyphAdvance(glyph);
                    pixels += Advance(i);
                }
            }
        }

        _shaperToAtlas = units > 0 ? pixels / units : AtlasSize / (float)_face.UnitsPerEm;
    }

    /// <summary>True when the atlas holds a real glyph for the character (not the box).</summary>
    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>
    /// Shapes <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>
    /// in one direction and appends the glyphs in visual order, left to right, at atlas size.
    /// </summary>
    public void Shape(string text, int start, int length, bool rightToLeft, List<ShapedGlyph> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        _buffer.ClearContents();
        _buffer.AddUtf16(text, start, length);
        _buffer.GuessSegmentProperties();
        _buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        _shaper.Shape(_buffer);
        var infos = _buffer.GlyphInfos;
        var positions = _buffer.GlyphPositions;
        for (var i = 0; i < infos.Length; i++)
        {
            var cluster = (int)infos[i].Cluster;
            var ch = cluster < text.Length ? text[cluster] : ' ';
            var index = _byGlyphId.TryGetValue(infos[i].Codepoint, out var found) ? found : _fallback;
            into.Add(new ShapedGlyph(
                index,
                positions[i].XAdvance * _shaperToAtlas,
                positions[i].XOffset * _shaperToAtlas,
                positions[i].YOffset * _shaperToAtlas,
                ch is ' ' or '\t'));
        }
    }

    public uint TextureId => _font.Texture.Id;

    public float TextureWidth => _font.Texture.Width;

    public float TextureHeight => _font.Texture.Height;

    public int Padding => _font.GlyphPadding;

    /// <summary>Distance between baselines at atlas size.</summary>
    public float LineHeight { get; }

    public int GlyphCount => _index.Count;

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public Rectangle Rec(int index) => _font.Recs[index];

    public GlyphInfo Info(int index) => _font.Glyphs[index];

    /// <summary>How far the pen moves after this glyph, at atlas size.</summary>
    public float Advance(int index)
    {
        var g = _font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[index].Width;
    }

    /// <summary>
    /// Rasterises every glyph of the font at <paramref name="path"/> into an atlas picture. Plain CPU work
    /// with no graphics context, so it runs on another thread while the art is painted.
    /// </summary>
    public static Raster Rasterize(string path)
    {
        var data = File.ReadAllBytes(path);
        var codepoints = Codepoints();
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, AtlasSize, points, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                throw new FileNotFoundException($"Cannot load the font {path}", path);
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);

            // The atlas comes as a generous power-of-two square that rows of glyphs fill from the top; the
            // rows below the last glyph are blank, and with mipmaps they would cost a software renderer
            // over ten megabytes a face. Cropping keeps every glyph where it is.
            var used = 0f;
            for (var i = 0; i < codepoints.Length; i++)
            {
                used = MathF.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
            }

            var height = Math.Min(atlas.Height, (int)MathF.Ceiling(used));
            if (height > 0 && height < atlas.Height)
            {
                Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
            }

            return new Raster(path, glyphs, recs, codepoints.Length, atlas);
        }
    }

    /// <summary>A face's glyphs and atlas picture, made off the window's thread; <see cref="FontFace"/> takes them over.</summary>
    public sealed class Raster(string path, GlyphInfo* glyphs, Rectangle* recs, int glyphCount, Image atlas)
    {
        public string Path { get; } = path;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int GlyphCount { get; } = glyphCount;

        public Image Atlas { get; } = atlas;
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        if (_font.Texture.Id != 0)
        {
            Raylib.UnloadFont(_font);
            _font = default;
        }
    }

    /// <summary>
    /// What the faces at <paramref name="paths"/> can all draw: the characters of the atlas ranges that
    /// every face has a glyph for. Read from the font files alone, without a graphics context.
    /// </summary>
    public static Kesh.Platform.UI.IGlyphCoverage Coverage(params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        HashSet<int>? common = null;
        foreach (var path in paths)
        {
            using var blob = Blob.FromFile(path);
            using var face = new Face(blob, 0);
            using var font = new HbFont(face);
            var has = new HashSet<int>();
            foreach (var c in Codepoints())
            {
                if (font.TryGetGlyph((uint)c, out var glyph) && glyph != 0)
                {
                    has.Add(c);
                }
            }

            if (common is null)
            {
                common = has;
            }
            else
            {
                common.IntersectWith(has);
            }
        }

        return new AtlasCoverage(common ?? []);
    }

    private sealed class AtlasCoverage(HashSet<int> codepoints) : Kesh.Platform.UI.IGlyphCoverage
    {
        public bool CanDraw(Rune rune) => codepoints.Contains(rune.Value);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>(2048);
        foreach (var (first, last) in Ranges)
        {
            for (var c = first; c <= last; c++)
            {
                list.Add(c);
            }
        }

        return [.. list];
    }
}

/// <summary>One glyph out of the shaper: its atlas entry, the pen's advance and its offset, at atlas size.</summary>
internal readonly record struct ShapedGlyph(int Index, float Advance, float OffsetX, float OffsetY, bool IsSpace);
