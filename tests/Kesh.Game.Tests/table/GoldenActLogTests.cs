/*
 * Plays seeded rounds at a fixed frame length and compares them line by line with text files kept
 * beside the source. The text holds the log lines with their times first and the observer's
 * digests after them. A change in an act, in its time or in the state behind a digest therefore
 * shows up as a differing line.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Kesh.Game.Tests.table;

/// <summary>
/// Seeded whole rounds whose act lines, times and per-turn digests must stay exactly as recorded: the net under
/// any rework of how the table keeps its state. KESH_WRITE_GOLDEN=1 rewrites the files (only on purpose).
/// </summary>
[Collection("GameStatics")]
public class GoldenActLogTests
{
    public static TheoryData<int, int, bool> Rounds => new()
    {
        { 2, 11, true },
        { 3, 12, true },
        { 4, 13, true },
        { 4, 21, false },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void ASeededRoundPlaysAsRecorded(int seats, int seed, bool autoPlay)
    {
        // The frame length is fixed because recorded times depend on it; another value would need
        // new files.
        using var h = new TableHarness(seats, seed, autoPlay, frame: 1.0 / 30.0);
        var o = new RoundObserver(h, seats);
        Assert.True(h.RunRound(7200, o.Frame), "the round did not end");
        var text = new StringBuilder();
        foreach (var (_, line, time) in h.Log.Lines)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{time:F4} {line}\n");
        }

        foreach (var hash in o.Hashes)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"digest {hash:x16}\n");
        }

        var path = GoldenPath($"act-log-{seats}-{seed}-{(autoPlay ? "auto" : "idle")}.txt");
        // When writing is on, the new text is saved before the comparison, which then reads it
        // back and passes.
        if (Environment.GetEnvironmentVariable("KESH_WRITE_GOLDEN") == "1")
        {
            File.WriteAllText(path, text.ToString());
        }

        Assert.True(File.Exists(path), $"no golden file {path}");
        var expected = File.ReadAllText(path).Split('\n');
        var actual = text.ToString().Split('\n');
        // Lines are compared before lengths, so a failure names the first act that went astray and
        // not just a different count.
        for (var i = 0; i < Math.Min(expected.Length, actual.Length); i++)
        {
            Assert.True(expected[i] == actual[i], $"line {i + 1} differs:\n  recorded: {expected[i]}\n  now:      {actual[i]}");
        }

        Assert.Equal(expected.Length, actual.Length);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the files are read and written in the
    /// source tree and not in the build output. The golden folder must exist, as writing does not
    /// create it.
    /// </summary>
    private static string GoldenPath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "golden", name);
}
