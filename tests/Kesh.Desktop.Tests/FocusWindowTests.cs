using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kesh.Desktop.Tests;

/// <summary>
/// A player switches to another window during the local turn and back: the turn still runs its full
/// fifteen seconds, measured on the game's own log, and its ring has not lost the time away twice.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class FocusWindowTests : IDisposable
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(120);

    // The turn clock is fifteen seconds; a loaded machine may lose a little of the game's time to long frames.
    private const double ShortestTurn = 14.5;
    private const double LongestTurn = 18;
    private const double Away = 6;

    private readonly TempDir _dir = new();
    private readonly TempDir _other = new();

    public FocusWindowTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose()
    {
        _dir.Dispose();
        _other.Dispose();
    }

    private string TreePath => _dir.File("tree.json");

    [Fact]
    public async Task Offline_switching_to_another_window_and_back_during_the_local_turn_leaves_it_its_full_time()
    {
        // The window to switch to, up first so the table's window is the one that opens on top.
        using var other = KeshProcess.Start(_other.Path, ["--scene", "Showcase", "--screenshot", _other.File("other.png"), "--after", "90"]);
        Assert.True(await other.WaitForLogAsync("Scene Showcase loaded", StepLimit), other.ReadLog());
        var otherWindow = await XDo.FindWindowOfAsync(other.Id, StepLimit);

        using var table = KeshProcess.Start(_dir.Path, ["--table", "2", "--seed", "11", "--dump-tree", TreePath]);
        var window = await XDo.FindWindowOfAsync(table.Id, StepLimit);
        await XDo.FocusAsync(window);

        // The turn starts with its ring full.
        var turn = await WaitForLocalTurnAsync(table);
        await Task.Delay(TimeSpan.FromSeconds(TreeDumpPeriod));
        Assert.True(RingFill() is > 0.85f, $"the ring began its turn at {RingFill()?.ToString(CultureInfo.InvariantCulture) ?? "nothing"}");
        await PlayAwayAndBackAsync(table, window, otherWindow, turn);
    }

    /// <summary>The person's client opens the room (and is its master) or joins the room the other opened.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Online_raising_the_window_during_the_local_turn_and_switching_away_and_back_leaves_it_its_full_time(bool personOpensTheRoom)
    {
        using var server = await KeshServerProcess.StartAsync(HouseAdFolder.Write(_dir.File("ads")));
        var address = server.Address.ToString();
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = _dir.File("config") };
        string[] personArgs = ["--online", "2", "--server", address, "--seed", "21", "--dump-tree", TreePath];
        string[] otherArgs = ["--online", "2", "--autoplay", "--server", address, "--seed", "22"];

        // The other window, played by the computer, ends up with the focus whichever opened first.
        using var first = KeshProcess.Start(personOpensTheRoom ? _dir.Path : _other.Path, personOpensTheRoom ? personArgs : otherArgs, env);
        await XDo.FindWindowOfAsync(first.Id, StepLimit);
        Assert.True(await first.WaitForLogAsync("online: in room", StepLimit), first.ReadLog());
        using var second = KeshProcess.Start(personOpensTheRoom ? _other.Path : _dir.Path, personOpensTheRoom ? otherArgs : personArgs, env);
        var (person, other) = personOpensTheRoom ? (first, second) : (second, first);
        var window = await XDo.FindWindowOfAsync(person.Id, StepLimit);
        var otherWindow = await XDo.FindWindowOfAsync(other.Id, StepLimit);
        await XDo.FocusAsync(otherWindow);
        Assert.True(await person.WaitForLogAsync("online: in room", StepLimit), person.ReadLog());
        Assert.Contains(personOpensTheRoom ? "as actor 1; members" : "as actor 2; members", person.ReadLog(), StringComparison.Ordinal);

        // Raised some seconds into its own turn, then sent behind the other window and raised again.
        var turn = await WaitForLocalTurnAsync(person);
        Assert.DoesNotContain("playing a local table instead", person.ReadLog(), StringComparison.Ordinal);
        await Task.Delay(TimeSpan.FromSeconds(3));
        await SwitchAsync(person, window, Regained);
        await Task.Delay(TimeSpan.FromSeconds(1));
        await PlayAwayAndBackAsync(person, window, otherWindow, turn);
    }

    private const string Lost = "lost focus: the game goes on, nothing is paused";
    private const string Regained = "regained focus";

    /// <summary>
    /// During the local turn: the other window is raised for <see cref="Away"/> seconds, then this one again;
    /// the ring then shows the time really left, and the turn runs out fifteen seconds after its start.
    /// </summary>
    private async Task PlayAwayAndBackAsync(KeshProcess kesh, string window, string otherWindow, LocalTurn turn)
    {
        await SwitchAsync(kesh, otherWindow, Lost);
        await Task.Delay(TimeSpan.FromSeconds(Away));
        await SwitchAsync(kesh, window, Regained);

        await Task.Delay(TimeSpan.FromSeconds(TreeDumpPeriod));
        var ring = RingFill();
        var elapsed = (DateTimeOffset.Now - turn.At).TotalSeconds;
        var ranOut = $"turn {turn.Turn} seat 0 actor {turn.Actor} ran out of time";
        Assert.DoesNotContain(ranOut, kesh.ReadLog(), StringComparison.Ordinal);
        Assert.True(ring is { } f && Math.Abs(f - ((15 - elapsed) / 15)) < 0.15,
            $"after {elapsed:0.0} s of the turn the ring shows {ring?.ToString(CultureInfo.InvariantCulture) ?? "nothing"}");

        Assert.True(await kesh.WaitForLogAsync(ranOut, RoundLimit), kesh.ReadLog());
        var log = kesh.ReadLog();
        Assert.InRange((StampOf(log, ranOut) - turn.At).TotalSeconds, ShortestTurn, LongestTurn);
        Assert.DoesNotContain("focus: paused", log, StringComparison.Ordinal);
        Assert.DoesNotContain("focus: resumed", log, StringComparison.Ordinal);
    }

    /// <summary>Raises a window and waits for the game to log the change of focus it makes.</summary>
    private static async Task SwitchAsync(KeshProcess kesh, string toWindow, string line)
    {
        var before = Count(kesh.ReadLog(), line);
        await XDo.FocusAsync(toWindow);
        Assert.True(await WaitAsync(() => Count(kesh.ReadLog(), line) > before, StepLimit), $"no new '{line}':\n{kesh.ReadLog()}");
    }

    private const double TreeDumpPeriod = 0.7;

    private sealed record LocalTurn(int Turn, int Actor, DateTimeOffset At);

    /// <summary>The next turn of the local seat that the log shows starting.</summary>
    private static async Task<LocalTurn> WaitForLocalTurnAsync(KeshProcess kesh)
    {
        Match? found = null;
        Assert.True(await WaitAsync(() => (found = LocalTurnLine().Match(kesh.ReadLog())).Success, RoundLimit), kesh.ReadLog());
        return new LocalTurn(int.Parse(found!.Groups["turn"].Value, CultureInfo.InvariantCulture),
            int.Parse(found.Groups["actor"].Value, CultureInfo.InvariantCulture), Stamp(found.Groups["at"].Value));
    }

    /// <summary>The local seat's ring as the last tree dump shows it: its fill, 1 when full, null when hidden.</summary>
    private float? RingFill()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(TreePath));
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (o.GetProperty("path").GetString() == "Canvas/Profile0/Timer")
                {
                    return o.TryGetProperty("fill", out var fill) ? fill.GetSingle() : 1f;
                }
            }
        }
        catch (IOException)
        {
            // Replaced while it was read: no ring this time.
        }

        return null;
    }

    private static DateTimeOffset StampOf(string log, string line)
    {
        foreach (var l in log.Split('\n'))
        {
            if (l.Contains(line, StringComparison.Ordinal))
            {
                return Stamp(l[..30]);
            }
        }

        throw new InvalidOperationException("no line " + line);
    }

    private static DateTimeOffset Stamp(string text) =>
        DateTimeOffset.ParseExact(text, "yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture);

    private static int Count(string log, string text) => Regex.Count(log, Regex.Escape(text));

    private static async Task<bool> WaitAsync(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition())
            {
                return true;
            }

            await Task.Delay(50);
        }

        return condition();
    }

    [GeneratedRegex(@"(?<at>\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d) info  game: turn (?<turn>\d+) seat 0 actor (?<actor>\d+) holds")]
    private static partial Regex LocalTurnLine();
}
