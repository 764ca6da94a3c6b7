/*
 * Paints each picture in TableArt once per test and checks the results without a window. The
 * constructor fills a dictionary keyed by art path; the tests read from it, and Dispose frees the
 * images. Two helpers turn pictures into numbers: Coverage says how much of one is opaque,
 * AlphaDifference how far two differ, and the tests compare those with small thresholds. When
 * KESH_TABLE_SHEET is set, the first test also lays its pictures out on one sheet for a person to
 * look at.
 */
using Kesh.Desktop.Resources;
using Raylib_cs;

namespace Kesh.Desktop.Tests;

/// <summary>The table's pictures painted without a window. Set KESH_TABLE_SHEET to a PNG path to look at them.</summary>
public sealed class TableArtTests : IDisposable
{
    /// <summary>
    /// Owns native images that the garbage collector does not free. xUnit makes a new instance for
    /// each test, so the set is painted and unloaded once per test.
    /// </summary>
    private readonly Dictionary<string, Image> _pictures = [];

    public TableArtTests()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var (path, art) in TableArt.All())
        {
            _pictures[path] = art.Paint();
        }
    }

    public void Dispose()
    {
        foreach (var p in _pictures.Values)
        {
            Raylib.UnloadImage(p);
        }
    }

    [Fact]
    public void EveryPathTheTableLoadsHasAPicture()
    {
        string[] used =
        [
            "BG1", "BG2", "BG3", "table/plus_two", "table/plus_four", "table/skip", "table/arrow_cw", "table/arrow_acw",
            "table/glow", "table/timer_ring", "ui/frame", "table/wild_anim", "table/colour_anim",
            "Sound", "Sound_Off", "Sfx", "Sfx_Off", "results/glow", "results/slot", "results/slot_glow", "results/badge",
            .. Enumerable.Range(0, TableArt.AnimFrames).Select(TableArt.WildFrame),
            .. Enumerable.Range(0, TableArt.AnimFrames).Select(TableArt.ColourFrame),
        ];
        foreach (var path in used)
        {
            var image = Assert.Contains(path, _pictures);
            Assert.True(Coverage(image) > 0.002f, $"{path} is empty");
        }

        if (Environment.GetEnvironmentVariable("KESH_TABLE_SHEET") is { Length: > 0 } sheet)
        {
            WriteSheet(sheet, used);
        }
    }

    [Fact]
    public void TheTwoDirectionArrowsAreMirrorImages()
    {
        var cw = _pictures["table/arrow_cw"];
        // The flip works in place, so it is done on a copy, which must be unloaded here because
        // Dispose knows only the dictionary's images.
        var mirrored = Raylib.ImageCopy(_pictures["table/arrow_acw"]);
        Raylib.ImageFlipHorizontal(ref mirrored);
        try
        {
            Assert.True(AlphaDifference(cw, _pictures["table/arrow_acw"]) > 0.02f, "the arrows point the same way");
            Assert.True(AlphaDifference(cw, mirrored) < 0.01f, "one arrow is not the other turned about");
        }
        finally
        {
            Raylib.UnloadImage(mirrored);
        }
    }

    [Fact]
    public void TheAnimationsChangeFromFrameToFrame()
    {
        for (var f = 1; f < TableArt.AnimFrames; f++)
        {
            Assert.True(AlphaDifference(_pictures[TableArt.WildFrame(f - 1)], _pictures[TableArt.WildFrame(f)]) > 0.002f);
            Assert.True(AlphaDifference(_pictures[TableArt.ColourFrame(f - 1)], _pictures[TableArt.ColourFrame(f)]) > 0.002f);
        }
    }

    /// <summary>
    /// Mean opacity from 0 to about 1, sampled at every second pixel both ways. That is a quarter
    /// of the pixels, hence the division by 4: a solid 100 by 100 picture adds up 2500 samples and
    /// divides by 2500.
    /// </summary>
    private static float Coverage(Image image)
    {
        var sum = 0f;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                sum += Raylib.GetImageColor(image, x, y).A / 255f;
            }
        }

        return sum / (image.Width * image.Height / 4f);
    }

    /// <summary>
    /// Mean difference in alpha over all pixels of the first image. Colour is ignored, so two
    /// frames that differ only in hue count as equal. Both images should have the same size, as the
    /// loops follow the first.
    /// </summary>
    private static float AlphaDifference(Image a, Image b)
    {
        var sum = 0f;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                sum += Math.Abs(Raylib.GetImageColor(a, x, y).A - Raylib.GetImageColor(b, x, y).A) / 255f;
            }
        }

        return sum / (a.Width * a.Height);
    }

    private void WriteSheet(string path, string[] paths)
    {
        var sheet = Raylib.GenImageColor(1600, 1400, new Color(30, 30, 36, 255));
        int x = 8, y = 8, rowHeight = 0;
        foreach (var p in paths)
        {
            var src = _pictures[p];
            // Backgrounds shrink to a quarter; everything else at its painted size over a checker of the felt.
            var scale = p.StartsWith("BG", StringComparison.Ordinal) ? 0.25f : 0.5f;
            // The factors multiply: a BG picture is drawn at 0.25 × 2.66 = 0.665 of its size, the
            // others at 0.5.
            var w = (int)(src.Width * scale * (p.StartsWith("BG", StringComparison.Ordinal) ? 2.66f : 1f));
            var h = (int)(src.Height * scale * (p.StartsWith("BG", StringComparison.Ordinal) ? 2.66f : 1f));
            // Pictures fill rows from the left. One that would pass the 8 pixel right margin
            // starts a new row, below the tallest picture of the row just ended.
            if (x + w > 1592)
            {
                x = 8;
                y += rowHeight + 8;
                rowHeight = 0;
            }

            Raylib.ImageDrawRectangle(ref sheet, x, y, w, h, new Color(18, 70, 52, 255));
            Raylib.ImageDraw(ref sheet, src, new Rectangle(0, 0, src.Width, src.Height), new Rectangle(x, y, w, h), Color.White);
            x += w + 8;
            rowHeight = Math.Max(rowHeight, h);
        }

        Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
    }
}
