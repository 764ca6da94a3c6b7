namespace Kesh.Desktop.Cli;

/// <summary>How this run of the program was asked to start; every field has its default here.</summary>
internal sealed record LaunchOptions
{
    /// <summary>Folder for the preference store and the log; null to use the usual places.</summary>
    public string? DataDir { get; init; }

    /// <summary>Scene to start in; null for the default scene.</summary>
    public string? Scene { get; init; }

    public int? Seed { get; init; }

    /// <summary>Where to save a PNG of the frame once <see cref="ScreenshotAfter"/> seconds of game time have passed.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAfter { get; init; }

    /// <summary>Where to write frame timings as JSON on exit.</summary>
    public string? FrameStatsPath { get; init; }

    /// <summary>Where to keep the JSON of the objects on screen, for tests that click by name.</summary>
    public string? DumpTreePath { get; init; }

    /// <summary>Open an offline table of this many seats (2 to 4) instead of the first scene.</summary>
    public int? Table { get; init; }

    /// <summary>With <see cref="Table"/>: the computer players' level; null keeps the one last chosen.</summary>
    public Kesh.Game.COMPUTER_LEVEL? Level { get; init; }

    /// <summary>The computer plays the local seat too.</summary>
    public bool AutoPlay { get; init; }

    /// <summary>With <see cref="AutoPlay"/>: rounds to play before the program exits; null plays on.</summary>
    public int? Rounds { get; init; }

    /// <summary>Join a random online room of this many seats (2 to 4) instead of the first scene.</summary>
    public int? Online { get; init; }

    /// <summary>Create a private room of this many seats (2 to 4).</summary>
    public int? CreateRoom { get; init; }

    /// <summary>Join the private room with this code.</summary>
    public string? JoinRoom { get; init; }

    /// <summary>Go back to the seat kept in the data folder for a round the game was closed in.</summary>
    public bool Rejoin { get; init; }

    /// <summary>A kept round to watch again in the window, or with <see cref="CheckReplay"/> to check headless.</summary>
    public string? Replay { get; init; }

    /// <summary>With <see cref="Replay"/>: check the file without a window and exit with the verdict.</summary>
    public bool CheckReplay { get; init; }

    /// <summary>With <see cref="Replay"/>: every hand face up from the start.</summary>
    public bool ShowHands { get; init; }

    /// <summary>Overrides of the settings file, in the order given; each was checked when parsed.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = Array.Empty<KeyValuePair<string, string>>();
}
