namespace Kesh.Game;

/// <summary>The command line's check of a replay file: one line of verdict and an exit code.</summary>
public static class ReplayCommand
{
    public const int Agrees = 0;
    public const int Differs = 1;

    /// <summary>The file could not be read as a replay at all (truncated, corrupted, too new, too large).</summary>
    public const int Unreadable = 3;

    /// <summary>Reads and checks the file; the verdict goes to <paramref name="output"/> (agrees) or <paramref name="error"/>.</summary>
    public static int check(string path, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var replay = ReplayStore.read(path, out var why);
        if (replay is null)
        {
            error.WriteLine($"kesh: replay {why}");
            return Unreadable;
        }

        var result = ReplayRun.check(replay);
        if (result.agrees)
        {
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{result.describe(path)}; checked in {result.took.TotalMilliseconds:0.###} ms"));
            return Agrees;
        }

        error.WriteLine($"kesh: replay {result.describe(path)}");
        return Differs;
    }
}
