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

    private readonly Dictionary<int, int> _index = [];
    private readonly int _fallback;
    private Font _font;

    public FontFace(string path)
    {
        var codepoints = Codepoints();
        _font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (_font.GlyphCount == 0 || _font.Texture.Id == 0)
        {
            throw new FileNotFoundException($"Cannot load the font {path}", path);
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
