/*
 * Checks how the kesh command line is read and how the built program answers it. The quick tests
 * go through the Parse helper, which runs KeshCommandLine in this process with a fixed scene list
 * and captures both text streams, then compare the exit code, the texts and the LaunchOptions that
 * come out. The slower ones start the program itself through KeshProcess in a temporary directory
 * with the display variables set to null, so the exit code and error text must come about without
 * a window. OneTurnReplay supplies the replay that the --check test leaves whole, alters or cuts
 * in half.
 */
using System.Reflection;
using Kesh.Desktop.Cli;

namespace Kesh.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The order matters: the unknown scene row in BadArguments expects the names listed as
    /// "Showcase, Other".
    /// </summary>
    private static readonly string[] Scenes = ["Showcase", "Other"];

    /// <summary>
    /// Each row pairs an argument list with text that the one error line must contain. Where two
    /// options clash or one needs another, the row expects the wording of that rule, since the
    /// option name alone would also match a complaint about its value. The --join-room rows show
    /// that length is not the whole check: 1234512345 has ten digits and is still refused. A new
    /// option with a limited range or a forbidden partner belongs here, with a row for each way to
    /// get it wrong.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--seed", "abc"], "--seed" },
        { ["--seed"], "--seed" },
        { ["--bogus"], "--bogus" },
        { ["--after", "2"], "--after needs --screenshot" },
        { ["--screenshot", "a.png", "--after", "-1"], "--after" },
        { ["--screenshot", "a.png", "--after", "soon"], "--after" },
        { ["--scene", "Nowhere"], "unknown scene 'Nowhere'; known scenes: Showcase, Other" },
        { ["--data-dir", ""], "--data-dir" },
        { ["--frame-stats"], "--frame-stats" },
        { ["--dump-tree"], "--dump-tree" },
        { ["--dump-tree", ""], "--dump-tree" },
        { ["--table", "5"], "--table" },
        { ["--table", "1"], "--table" },
        { ["--table", "four"], "--table" },
        { ["--autoplay"], "--autoplay needs --table" },
        { ["--table", "4", "--rounds", "2"], "--rounds needs --autoplay" },
        { ["--table", "4", "--autoplay", "--rounds", "0"], "--rounds" },
        { ["--table", "3", "--scene", "Other"], "--table and --scene" },
        { ["--online", "5"], "--online" },
        { ["--online", "2", "--table", "2"], "--table and --online" },
        { ["--server", "ftp://rooms.example"], "--server" },
        { ["--server", "not an address"], "--server" },
        { ["--server", "http://a.example,ftp://b.example"], "--server" },
        { ["--server", "http://a.example,"], "--server" },
        { ["--setting", "noSuchEntry=1"], "unknown setting 'noSuchEntry'" },
        { ["--setting", "testing=maybe"], "testing" },
        { ["--setting", "server"], "NAME=VALUE" },
        { ["--create-room", "5"], "--create-room" },
        { ["--join-room", "1234x"], "--join-room" },
        { ["--join-room", "12345"], "--join-room" },
        { ["--join-room", "1234512345"], "--join-room" },
        { ["--join-room", "1234312343", "--create-room", "3"], "cannot be given together" },
        { ["--online", "3", "--scene", "Other"], "--online and --scene" },
        { ["--table", "4", "--level", "Hard"], "'Hard' is not a level (Relaxed, Steady or Sharp)" },
        { ["--table", "4", "--level"], "--level" },
        { ["--level", "Sharp"], "--level needs --table" },
        { ["--online", "2", "--level", "Sharp"], "--level needs --table" },
        { ["--check"], "--check needs --replay" },
        { ["--hands"], "--hands needs --replay without --check" },
        { ["--replay", "r.kreplay", "--check", "--hands"], "--hands needs --replay without --check" },
        { ["--replay", ""], "--replay" },
        { ["--replay", "r.kreplay", "--table", "4"], "--replay and --table cannot be given together" },
        { ["--replay", "r.kreplay", "--scene", "Other"], "--replay and --scene cannot be given together" },
        { ["--rejoin", "--online", "3"], "--online and --rejoin cannot be given together" },
        { ["--rejoin", "--scene", "Other"], "--rejoin and --scene cannot be given together" },
        { ["--rejoin", "--replay", "r.kreplay"], "--replay and --rejoin cannot be given together" },
    };

    /// <summary>
    /// A refused command line leaves standard output empty, so a script reading it gets nothing to
    /// mistake for a result.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_option_or_value_is_one_line_naming_it_and_exit_code_2(string[] args, string named)
    {
        var (outcome, output, error) = Parse(args);

        Assert.False(outcome.ShouldRun);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Empty(output);
        // The line end after the message would otherwise yield an empty second entry and break the
        // count of one.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(named, lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The whole LaunchOptions value is compared, so an option that also changed a property not
    /// listed here would fail the test. The seed of -5 shows that a value starting with a dash is
    /// taken as the value of --seed and not as another option.
    /// </summary>
    [Fact]
    public void Every_option_reaches_the_launch_options()
    {
        var (outcome, _, error) = Parse(
            ["--data-dir", "d", "--scene", "Other", "--seed", "-5", "--screenshot", "s.png", "--after", "1.5", "--frame-stats", "f.json", "--dump-tree", "t.json"]);

        Assert.True(outcome.ShouldRun, error);
        Assert.Equal(
            new LaunchOptions
            {
                DataDir = "d",
                Scene = "Other",
                Seed = -5,
                ScreenshotPath = "s.png",
                ScreenshotAfter = 1.5,
                FrameStatsPath = "f.json",
                DumpTreePath = "t.json",
            },
            outcome.Options);
    }

    /// <summary>
    /// --check and --hands each set their own flag and leave the other false; giving both is
    /// refused, as a row of BadArguments shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--replay", "r.kreplay" }, false, false)]
    [InlineData(new[] { "--replay", "r.kreplay", "--check" }, true, false)]
    [InlineData(new[] { "--replay", "r.kreplay", "--hands" }, false, true)]
    public void A_replay_to_watch_or_check_reaches_the_launch_options(string[] args, bool check, bool hands)
    {
        var (outcome, _, error) = Parse(args);

        Assert.True(outcome.ShouldRun, error);
        Assert.Equal(new LaunchOptions { Replay = "r.kreplay", CheckReplay = check, ShowHands = hands }, outcome.Options);
    }

    [Fact]
    public void A_table_with_autoplay_and_rounds_reaches_the_launch_options()
    {
        var (outcome, _, error) = Parse(["--table", "2", "--autoplay", "--rounds", "3"]);

        Assert.True(outcome.ShouldRun, error);
        Assert.Equal(new LaunchOptions { Table = 2, AutoPlay = true, Rounds = 3 }, outcome.Options);
    }

    /// <summary>
    /// The lower-case "steady" must give the same level as "Steady" would, so names are matched
    /// without regard to case.
    /// </summary>
    [Theory]
    [InlineData("Sharp", Kesh.Game.COMPUTER_LEVEL.Sharp)]
    [InlineData("steady", Kesh.Game.COMPUTER_LEVEL.Steady)]
    public void A_table_with_a_level_reaches_the_launch_options(string name, Kesh.Game.COMPUTER_LEVEL level)
    {
        var (outcome, _, error) = Parse(["--table", "3", "--level", name]);

        Assert.True(outcome.ShouldRun, error);
        Assert.Equal(new LaunchOptions { Table = 3, Level = level }, outcome.Options);
    }

    /// <summary>
    /// Settings keep the order in which --setting gave them, and the entries made from --server and
    /// --testing follow. Here --server stands between the two --setting options, yet its entry
    /// comes third, after adsEnabled, and --testing becomes testing=true in fourth place. The name
    /// "server" thus appears twice: the list is not reduced to one entry per name.
    /// </summary>
    [Fact]
    public void An_online_room_with_a_server_and_settings_reaches_the_launch_options_with_the_dedicated_options_last()
    {
        var (outcome, _, error) = Parse(
            ["--online", "3", "--autoplay", "--setting", "server=http://a.example:1", "--server", "http://127.0.0.1:6000", "--setting", "adsEnabled=false", "--testing"]);

        Assert.True(outcome.ShouldRun, error);
        // Properties are checked one at a time here, which lets the settings be compared entry by
        // entry.
        Assert.Equal(3, outcome.Options!.Online);
        Assert.True(outcome.Options.AutoPlay);
        Assert.Equal(
            [new("server", "http://a.example:1"), new("adsEnabled", "false"), new("server", "http://127.0.0.1:6000"), new("testing", "true")],
            outcome.Options.Settings);
    }

    /// <summary>
    /// Exactly one of create and join is set in each case, and the other must stay null. Spaces in
    /// a room code are dropped, so "041 720 4172" arrives as 0417204172; the leading zero survives
    /// because the code is kept as a string.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--create-room", "3", "--autoplay" }, 3, null)]
    [InlineData(new[] { "--join-room", "0417204172", "--autoplay", "--rounds", "2" }, null, "0417204172")]
    [InlineData(new[] { "--join-room", "041 720 4172", "--autoplay" }, null, "0417204172")]
    public void A_private_room_to_create_or_join_reaches_the_launch_options(string[] args, int? create, string? join)
    {
        var (outcome, _, error) = Parse(args);

        Assert.True(outcome.ShouldRun, error);
        Assert.Equal(create, outcome.Options!.CreateRoom);
        Assert.Equal(join, outcome.Options.JoinRoom);
        Assert.True(outcome.Options.AutoPlay);
    }

    /// <summary>
    /// Pins the defaults: parsing an empty list must give the same value as a LaunchOptions that
    /// nobody has touched.
    /// </summary>
    [Fact]
    public void No_arguments_start_the_default_scene_with_nothing_recorded()
    {
        var (outcome, _, _) = Parse([]);

        Assert.True(outcome.ShouldRun);
        Assert.Equal(new LaunchOptions(), outcome.Options);
    }

    /// <summary>
    /// Each case looks for one fragment of the same help text, so rewording an option's usage or
    /// changing the default of socialGraphUrl means changing its row too. Help counts as success:
    /// exit code 0, with the text on standard output and nothing on the error stream.
    /// </summary>
    [Theory]
    [InlineData("--help", "--screenshot")]
    [InlineData("--help", "--online <2|3|4>")]
    [InlineData("--help", "--server <URL[,URL...]>")]
    [InlineData("--help", "socialGraphUrl (default https://graph.facebook.com)")]
    public void Help_and_version_print_and_stop(string option, string printed)
    {
        var (outcome, output, error) = Parse([option]);

        Assert.False(outcome.ShouldRun);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Contains(printed, output, StringComparison.Ordinal);
        Assert.Empty(error);
    }

    /// <summary>
    /// The expected text is read from the assembly that holds KeshCommandLine, not from the test
    /// assembly. What follows a plus sign is cut off, so 1.2.0+abc would be printed as "kesh
    /// 1.2.0".
    /// </summary>
    [Fact]
    public void Version_prints_the_build_version_and_stops()
    {
        // The build's own version, whichever tag or setting made it.
        var version = typeof(KeshCommandLine).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
        var (outcome, output, error) = Parse(["--version"]);

        Assert.False(outcome.ShouldRun);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal($"kesh {version}", output.Trim());
        Assert.Empty(error);
    }

    /// <summary>
    /// The scene list here is the program's own and not the Scenes array above, so the second case
    /// also shows that Showcase is among the scenes the program really offers.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "abc" }, "--seed")]
    [InlineData(new[] { "--scene", "Nowhere" }, "Showcase")]
    public async Task The_program_itself_exits_2_on_a_bad_argument_before_opening_a_window(string[] args, string named)
    {
        using var dir = new TempDir();
        // No display at all: the check must come first, whatever else is missing.
        var result = await KeshProcess.RunAsync(dir.Path, args, TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(2, result.ExitCode);
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(named, lines[0], StringComparison.Ordinal);
    }

    /// <summary>A round cut short after its first turn: the smallest replay whose check means something.</summary>
    private static byte[] OneTurnReplay(bool tampered)
    {
        // The deck in descending order, from DeckSize - 1 down to 0: a fixed order gives the same
        // cards and the same digest on each run.
        var order = System.Collections.Immutable.ImmutableArray.CreateRange(Enumerable.Range(0, Kesh.Table.CardFaces.DeckSize).Reverse());
        var seats = System.Collections.Immutable.ImmutableArray.Create(
            new Kesh.Game.ReplaySeat(1, "Ana", 1, false), new Kesh.Game.ReplaySeat(2, "Bo", 2, true));
        var draft = new Kesh.Game.Replay("0.1.0", "2027-01-01 12:00", 5, false, 1, seats, order, new Kesh.Game.ReplayRules(7, 10, 15, [0, 0, 0, 0]),
            [], [], Kesh.Game.ReplayEnding.CutShort, "the table was closed", [1, 2]);
        // The draft has no acts yet. It is started as a run only to reach the state whose digest
        // the finished replay must record.
        var run = Kesh.Game.ReplayRun.start(draft, out var error)!;
        Assert.Null(error);
        // Both steps must come before the digest is taken, because the Turn act below records the
        // table as it stands once seat 1 has been given the turn.
        Assert.True(run.state.openFirst() && run.state.giveTurn(1));
        var open = run.state.topCard!.Value;
        // Flipping the lowest bit spoils the digest alone. The shape recorded beside it stays
        // true, which is why the check reports the same counts but other cards.
        var digest = Kesh.Table.TableHash.compute(run.state) ^ (tampered ? 1UL : 0UL);
        return Kesh.Game.ReplayFile.encode(draft with
        {
            acts =
            [
                new Kesh.Game.ReplayAct(1000, Kesh.Game.ReplayActKind.Open, -1, open),
                new Kesh.Game.ReplayAct(1000, Kesh.Game.ReplayActKind.Turn, 1, 0, digest, Kesh.Game.ReplayShape.of(run.state)),
            ],
        });
    }

    /// <summary>
    /// The exit code tells the verdicts apart: 0 when the turns agree, 1 when one differs, 3 when
    /// the file cannot be read whole.
    /// </summary>
    [Theory]
    [InlineData("good", 0, "every turn agrees (1 turns, 2 acts)")]
    [InlineData("tampered", 1, "turn 1 differs: the same counts, other cards")]
    [InlineData("truncated", 3, "truncated or corrupted")]
    public async Task The_program_checks_a_replay_without_a_window_and_exits_with_the_verdict(string what, int exit, string says)
    {
        using var dir = new TempDir();
        var file = dir.File(what + ".kreplay");
        var bytes = OneTurnReplay(tampered: what == "tampered");
        // The truncated case starts from the good bytes and keeps the first half, so the cut is
        // its only defect.
        File.WriteAllBytes(file, what == "truncated" ? bytes[..(bytes.Length / 2)] : bytes);
        var result = await KeshProcess.RunAsync(dir.Path, ["--replay", file, "--check"], TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(exit == result.ExitCode, $"exit {result.ExitCode}; stdout {result.Output}; stderr {result.Error}");
        // An agreeing verdict goes to standard output and the other two to the error stream; the
        // file's path must stand in the same stream as the verdict.
        Assert.Contains(file, exit == 0 ? result.Output : result.Error, StringComparison.Ordinal);
        Assert.Contains(says, exit == 0 ? result.Output : result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The comma-separated addresses stay one "server" entry with the text unchanged; parsing does
    /// not split them into several settings.
    /// </summary>
    [Fact]
    public void Several_servers_of_a_cluster_reach_the_settings_as_one_list()
    {
        var (outcome, _, error) = Parse(["--online", "2", "--server", "http://127.0.0.1:6000,http://127.0.0.1:6001"]);

        Assert.True(outcome.ShouldRun, error);
        Assert.Equal([new("server", "http://127.0.0.1:6000,http://127.0.0.1:6001")], outcome.Options!.Settings);
    }

    [Fact]
    public void Going_back_to_a_kept_seat_reaches_the_launch_options()
    {
        var (outcome, _, error) = Parse(["--rejoin", "--server", "http://127.0.0.1:5190"]);

        Assert.True(outcome.ShouldRun, error);
        Assert.True(outcome.Options!.Rejoin);
        // --rejoin gives no number of players, so Online must stay null and not take a default.
        Assert.Null(outcome.Options.Online);
    }

    /// <summary>
    /// In the stale and damaged cases a seat file is there at the start and must be gone at the
    /// end, so a second attempt would not meet it again. With "none" there is no file, and the
    /// program must not leave one behind.
    /// </summary>
    [Theory]
    [InlineData("none", "there is no table to go back to")]
    [InlineData("stale", "there is no table to go back to (the seat's window has passed)")]
    [InlineData("damaged", "there is no table to go back to (the seat file is damaged)")]
    public async Task Rejoin_with_nothing_to_go_back_to_says_so_without_a_window_and_exits_4(string what, string says)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, Kesh.Game.SeatKeeper.FileName);
        if (what != "none")
        {
            // The stale seat is well-formed JSON whose 60-second window is long over; the damaged
            // one fails already as JSON.
            File.WriteAllText(file, what == "stale"
                ? """{"format":1,"server":"s","room":"r","actor":3,"seats":3,"token":"t","written":1000,"windowSeconds":60}"""
                : "{ not json");
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }

        var result = await KeshProcess.RunAsync(dir.Path, ["--rejoin"], TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(result.ExitCode == 4, $"exit {result.ExitCode}; stderr {result.Error}");
        Assert.Equal("kesh: " + says, result.Error.Trim());
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// These arguments are valid, so the failure comes from opening the window. Only a nonzero exit
    /// code is asked for, and no picture may be left behind.
    /// </summary>
    [Fact]
    public async Task Without_a_display_the_program_says_so_and_fails()
    {
        using var dir = new TempDir();
        var result = await KeshProcess.RunAsync(dir.Path, ["--screenshot", dir.File("x.png")], TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("cannot open a window", result.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(dir.File("x.png")));
    }

    /// <summary>
    /// Each call gets a new KeshCommandLine and new writers, so no text carries over from one parse
    /// to another.
    /// </summary>
    private static (ParseOutcome Outcome, string Output, string Error) Parse(string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var outcome = new KeshCommandLine(Scenes).Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }
}
