/*
 * Turns the argument list into `LaunchOptions` or an exit code. The constructor registers the
 * options and hangs checks on them at two levels: parsers and validators for single values, then
 * one validator on the root command for combinations. `Parse` reports the first error, or else
 * invokes the result; the root action then calls `Bind` and leaves the options in `_bound`, where
 * `Parse` picks them up. If `_bound` is still null, help or version ran instead. That field is
 * shared between calls, so one instance must not parse on two threads at once.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Reflection;
using System.CommandLine.Parsing;

namespace Kesh.Desktop.Cli;

/// <summary>What the command line asks for: run the game with some options, or stop at once with an exit code.</summary>
internal readonly record struct ParseOutcome(LaunchOptions? Options, int ExitCode)
{
    /// <summary>
    /// When this is false the program should end with `ExitCode`; when it is true the code is 0.
    /// </summary>
    public bool ShouldRun => Options is not null;
}

/// <summary>
/// The program's command line. Each option is a field, added to the root command in the constructor and
/// read into <see cref="LaunchOptions"/> in <see cref="Bind"/>: a new option touches those three places.
/// A bad option or value is one line on the error stream and exit code 2.
/// </summary>
internal sealed class KeshCommandLine
{
    /// <summary>
    /// Returned by `Parse` when parsing or a validator reported an error.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>--rejoin with no seat held for this data folder.</summary>
    public const int NothingToRejoin = 4;

    private readonly RootCommand _root;
    /// <summary>
    /// Kept for `ValidateScene`, which checks the name and lists the known ones in its error.
    /// </summary>
    private readonly IReadOnlyCollection<string> _scenes;
    /// <summary>
    /// Carries the options out of the root action, whose own return value can be no more than an
    /// exit code. `Parse` clears it before invoking.
    /// </summary>
    private LaunchOptions? _bound;

    private readonly Option<string?> _dataDir = new("--data-dir")
    {
        Description = "Folder for saved preferences and the log (default: $XDG_DATA_HOME/kesh, or KESH_DATA_DIR)",
        HelpName = "DIR",
    };

    private readonly Option<string?> _scene = new("--scene")
    {
        Description = "Start in this scene",
        HelpName = "NAME",
    };

    /// <summary>
    /// Nullable, so that seed 0 can be told from no seed at all.
    /// </summary>
    private readonly Option<int?> _seed = new("--seed")
    {
        Description = "Seed the game's random source so a run can be repeated",
        HelpName = "N",
    };

    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Save a PNG of the frame (see --after), then exit",
        HelpName = "PATH",
    };

    private readonly Option<double?> _after = new("--after")
    {
        Description = "Seconds of game time before the --screenshot is taken (default 0)",
        HelpName = "SECONDS",
    };

    private readonly Option<string?> _frameStats = new("--frame-stats")
    {
        Description = "On exit, write frame timings, allocation and memory figures as JSON",
        HelpName = "PATH",
    };

    private readonly Option<string?> _dumpTree = new("--dump-tree")
    {
        Description = "Write the active objects, their paths and window rectangles as JSON on each scene change, every 0.5 s of game time and on exit",
        HelpName = "PATH",
    };

    private readonly Option<int?> _table = new("--table")
    {
        Description = "Open an offline table of 2, 3 or 4 seats against computer players",
        HelpName = "2|3|4",
    };

    /// <summary>
    /// Stays text until `Bind` converts it; the validator in the constructor has tried the same
    /// conversion by then.
    /// </summary>
    private readonly Option<string?> _level = new("--level")
    {
        Description = "With --table: the computer players' level, Relaxed, Steady or Sharp (default: the one last chosen on the title screen)",
    };

    /// <summary>
    /// A switch that was not typed can still have a result in the parse, marked implicit. The
    /// combination checks therefore test `Implicit: false` for switches instead of testing for
    /// null.
    /// </summary>
    private readonly Option<bool> _autoPlay = new("--autoplay")
    {
        Description = "The computer plays your seat too, round after round",
    };

    private readonly Option<int?> _rounds = new("--rounds")
    {
        Description = "With --autoplay: play this many rounds, then exit",
        HelpName = "N",
    };

    private readonly Option<int?> _online = new("--online")
    {
        Description = "Join a random online room of 2, 3 or 4 seats, as the title screen's random-room button does",
        HelpName = "2|3|4",
    };

    private readonly Option<int?> _createRoom = new("--create-room")
    {
        Description = "Create a private room of 2, 3 or 4 seats; its code is written to the log",
        HelpName = "2|3|4",
    };

    private readonly Option<string?> _joinRoom = new("--join-room")
    {
        Description = "Join the private room with this ten-digit code",
        HelpName = "CODE",
    };

    private readonly Option<bool> _rejoin = new("--rejoin")
    {
        Description = "Go back to the online round this game was closed in, while the room still holds the seat",
    };

    /// <summary>
    /// Has no property of its own in the launch options: `Overrides` turns it into a settings
    /// entry, as it does `--testing`.
    /// </summary>
    private readonly Option<string?> _server = new("--server")
    {
        Description = "Room server address, or several of one cluster separated by commas (default: the settings file's, else "
            + Kesh.Game.RoomServerAddress.DEFAULT + ")",
        HelpName = "URL[,URL...]",
    };

    private readonly Option<bool> _testing = new("--testing")
    {
        Description = "Play with the testing version, which meets only other testing clients",
    };

    /// <summary>
    /// One value per occurrence: two entries are written `--setting A=1 --setting B=2`, and a bare
    /// `B=2` after the first is not taken as a second value.
    /// </summary>
    private readonly Option<string[]> _setting = new("--setting")
    {
        Description = "Override one entry of the settings file (repeatable); entries: " + SettingNames(),
        HelpName = "NAME=VALUE",
        AllowMultipleArgumentsPerToken = false,
    };

    private readonly Option<string?> _replay = new("--replay")
    {
        Description = "Watch a kept round again (a .kreplay file from the data folder's replays)",
        HelpName = "FILE",
    };

    private readonly Option<bool> _check = new("--check")
    {
        Description = "With --replay: play the file through the rules without a window, compare every turn; exit 0 when all agree, 1 at the first that differs, 3 when the file cannot be read",
    };

    private readonly Option<bool> _hands = new("--hands")
    {
        Description = "With --replay: start with every hand face up (H switches in the window)",
    };

    /// <summary>
    /// Registers the options and their checks. The option fields are already built by their
    /// initializers at this point, so what depends on `sceneNames` has to be set here.
    /// </summary>
    public KeshCommandLine(IReadOnlyCollection<string> sceneNames)
    {
        _scenes = sceneNames;
        _scene.Description = $"Start in this scene ({string.Join(", ", sceneNames)})";
        _root = new RootCommand("KESH, a card game for two to four seats.");
        // Runs when `Parse` invokes a result without errors and neither help nor version was asked
        // for.
        _root.SetAction(r =>
        {
            _bound = Bind(r);
            return 0;
        });
        // The parser recognises an option once it is in this collection; a field left out would
        // have its name rejected as unknown.
        _root.Options.Add(_dataDir);
        _root.Options.Add(_scene);
        _root.Options.Add(_seed);
        _root.Options.Add(_screenshot);
        _root.Options.Add(_dumpTree);
        _root.Options.Add(_after);
        _root.Options.Add(_frameStats);
        _root.Options.Add(_table);
        _root.Options.Add(_level);
        _root.Options.Add(_autoPlay);
        // An absent option yields null and passes, so the check concerns a name that was given.
        _level.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } name && !Kesh.Game.ComputerChoice.tryParse(name, out _))
            {
                r.AddError($"--level: '{name}' is not a level (Relaxed, Steady or Sharp)");
            }
        });
        _root.Options.Add(_rounds);
        _root.Options.Add(_online);
        _root.Options.Add(_createRoom);
        _root.Options.Add(_joinRoom);
        _root.Options.Add(_rejoin);
        // A custom parser replaces the library's own conversion, so a bad number gets this
        // program's wording.
        _createRoom.CustomParser = r => ParseWhole(r, "--create-room", 2, 4, "a seat count of 2, 3 or 4");
        _joinRoom.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } code && !Kesh.Game.TitleScene.isValidRoomCode(code))
            {
                r.AddError($"--join-room: '{code}' is not a room code (ten digits, the last one 2, 3 or 4)");
            }
        });
        _root.Options.Add(_server);
        _root.Options.Add(_testing);
        _root.Options.Add(_setting);
        _root.Options.Add(_replay);
        _root.Options.Add(_check);
        _root.Options.Add(_hands);
        _online.CustomParser = r => ParseWhole(r, "--online", 2, 4, "a seat count of 2, 3 or 4");
        // The text is checked as a whole list and passed on unsplit.
        _server.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } url && !Kesh.Game.GameSettings.isHttpAddressList(url))
            {
                r.AddError($"--server: '{url}' is not an http or https address, or several separated by commas");
            }
        });
        // Entries are tried one by one on a throwaway settings object, so checking changes nothing
        // in use and gives the settings' own reason for refusing. It stops at the first bad entry.
        _setting.Validators.Add(r =>
        {
            foreach (var item in r.GetValueOrDefault<string[]>() ?? [])
            {
                if (SplitSetting(item) is not { } pair)
                {
                    r.AddError($"--setting: '{item}' is not NAME=VALUE");
                    return;
                }

                if (!new Kesh.Game.GameSettings().trySet(pair.Key, pair.Value, out var why))
                {
                    r.AddError($"--setting: {why}");
                    return;
                }
            }
        });
        _table.CustomParser = r => ParseWhole(r, "--table", 2, 4, "a seat count of 2, 3 or 4");
        // The upper bound is the integer type's own: 2147483648 fails to parse and gets the same
        // message as 0.
        _rounds.CustomParser = r => ParseWhole(r, "--rounds", 1, int.MaxValue, "a number of rounds, 1 or more");

        _scene.Validators.Add(ValidateScene);
        _after.CustomParser = ParseSeconds;
        // The root command brings its own version option, so it has to be found among the options
        // before its action can be replaced.
        foreach (var option in _root.Options)
        {
            if (option is VersionOption version)
            {
                version.Action = new PrintVersion();
            }
        }

        // Checks how options combine. Several of these may add an error for one command line, but
        // `Parse` prints the first in the list, so the order of the checks affects what the user
        // reads.
        _root.Validators.Add(r =>
        {
            // The implicit test keeps a value that was not typed from demanding a screenshot.
            if (r.GetResult(_after) is { Implicit: false } && r.GetResult(_screenshot) is null)
            {
                r.AddError("--after needs --screenshot");
            }

            if (r.GetResult(_level) is not null && r.GetResult(_table) is null)
            {
                r.AddError("--level needs --table");
            }

            // Tests the switch's value, not its presence, so `--autoplay false --rounds 3` is
            // refused too.
            if (r.GetResult(_rounds) is { Implicit: false } && !r.GetValue(_autoPlay))
            {
                r.AddError("--rounds needs --autoplay");
            }

            // Names of the given options that open a table, in this fixed order whatever order
            // they were typed in. `--join-room` typed before `--table` is still reported as
            // "--table and --join-room". `--rejoin` is a switch, so its implicit result is turned
            // into null first.
            var tables = new[] { r.GetResult(_table), r.GetResult(_online), r.GetResult(_createRoom), r.GetResult(_joinRoom), r.GetResult(_rejoin) is { Implicit: false } rejoin ? rejoin : null }
                .Where(t => t is not null).Select(t => t!.IdentifierToken?.Value ?? "").ToList();
            if (r.GetResult(_autoPlay) is { Implicit: false } && tables.Count == 0)
            {
                r.AddError("--autoplay needs --table, --online, --create-room or --join-room");
            }

            if (tables.Count > 1)
            {
                r.AddError($"{tables[0]} and {tables[1]} cannot be given together");
            }

            // Leaves out `--table`, which the next check reports, so that pair does not produce
            // two errors.
            if (tables.Count > 0 && r.GetResult(_scene) is not null && tables[0] != "--table")
            {
                r.AddError($"{tables[0]} and --scene cannot be given together");
            }

            if (r.GetResult(_table) is not null && r.GetResult(_scene) is not null)
            {
                r.AddError("--table and --scene cannot be given together");
            }

            if (r.GetResult(_check) is { Implicit: false } && r.GetResult(_replay) is null)
            {
                r.AddError("--check needs --replay");
            }

            // Face-up hands need a window, and `--check` plays the file without one.
            if (r.GetResult(_hands) is { Implicit: false } && (r.GetResult(_replay) is null || r.GetValue(_check)))
            {
                r.AddError("--hands needs --replay without --check");
            }

            // The condition and the message test in the same order, table options, then `--scene`,
            // then `--autoplay`; a new conflict has to be added to both.
            if (r.GetResult(_replay) is not null && (tables.Count > 0 || r.GetResult(_scene) is not null || r.GetResult(_autoPlay) is { Implicit: false }))
            {
                r.AddError($"--replay and {(tables.Count > 0 ? tables[0] : r.GetResult(_scene) is not null ? "--scene" : "--autoplay")} cannot be given together");
            }
        });
        // Options taking a path also refuse an empty string, as in `--screenshot ""`, which would
        // otherwise count as given.
        NotEmpty(_dataDir);
        NotEmpty(_screenshot);
        NotEmpty(_frameStats);
        NotEmpty(_dumpTree);
        NotEmpty(_replay);
    }

    /// <summary>Reads the arguments; help and version are printed to <paramref name="output"/>, errors to <paramref name="error"/>.</summary>
    public ParseOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Custom parsers and validators report into `Errors`, so a bad value is known before an
        // action runs.
        var result = _root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // One error is shown even if there are several, which keeps the output to a single
            // line.
            error.WriteLine($"kesh: {OneLine(result.Errors[0].Message)} (see kesh --help)");
            return new ParseOutcome(null, UsageError);
        }

        // Help and version print and stop; otherwise the root command's action records the options.
        _bound = null;
        var code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        // Recorded options mean the game should run. Otherwise the exit code is the one from the
        // action that ran in place of the root's.
        return _bound is { } options ? new ParseOutcome(options, 0) : new ParseOutcome(null, code);
    }

    /// <summary>
    /// Reached after `Parse` has found no errors, so the values have passed their checks. Null in a
    /// nullable property means the option was not given; `ScreenshotAfter` becomes 0 instead.
    /// </summary>
    private LaunchOptions Bind(ParseResult r) => new()
    {
        DataDir = r.GetValue(_dataDir),
        Scene = r.GetValue(_scene),
        Seed = r.GetValue(_seed),
        ScreenshotPath = r.GetValue(_screenshot),
        ScreenshotAfter = r.GetValue(_after) ?? 0,
        FrameStatsPath = r.GetValue(_frameStats),
        DumpTreePath = r.GetValue(_dumpTree),
        Table = r.GetValue(_table),
        Level = Kesh.Game.ComputerChoice.tryParse(r.GetValue(_level), out var level) ? level : null,
        AutoPlay = r.GetValue(_autoPlay),
        Rounds = r.GetValue(_rounds),
        Online = r.GetValue(_online),
        CreateRoom = r.GetValue(_createRoom),
        JoinRoom = r.GetValue(_joinRoom) is { } join ? Kesh.Rooms.RoomCodes.Digits(join) : null,
        Rejoin = r.GetValue(_rejoin),
        Settings = Overrides(r),
        Replay = r.GetValue(_replay),
        CheckReplay = r.GetValue(_check),
        ShowHands = r.GetValue(_hands),
    };

    /// <summary>
    /// Collects the settings entries in the order they are to be applied: the `--setting` items as
    /// typed, then the dedicated options. The order carries the meaning, because the same name may
    /// appear twice and the later entry is the one meant to win.
    /// </summary>
    private IReadOnlyList<KeyValuePair<string, string>> Overrides(ParseResult r)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var item in r.GetValue(_setting) ?? [])
        {
            // The validator has already refused items that do not split, so this mainly unwraps
            // the nullable pair.
            if (SplitSetting(item) is { } pair)
            {
                list.Add(pair);
            }
        }

        // The dedicated options win over a --setting of the same entry.
        if (r.GetValue(_server) is { } server)
        {
            list.Add(new(Kesh.Game.GameSettings.SERVER, server));
        }

        // Adds an entry when the switch is on and nothing when it is off, so leaving it out does
        // not override a value from the settings.
        if (r.GetValue(_testing))
        {
            list.Add(new(Kesh.Game.GameSettings.TESTING, "true"));
        }

        return list.Count == 0 ? Array.Empty<KeyValuePair<string, string>>() : list;
    }

    /// <summary>
    /// Splits at the first equals sign, so a value may contain more: `a=b=c` gives name `a` and
    /// value `b=c`. The name is trimmed and the value kept as typed. `a=` gives an empty value,
    /// while `a` and `=b` give null.
    /// </summary>
    private static KeyValuePair<string, string>? SplitSetting(string item)
    {
        var eq = item.IndexOf('=', StringComparison.Ordinal);
        return eq <= 0 ? null : new KeyValuePair<string, string>(item[..eq].Trim(), item[(eq + 1)..]);
    }

    /// <summary>
    /// Called from a field initializer, before the constructor's body runs, so it must stay static.
    /// The help text follows whatever entries and defaults the settings describe.
    /// </summary>
    private static string SettingNames()
    {
        var names = new List<string>();
        foreach (var (name, value, _) in Kesh.Game.GameSettings.describe())
        {
            names.Add($"{name} (default {value})");
        }

        return string.Join(", ", names);
    }

    private void ValidateScene(OptionResult r)
    {
        var name = r.GetValueOrDefault<string?>();
        if (name is not null && !_scenes.Contains(name))
        {
            r.AddError($"--scene: unknown scene '{name}'; known scenes: {string.Join(", ", _scenes)}");
        }
    }

    /// <summary>
    /// The invariant culture makes `1.5` mean the same on every machine, and exponents work, so
    /// `1e3` is 1000. "NaN" and "Infinity" parse as numbers, which is why finiteness is tested as
    /// well.
    /// </summary>
    private static double? ParseSeconds(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds) || seconds < 0)
        {
            r.AddError($"--after: '{text}' is not a number of seconds, zero or more");
            // The null is not mistaken for an absent option, because the added error makes `Parse`
            // stop before binding.
            return null;
        }

        return seconds;
    }

    /// <summary>
    /// Both bounds are inclusive. With 2 and 4, `3` passes, while `5`, `x` and a number too large
    /// for an integer share one error: "--table: '5' is not a seat count of 2, 3 or 4".
    /// </summary>
    private static int? ParseWhole(ArgumentResult r, string name, int min, int max, string what)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            r.AddError($"{name}: '{text}' is not {what}");
            return null;
        }

        return n;
    }

    /// <summary>
    /// Null, meaning the option was not given, does not match the length pattern and passes.
    /// </summary>
    private static void NotEmpty(Option<string?> option) => option.Validators.Add(r =>
    {
        if (r.GetValueOrDefault<string?>() is { Length: 0 })
        {
            r.AddError($"{option.Name} needs a non-empty value");
        }
    });

    /// <summary>
    /// Messages can come from the parser library as well as from here, so line breaks are flattened
    /// to keep the error on one line.
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    /// <summary>Prints the game's own version, whoever hosts the parser.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            ArgumentNullException.ThrowIfNull(parseResult);
            // Written to the configuration's writer, not the console, so it reaches the `output`
            // given to `Parse`.
            parseResult.InvocationConfiguration.Output.WriteLine($"kesh {Version}");
            return 0;
        }

        private static string Version
        {
            get
            {
                var info = typeof(KeshCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                    ?? "0.0.0";
                // Cuts build metadata off at the plus sign: `1.2.0+abc` prints as `1.2.0`. An
                // assembly without the attribute prints `0.0.0`.
                var plus = info.IndexOf('+', StringComparison.Ordinal);
                return plus >= 0 ? info[..plus] : info;
            }
        }
    }
}
