using System.Text;
using Blob = HarfBuzzSharp.Blob;
using Direction = HarfBuzzSharp.Direction;
using Face = HarfBuzzSharp.Face;
using Raylib_cs;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Kesh.Desktop.Rendering;

/// <summary>
/// One typeface rasterised into atlas pages: Latin with its extensions and accents, Greek, Cyrillic, Hebrew,
/// Arabic with its joining forms, and the common symbols. The first page (the Latin letters, digits and
/// punctuation the game's own texts use) is made at start; each other script's page is rasterised the first
/// time a text needs one of its characters, so a table of Latin names never holds the rest. Text in scripts
/// that join or run right to left is shaped by HarfBuzz with the same font file, and its glyphs found in the
/// pages. A character outside them is drawn as a box, never dropped and never a crash.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Atlas pixel size; mipmaps keep it smooth when drawn smaller.</summary>
    public const int AtlasSize = 64;

    /// <summary>White square, drawn for characters the font lacks.</summary>
    private const int BoxCodepoint = 0x25A1;

    private static readonly (int First, int Last)[][] PageRanges =
    [
        [
            (0x0020, 0x007E), // ASCII
            (0x00A0, 0x00FF), // Latin-1
            (0x2010, 0x204F), // punctuation: dashes, quotes, ellipsis
            (0x20A0, 0x20C0), // currency
            (0x2116, 0x2122), // numero, trade mark
            (0x2212, 0x2212), // minus
            (BoxCodepoint, BoxCodepoint),
        ],
        [(0x0100, 0x024F), (0x0300, 0x036F), (0x1E00, 0x1EFF)], // Latin Extended A, B and Additional, combining accents
        [(0x0370, 0x03FF)], // Greek
        [(0x0400, 0x0482), (0x048A, 0x04FF)], // Cyrillic
        [(0x0591, 0x05F4), (0xFB1D, 0xFB4F)], // Hebrew and its presentation forms
        [(0x0600, 0x06FF), (0xFB52, 0xFBFF), (0xFE70, 0xFEFC)], // Arabic and the joined shapes the shaper picks
        [(0x2190, 0x21FF), (0x25A0, 0x25A0), (0x25A2, 0x25FF), (0x2600, 0x26FF), (0x2713, 0x2718)], // arrows, shapes, suits, stars, marks
    ];

    /// <summary>Every codepoint of every page, page after page: a glyph's index is its place here.</summary>
    private static readonly int[] AllCodepoints = Flatten(out PageStarts);

    private static readonly int[] PageStarts;

    // Space around each glyph in the atlas, as the window library's own font loader leaves.
    private const int GlyphPadding = 4;

    private readonly string _path;
    private readonly Dictionary<int, int> _index = [];
    private readonly Dictionary<uint, int> _byGlyphId = [];
    private readonly bool[] _missing = new bool[AllCodepoints.Length];
    private readonly Font?[] _pages = new Font?[PageRanges.Length];
    private readonly int _fallback;
    // The font file is read for the shaper while the face is made, then let go: most games never show text
    // that needs shaping, and the file would sit in memory all game long. A text that does opens it again.
    private Blob? _blob;
    private Face? _face;
    private HbFont? _shaper;
    private HbBuffer? _buffer;
    private readonly float _shaperToAtlas;

    /// <summary>Makes the texture of the first page rasterised by <see cref="Rasterize(string)"/>; needs the graphics context.</summary>
    public FontFace(Raster raster)
    {
        ArgumentNullException.ThrowIfNull(raster);
        _path = raster.Path;
        var shaper = OpenShaper();
        for (var i = 0; i < AllCodepoints.Length; i++)
        {
            var codepoint = AllCodepoints[i];
            if (shaper.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0)
            {
                _index.TryAdd(codepoint, i);
                _byGlyphId.TryAdd(glyph, i);
            }
            else if (Rune.IsWhiteSpace(new Rune(codepoint)))
            {
                _index.TryAdd(codepoint, i);
            }
            else
            {
                _missing[i] = true;
            }
        }

        Adopt(raster);
        if (_pages[0] is null)
        {
            Dispose();
            throw new InvalidOperationException($"Cannot make the texture of the font {raster.Path}");
        }

        _fallback = _index.TryGetValue(BoxCodepoint, out var box) && !_missing[box] ? box : _index.GetValueOrDefault('?', 0);
        LineHeight = AtlasSize * 1.18f;

        // The shaper works in font units; the atlas was cut at a pixel height over ascender and descender.
        var units = 0f;
        var pixels = 0f;
        for (var c = 'a'; c <= 'z'; c++)
        {
            if (shaper.TryGetGlyph(c, out var glyph) && glyph != 0 && _index.TryGetValue(c, out var i) && !_missing[i])
            {
                units += shaper.GetHorizontalGlyphAdvance(glyph);
                pixels += Advance(i);
            }
        }

        _shaperToAtlas = units > 0 ? pixels / units : AtlasSize / (float)_face!.UnitsPerEm;
        CloseShaper();
    }

    /// <summary>Whether the font file is open for shaping: only once a text has needed it.</summary>
    public bool IsShaperOpen => _shaper is not null;

    private HbFont OpenShaper()
    {
        if (_shaper is null)
        {
            _blob = Blob.FromFile(_path);
            _face = new Face(_blob, 0);
            _shaper = new HbFont(_face);
        }

        return _shaper;
    }

    private void CloseShaper()
    {
        _shaper?.Dispose();
        _face?.Dispose();
        _blob?.Dispose();
        _shaper = null;
        _face = null;
        _blob = null;
    }

    /// <summary>True when the font holds a real glyph for the character (not the box); rasterises its page if need be.</summary>
    public bool Has(int codepoint) => _index.TryGetValue(codepoint, out var i) && Resolve(i) == i && !_missing[i];

    /// <summary>The pages rasterised so far, the first among them.</summary>
    public int PagesLoaded
    {
        get
        {
            var n = 0;
            foreach (var page in _pages)
            {
                n += page is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>Bytes of the atlas pages' textures, their mipmaps included.</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var page in _pages)
            {
                if (page is { } font)
                {
                    // Two bytes a pixel (grey and alpha); the mipmap chain adds a third.
                    bytes += (long)font.Texture.Width * font.Texture.Height * 2 * 4 / 3;
                }
            }

            return bytes;
        }
    }

    /// <summary>
    /// Shapes <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>
    /// in one direction and appends the glyphs in visual order, left to right, at atlas size.
    /// </summary>
    public void Shape(string text, int start, int length, bool rightToLeft, List<ShapedGlyph> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var shaper = OpenShaper();
        var buffer = _buffer ??= new HbBuffer();
        buffer.ClearContents();
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        shaper.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        for (var i = 0; i < infos.Length; i++)
        {
            var cluster = (int)infos[i].Cluster;
            var ch = cluster < text.Length ? text[cluster] : ' ';
            var index = _byGlyphId.TryGetValue(infos[i].Codepoint, out var found) ? Resolve(found) : _fallback;
            into.Add(new ShapedGlyph(
                index,
                positions[i].XAdvance * _shaperToAtlas,
                positions[i].XOffset * _shaperToAtlas,
                positions[i].YOffset * _shaperToAtlas,
                ch is ' ' or '\t'));
        }
    }

    public int Padding => GlyphPadding;

    /// <summary>Distance between baselines at atlas size.</summary>
    public float LineHeight { get; }

    /// <summary>Characters the font can draw, in every page whether made yet or not.</summary>
    public int GlyphCount => _index.Count;

    /// <summary>The glyph of a character, its page rasterised first if this is the page's first use; the box when the font lacks it.</summary>
    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? Resolve(i) : _fallback;

    public Rectangle Rec(int index) => PageOf(index, out var local).Recs[local];

    public GlyphInfo Info(int index) => PageOf(index, out var local).Glyphs[local];

    /// <summary>The atlas texture the glyph is cut from.</summary>
    public Texture2D Texture(int index) => PageOf(index, out _).Texture;

    /// <summary>How far the pen moves after this glyph, at atlas size.</summary>
    public float Advance(int index)
    {
        var font = PageOf(index, out var local);
        var g = font.Glyphs[local];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[local].Width;
    }

    /// <summary>
    /// Rasterises the first page of the font at <paramref name="path"/> into an atlas picture. Plain CPU
    /// work with no graphics context, so it runs on another thread while the art is painted.
    /// </summary>
    public static Raster Rasterize(string path) => Rasterize(path, 0);

    private static Raster Rasterize(string path, int page)
    {
        var data = File.ReadAllBytes(path);
        var codepoints = AllCodepoints.AsSpan(PageStarts[page], PageStarts[page + 1] - PageStarts[page]);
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

            // Each glyph's own picture is in the atlas now; keeping it beside the atlas would hold every glyph twice.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }

            // The atlas comes as a generous power-of-two square that rows of glyphs fill from the top; the
            // rows below the last glyph are blank, and with mipmaps they would cost a software renderer
            // megabytes a face. Cropping keeps every glyph where it is.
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

            return new Raster(path, page, glyphs, recs, codepoints.Length, atlas);
        }
    }

    /// <summary>A page's glyphs and atlas picture, made off the window's thread; <see cref="FontFace"/> takes them over.</summary>
    public sealed class Raster(string path, int page, GlyphInfo* glyphs, Rectangle* recs, int glyphCount, Image atlas)
    {
        public string Path { get; } = path;

        public int Page { get; } = page;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int GlyphCount { get; } = glyphCount;

        public Image Atlas { get; } = atlas;
    }

    public void Dispose()
    {
        _buffer?.Dispose();
        _buffer = null;
        CloseShaper();
        for (var p = 0; p < _pages.Length; p++)
        {
            if (_pages[p] is { } font)
            {
                Raylib.UnloadFont(font);
                _pages[p] = null;
            }
        }
    }

    /// <summary>The glyph itself once its page is in, or the box when the page has no ink for it.</summary>
    private int Resolve(int index)
    {
        var page = PageNumber(index);
        if (_pages[page] is null && !_missing[index])
        {
            Load(page);
        }

        return _missing[index] ? _fallback : index;
    }

    private Font PageOf(int index, out int local)
    {
        var page = PageNumber(index);
        if (_pages[page] is null)
        {
            Load(page);
        }

        local = index - PageStarts[page];
        // A page that could not be made draws the box in its place.
        return _pages[page] ?? PageOf(_fallback, out local);
    }

    private void Load(int page)
    {
        Raster raster;
        try
        {
            raster = Rasterize(_path, page);
        }
        catch (IOException)
        {
            MarkMissing(page);
            return;
        }

        Adopt(raster);
        if (_pages[page] is null)
        {
            MarkMissing(page);
        }
    }

    private void MarkMissing(int page)
    {
        for (var i = PageStarts[page]; i < PageStarts[page + 1]; i++)
        {
            _missing[i] = true;
        }
    }

    private void Adopt(Raster raster)
    {
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = raster.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = Raylib.LoadTextureFromImage(raster.Atlas),
        };
        Raylib.UnloadImage(raster.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return;
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var first = PageStarts[raster.Page];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            // A glyph that rasterised empty falls back to the box, unless it is meant to be blank.
            if (font.Recs[i].Width <= 0 && !Rune.IsWhiteSpace(new Rune(font.Glyphs[i].Value)))
            {
                _missing[first + i] = true;
            }
        }

        _pages[raster.Page] = font;
    }

    private static int PageNumber(int index)
    {
        var page = 0;
        while (index >= PageStarts[page + 1])
        {
            page++;
        }

        return page;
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
            foreach (var c in AllCodepoints)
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

    private static int[] Flatten(out int[] starts)
    {
        var list = new List<int>(2048);
        starts = new int[PageRanges.Length + 1];
        for (var p = 0; p < PageRanges.Length; p++)
        {
            starts[p] = list.Count;
            foreach (var (first, last) in PageRanges[p])
            {
                for (var c = first; c <= last; c++)
                {
                    list.Add(c);
                }
            }
        }

        starts[^1] = list.Count;
        return [.. list];
    }
}

/// <summary>One glyph out of the shaper: its atlas entry, the pen's advance and its offset, at atlas size.</summary>
internal readonly record struct ShapedGlyph(int Index, float Advance, float OffsetX, float OffsetY, bool IsSpace);
