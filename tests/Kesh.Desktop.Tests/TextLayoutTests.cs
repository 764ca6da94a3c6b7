/*
 * Checks how label text becomes placed glyphs, from wrapping, alignment, shrinking and bold runs
 * to the shaping of Hebrew and Arabic. Each layout test goes through Lay, which puts a Label in a
 * World, builds a TextLayout from it and hands back the glyphs for the test to measure.
 * FontContext opens one hidden window and loads the two faces that the tests of the class share,
 * so a graphics context exists before any glyph page is made. Tests that count pages build their
 * own FontFace, since the shared faces keep whatever pages earlier tests caused. Coordinates are
 * relative to the label's middle, with y growing upwards.
 */
using System.Numerics;
using Kesh.Desktop.Rendering;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using Raylib_cs;

namespace Kesh.Desktop.Tests;

/// <summary>The bundled fonts loaded in a hidden window of this process: the atlas needs a graphics context.</summary>
public sealed class FontContext : IDisposable
{
    /// <summary>
    /// Without a display it leaves both faces null and opens nothing, so the failure comes from
    /// DisplayCheck.Require in the test class's constructor, with its advice, and not from the
    /// window library.
    /// </summary>
    public FontContext()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The flag must be set before InitWindow, which reads it when it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "fonts");
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        Regular = new FontFace(FontFace.Rasterize(Path.Combine(folder, "DejaVuSans.ttf")));
        Bold = new FontFace(FontFace.Rasterize(Path.Combine(folder, "DejaVuSans-Bold.ttf")));
    }

    internal FontFace? Regular { get; }

    internal FontFace? Bold { get; }

    public void Dispose()
    {
        // Regular is set only after InitWindow, so null here means there is no window to close.
        if (Regular is null)
        {
            return;
        }

        // The faces go before the window, because their textures belong to the graphics context
        // that CloseWindow destroys.
        Regular.Dispose();
        Bold!.Dispose();
        Raylib.CloseWindow();
    }
}

[Collection(WindowCollection.Name)]
public sealed class TextLayoutTests : IClassFixture<FontContext>
{
    private readonly FontContext _fonts;
    private readonly World _world = new();

    public TextLayoutTests(DisplayCheck display, FontContext fonts)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
        _fonts = fonts;
    }

    /// <summary>
    /// The third number is the expected line count; the empty line between two newlines counts too,
    /// so the second text gives 4.
    /// </summary>
    [Theory]
    [InlineData("short", 400, 1)]
    [InlineData("first\nsecond\n\nfourth", 400, 4)]
    [InlineData("Supercalifragilisticexpialidocious", 120, 1)] // one word wider than the label shrinks, never breaks
    [InlineData("Green", 40, 1)]
    public void Lines_wrap_at_spaces_within_the_width(string text, float width, int lines)
    {
        var layout = Lay(text, width, TextAlignment.Left);

        Assert.Equal(lines, layout.LineCount);
        foreach (var g in layout.Glyphs)
        {
            // Every glyph stays inside the label's width (its side bearing may reach a hair past the edge).
            Assert.InRange(g.X0, (-width / 2) - 3, width / 2);
            Assert.InRange(g.X1, -width / 2, (width / 2) + 3);
        }
    }

    [Theory]
    [InlineData(200)]
    [InlineData(260)]
    [InlineData(333)]
    public void Wrapping_is_greedy_each_line_takes_every_word_that_fits(float width)
    {
        const string text = "one two three four five six seven eight nine ten eleven twelve";
        var words = text.Split(' ');
        var layout = Lay(text, width, TextAlignment.Left);
        var glyphs = layout.Glyphs;
        // With a single line no break would be examined below, and the test would prove nothing.
        Assert.True(layout.LineCount > 1);

        // Group the glyphs by word (each word's letters are consecutive glyphs; spaces make none).
        var start = 0;
        // start is the index of the current word's first glyph. "one" takes glyphs 0 to 2, so
        // "two" starts at 3. This holds only while each letter of the text makes exactly one
        // glyph.
        var wordLeft = new float[words.Length];
        var wordRight = new float[words.Length];
        var wordTop = new float[words.Length];
        for (var w = 0; w < words.Length; w++)
        {
            wordLeft[w] = glyphs[start].X0;
            wordRight[w] = glyphs[start + words[w].Length - 1].X1;
            wordTop[w] = glyphs[start].Y1;
            start += words[w].Length;
        }

        var breaks = 0;
        for (var w = 1; w < words.Length; w++)
        {
            // Glyph tops differ by letter ('t' stands taller than 'o'); lines are a full line height apart.
            if (Math.Abs(wordTop[w] - wordTop[w - 1]) < 12)
            {
                Assert.True(wordLeft[w] > wordRight[w - 1], $"'{words[w]}' overlaps '{words[w - 1]}'");
                continue;
            }

            // A new line: the word did not fit after the previous one, with at least a narrow space between.
            breaks++;
            // The left edge is at -width/2, so adding width/2 to the previous word's right end
            // gives the length used so far. At width 200, a previous word ending at 60 and a next
            // word 50 wide need 60 + 100 + 5 + 50 = 215, so the break is right; had it ended at
            // 30, the sum would be 185 and the assertion would fail.
            var needed = (wordRight[w - 1] + (width / 2)) + 5 + (wordRight[w] - wordLeft[w]);
            Assert.True(needed > width, $"'{words[w]}' would have fitted on the line before at width {width}");
            Assert.InRange(wordLeft[w], (-width / 2) - 3, (-width / 2) + 3);
        }

        // Ties the breaks seen in the glyph positions to the count the layout reports: three lines
        // must show two breaks.
        Assert.Equal(layout.LineCount - 1, breaks);
    }

    [Fact]
    public void Lines_stack_downwards_centred_on_the_label()
    {
        var layout = Lay("top\nbottom", 400, TextAlignment.Center);
        // The newline makes no glyph, so "top" is glyphs 0 to 2 and "bottom" starts at 3.
        var top = Top(layout, 0, 3);
        var bottom = Top(layout, 3, 6);

        Assert.True(top > bottom, "the first line is not above the second");
        // Two lines, centred: the block's middle is the label's middle.
        var glyphs = layout.Glyphs;
        var highest = float.MinValue;
        var lowest = float.MaxValue;
        foreach (var g in glyphs)
        {
            highest = MathF.Max(highest, g.Y1);
            lowest = MathF.Min(lowest, g.Y0);
        }

        // The middle is taken from the drawn letters, whose ascenders and descenders differ
        // between the lines, so it may lie a few units off zero.
        Assert.InRange((highest + lowest) / 2, -6, 6);
    }

    [Theory]
    [InlineData("<align=left>word</align>", -1)]
    [InlineData("<align=right>word</align>", 1)]
    [InlineData("word", 0)]
    public void Each_line_is_aligned_by_its_markup(string text, int side)
    {
        // The label itself is centred, so only the markup can move the word to a side. At width
        // 400 the edges lie at -200 and 200, and a centred word has ends that cancel out, such as
        // -30 and 30.
        var layout = Lay(text, 400, TextAlignment.Center);
        var left = layout.Glyphs[0].X0;
        var right = layout.Glyphs[^1].X1;

        switch (side)
        {
            case < 0:
                Assert.InRange(left, -202, -195);
                break;
            case > 0:
                Assert.InRange(right, 195, 203);
                break;
            default:
                Assert.InRange(left + right, -4, 4);
                break;
        }
    }

    [Fact]
    public void Bold_runs_use_the_bold_face_and_unknown_characters_still_draw()
    {
        var layout = Lay("a<b>b</b>\U0001F600", 400, TextAlignment.Left);

        // The text after the tags has four UTF-16 units but three characters, since the emoji is a
        // surrogate pair; a layout that walked single units would give four glyphs.
        Assert.Equal(3, layout.Glyphs.Length);
        Assert.Equal([false, true, false], layout.Glyphs.ToArray().Select(g => g.Bold));
        // The emoji is not in the font: it is drawn as the box, a glyph with a real size.
        var box = layout.Glyphs[2];
        Assert.True(box.X1 - box.X0 > 5 && box.Y1 - box.Y0 > 5);
    }

    [Fact]
    public void A_one_line_label_too_long_shrinks_then_ends_in_an_ellipsis()
    {
        // This name fits once shrunk, at a scale no smaller than MinShrink, so nothing is cut.
        var fits = Lay("A rather long name", 150, TextAlignment.Center, wrap: false);
        Assert.Equal(1, fits.LineCount);
        Assert.True(fits.Shrink < 1f && fits.Shrink >= TextLayout.MinShrink, $"shrink {fits.Shrink}");
        Assert.False(fits.Cut);

        // This one is too wide even at the smallest scale, so it is cut. The label's right edge is
        // at 75, and the limit of 80 leaves a little room for the last glyph.
        var cut = Lay("Bartholomew Fitzgerald-Okonkwo", 150, TextAlignment.Center, wrap: false);
        Assert.Equal(1, cut.LineCount);
        Assert.True(cut.Cut);
        Assert.InRange(cut.Width, 0, 151);
        Assert.All(cut.Glyphs.ToArray(), g => Assert.InRange(g.X1, -80, 80));
    }

    [Theory]
    [InlineData("שלום")] // Hebrew, right to left
    [InlineData("سلام")] // Arabic, joined
    [InlineData("Zoë Ḿ")] // a combining accent
    public void Text_in_other_scripts_is_shaped_into_real_glyphs_not_boxes(string text)
    {
        var layout = Lay(text, 400, TextAlignment.Center);
        // The font lacks the emoji, so this glyph is the box itself. Both layouts use the same
        // face, which makes texture and atlas corner comparable: a glyph matching in all three
        // values is the box.
        var box = Lay("\U0001F600", 400, TextAlignment.Center).Glyphs[0];
        Assert.True(layout.Glyphs.Length > 0);
        foreach (var g in layout.Glyphs)
        {
            Assert.False(g.Texture == box.Texture && g.U0 == box.U0 && g.V0 == box.V0, $"'{text}' has a missing-glyph box");
        }
    }

    [Fact]
    public void Hebrew_reads_from_the_right_and_arabic_letters_take_their_joined_forms()
    {
        // The first letter typed is the rightmost drawn.
        var hebrew = Lay("אב", 400, TextAlignment.Center).Glyphs;
        var alef = Lay("א", 400, TextAlignment.Center).Glyphs[0];
        // Glyphs are stored from left to right as drawn, so alef, typed first, is expected at
        // index 1.
        Assert.Equal((alef.Texture, alef.U0), (hebrew[1].Texture, hebrew[1].U0));

        // A joined beh is not the beh that stands alone.
        var alone = Lay("ب", 400, TextAlignment.Center).Glyphs[0];
        var joined = Lay("بب", 400, TextAlignment.Center).Glyphs;
        Assert.Equal(2, joined.Length);
        // In a pair one beh joins on one side and the other on the opposite side, so neither may
        // use the atlas place of the lone form.
        Assert.All(joined.ToArray(), g => Assert.NotEqual((alone.Texture, alone.U0), (g.Texture, g.U0)));
    }

    [Fact]
    public void The_coverage_read_from_the_fonts_draws_the_five_scripts_and_refuses_emoji()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        // Undrawable returns the characters that cannot be drawn, and an empty string when all
        // can; a control character such as the bell is refused like the emoji.
        var coverage = SceneRenderer.Coverage(folder);
        foreach (var name in new[] { "Zoë Ménard", "Αλέξης", "Дмитрий", "ليلى", "דנה", "Kai ليلى" })
        {
            Assert.Equal(string.Empty, coverage.Undrawable(name));
        }

        Assert.Equal("\U0001F600", coverage.Undrawable("Sam\U0001F600"));
        Assert.Equal("\u0007", coverage.Undrawable("A\u0007B"));
    }

    [Fact]
    public void A_script_s_page_is_made_the_first_time_a_text_needs_it_and_only_once()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        // A face of its own, because the page counts below must start from a known state. It still
        // relies on the window opened by FontContext.
        using var face = new FontFace(FontFace.Rasterize(Path.Combine(folder, "DejaVuSans.ttf")));
        Assert.Equal(1, face.PagesLoaded);
        var start = face.TextureBytes;

        // The font file is read again for shaping only once a text needs shaping.
        Assert.False(face.IsShaperOpen);

        // The game's own texts, accents of Latin-1 and the ellipsis included, need nothing more.
        var latin = Lay("Zoë plays 7 × 2 … €5", 400, TextAlignment.Left, face: face);
        Assert.Equal(1, face.PagesLoaded);
        var firstPage = latin.Glyphs[0].Texture;

        var greek = Lay("Αλέξης", 400, TextAlignment.Left, face: face);
        Assert.Equal(2, face.PagesLoaded);
        Assert.All(greek.Glyphs.ToArray(), g => Assert.NotEqual(firstPage, g.Texture));
        Assert.True(face.TextureBytes > start);

        // Other Greek letters, but the same page, so the count stays at 2.
        Lay("Νίκος", 400, TextAlignment.Left, face: face);
        Assert.Equal(2, face.PagesLoaded);

        // Asking whether a character can be drawn makes its page too; a character the font lacks makes none.
        Assert.True(face.Has('Ж'));
        Assert.Equal(3, face.PagesLoaded);
        Assert.False(face.Has(0x1F600));
        Assert.Equal(3, face.PagesLoaded);
        // Four texts and two lookups so far needed no shaping; the Hebrew below is the first that
        // does.
        Assert.False(face.IsShaperOpen);

        var hebrew = Lay("אב", 400, TextAlignment.Left, face: face).Glyphs;
        Assert.True(face.IsShaperOpen);
        var alef = Lay("א", 400, TextAlignment.Left, face: face).Glyphs[0];
        Assert.Equal((alef.Texture, alef.U0), (hebrew[1].Texture, hebrew[1].U0));
    }

    [Fact]
    public void The_first_page_alone_is_a_small_part_of_the_whole_font()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        using var face = new FontFace(FontFace.Rasterize(Path.Combine(folder, "DejaVuSans-Bold.ttf")));
        // Read before the layout, because TextureBytes grows with each page. The first page must
        // stay under a quarter of the total: if it took 100 bytes, the total would have to exceed
        // 400.
        var first = face.TextureBytes;
        Lay("Zoë Ḿ Αλέξης Дмитрий שלום سلام ♠ →", 2000, TextAlignment.Left, face: face);

        Assert.Equal(7, face.PagesLoaded);
        Assert.True(first * 4 < face.TextureBytes, $"first page {first} B of {face.TextureBytes} B");
    }

    /// <summary>
    /// Lays text out at size 24 in a label 200 high; a given face serves for both regular and bold.
    /// The shared faces are not null here, since the constructor has already required a display.
    /// </summary>
    private TextLayout Lay(string text, float width, TextAlignment alignment, bool wrap = true, FontFace? face = null)
    {
        var o = _world.CreateObject("label");
        o.Size = new Vector2(width, 200);
        var label = o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 24;
            l.Alignment = alignment;
            l.WordWrap = wrap;
        });
        var layout = new TextLayout();
        layout.Build(label, face ?? _fonts.Regular!, face ?? _fonts.Bold!);
        Assert.True(layout.IsCurrent(label));
        // Each call also checks that a changed text makes the layout out of date. The layout is
        // not built again, so the glyphs returned are still those of the text passed in.
        label.Text = text + " ";
        Assert.False(layout.IsCurrent(label));
        return layout;
    }

    /// <summary>
    /// The highest glyph top from index from up to, but not including, to. An empty range would
    /// give float.MinValue.
    /// </summary>
    private static float Top(TextLayout layout, int from, int to)
    {
        var top = float.MinValue;
        for (var i = from; i < to; i++)
        {
            top = MathF.Max(top, layout.Glyphs[i].Y1);
        }

        return top;
    }
}
