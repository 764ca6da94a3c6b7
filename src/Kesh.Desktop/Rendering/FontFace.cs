using System.Text;
using Raylib_cs;

namespace Kesh.Desktop.Rendering;

/// <summary>
/// One typeface rasterised into an atlas: Latin with its extensions, Greek, Cyrillic and the common symbols.
/// A character outside the atlas is drawn as a box, never dropped and never a crash.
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
        (0x0370, 0x03FF), // Greek
        (0x0400, 0x0482), // Cyrillic
        (0x048A, 0x04FF),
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
    private readonly int _fallback;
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
        if (_font.Texture.Id != 0)
        {
            Raylib.UnloadFont(_font);
            _font = default;
        }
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
