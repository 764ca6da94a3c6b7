/*
 * Measures online play in real time: several headless clients, each with its own world, clock and
 * log, play whole rounds against one room server. PlayRound steps all the worlds in a single loop
 * paced to 60 frames a second, cuts connections on request, and afterwards works out the turn gaps
 * from the stamped log lines. The top-level code runs the rounds one after another, because the
 * table settings are static, and pools their samples for the percentiles. Rejoin times come back
 * through the two lists PlayRound appends to, the rest in a RoundResult.
 */
using System.Diagnostics;
using System.Globalization;
using Kesh.Game;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using Kesh.Rooms;
using Kesh.Tests.Shared;
using Microsoft.Extensions.Logging;

// Headless online tables in real time over the real server on 127.0.0.1: how long the next turn takes to
// start on every client after the master has the last acknowledgement, and how much of a core one
// client's frame loop takes. With --drops N, N times a round one client's socket is cut (the master's every
// other time) and it comes back to its seat: how long from the cut, and from the reconnect, to playing again.
// Usage: kesh-onlinebench [--clients 3] [--rounds 4] [--drops 0]
var clients = ArgValue("--clients", 3);
var rounds = ArgValue("--rounds", 4);
var drops = ArgValue("--drops", 0);
var fromCut = new List<double>();
var fromReconnect = new List<double>();
await using var server = await TestRoomServer.StartAsync();
Console.WriteLine($"server {server.BaseAddress}, {clients} clients, {rounds} rounds, 60 frames a second on a real clock");

var gaps = new List<double>();
var stepSeconds = 0.0;
var wallSeconds = 0.0;
var turns = 0;
for (var round = 0; round < rounds; round++)
{
    var r = await PlayRound(server.Hub, clients, round, drops, fromCut, fromReconnect);
    gaps.AddRange(r.Gaps);
    stepSeconds += r.StepSecondsOfFirst;
    wallSeconds += r.Wall;
    turns += r.Turns;
    Console.WriteLine($"round {round + 1}: {r.Turns} turns in {r.Wall:F1} s, win order {r.WinOrder}");
}

gaps.Sort();
// A gap needs the start of the following turn, so a round adds at most one gap fewer than its
// turns.
Console.WriteLine($"turns measured: {gaps.Count} (of {turns})");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"last acknowledgement to next turn on every client: p50 {Pct(0.50) * 1000:F1} ms, p99 {Pct(0.99) * 1000:F1} ms, max {gaps[^1] * 1000:F1} ms"));
Console.WriteLine("  (the fixed delays inside: 500 ms after a turn-over acknowledgement, 0 after a drawn-card one, one frame of 16.7 ms)");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"one client's frame loop: {stepSeconds:F2} s of {wallSeconds:F1} s = {100 * stepSeconds / wallSeconds:F2} % of one core"));
if (drops > 0)
{
    Console.WriteLine($"rejoins: {fromReconnect.Count} of {rounds * drops} cuts back in their seat");
    if (fromReconnect.Count > 0)
    {
        fromCut.Sort();
        fromReconnect.Sort();
        // Nearest rank on a sorted list: of 10 values, p 0.5 reads index 4 and p 0.99 reads index
        // 9.
        double Q(List<double> v, double p) => v[Math.Min(v.Count - 1, (int)Math.Ceiling(p * v.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reconnect to playing again: p50 {Q(fromReconnect, 0.5):F2} s, p99 {Q(fromReconnect, 0.99):F2} s, max {fromReconnect[^1]:F2} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cut to playing again: p50 {Q(fromCut, 0.5):F2} s, p99 {Q(fromCut, 0.99):F2} s, max {fromCut[^1]:F2} s"));
        Console.WriteLine("  (playing again waits for the master's next turn boundary: most of it is the rest of the running turn)");
    }
}

return 0;

// Reads by position, so gaps must be sorted first. Of 10 gaps, p 0.5 reads index 5.
double Pct(double p) => gaps[Math.Min(gaps.Count - 1, (int)(p * gaps.Count))];

int ArgValue(string name, int fallback)
{
    // A missing name, a name with nothing after it and a value that is no integer all give the
    // fallback.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

static async Task<RoundResult> PlayRound(Uri hub, int count, int round, int drops, List<double> fromCut, List<double> fromReconnect)
{
    Constants.reset();
    GameScenes.setRandomRoomTable(count);
    GameScene.autoPlay = true;
    var tables = new List<(World World, ManualClock Clock, StampLog Log, GameScene Table, MatchManager Match)>();
    var clientsOf = new SignalRRoomClient?[count];
    for (var i = 0; i < count; i++)
    {
        var clock = new ManualClock(1.0 / 60);
        var log = new StampLog();
        // Seeds stay distinct between clients and rounds for up to 10 clients: round 2, client 1
        // gets 21.
        var world = new World(new WorldOptions { Clock = clock, Seed = (round * 10) + i, Log = log });
        GameScenes.Register(world);
        world.Scenes.Load(GameScenes.sceneFor(count));
        var match = world.FindComponent<MatchManager>()!;
        // A fresh local for the lambda below to capture; it would see the final value of i if it
        // used the loop variable. The factory also records the client, so that the cut code can
        // reach its transport.
        var index = tables.Count;
        match.mClientFactory = () => clientsOf[index] = new SignalRRoomClient(hub);
        tables.Add((world, clock, log, world.FindComponent<GameScene>()!, match));
    }

    var cutsDone = 0;
    var cutAt = new Dictionary<int, long>();

    var started = Stopwatch.GetTimestamp();
    var last = started;
    var firstStep = 0L;
    var frame = Stopwatch.Frequency / 60;
    var next = started;
    // Ends once every table has logged event 50, whose text is the win order, or after 900 seconds
    // if some table never does.
    while (Stopwatch.GetElapsedTime(started).TotalSeconds < 900
        && !tables.All(t => t.Log.Lines.Any(l => l.Id == 50)))
    {
        var now = Stopwatch.GetTimestamp();
        var dt = (now - last) / (double)Stopwatch.Frequency;
        last = now;
        foreach (var t in tables)
        {
            // Game time follows real time, but a stall moves a table by 0.1 s at most in one step.
            t.Clock.Advance(Math.Min(dt, 0.1));
            var s0 = Stopwatch.GetTimestamp();
            t.World.Step();
            if (t.World == tables[0].World)
            {
                firstStep += Stopwatch.GetTimestamp() - s0;
            }
        }

        // The next cut, once the last one is back and a few turns have passed.
        var turn = tables[0].Table.turnSerial;
        // One cut is open at a time, and they are spaced by turns: the first from turn 3, the
        // second from turn 8, the third from turn 13.
        if (cutsDone < drops && turn >= 3 + (5 * cutsDone) && cutAt.Count == 0 && !tables[0].Table.mIsGameOver)
        {
            var masterIndex = tables.FindIndex(t => t.Match.isMasterClient());
            // With the master at index 0 of 3 clients, the first cut hits index 1 and the second
            // the master. If no master is found, the -1 still leads to a valid index.
            var victim = cutsDone % 2 == 1 && masterIndex >= 0 ? masterIndex : (masterIndex + 1 + cutsDone) % count;
            // A victim that is out of the room or still rejoining is not counted as cut; the
            // choice is made again on the next frame.
            if (clientsOf[victim] is { InRoom: true } link && !tables[victim].Match.isRejoining)
            {
                cutsDone++;
                cutAt[victim] = Stopwatch.GetTimestamp();
                link.AbortTransport();
            }
        }

        foreach (var (victim, at) in cutAt.ToArray())
        {
            var m = tables[victim].Match;
            if (m.rejoinTimes.Count > 0 && !m.isRejoining)
            {
                fromReconnect.Add(m.rejoinTimes[^1]);
                fromCut.Add(Stopwatch.GetElapsedTime(at).TotalSeconds);
                // Cleared so that a later cut of the same client waits for a new time instead of
                // matching this one.
                m.rejoinTimes.Clear();
                cutAt.Remove(victim);
            }
            else if (tables[victim].Table.mIsEndGame)
            {
                // The game ended before the client was back, so the cut leaves no sample and the
                // rejoin count can stay below the cuts asked for.
                cutAt.Remove(victim);
            }
        }

        // Frames are due on a fixed schedule, so one late frame is made up by running the next
        // ones without a delay.
        next += frame;
        var wait = next - Stopwatch.GetTimestamp();
        if (wait > 0)
        {
            await Task.Delay(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
    }

    var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;

    // Per turn: when the master counted its last acknowledgement, and when the next turn began on each client.
    var master = tables.First(t => t.Match.isMasterClient() || t.Log.Lines.Any(l => l.Id == 53));
    var gaps = new List<double>();
    // The lowest turn any client reached, so the loop below only looks at turns whose successor
    // began everywhere.
    var maxTurn = tables.Min(t => t.Table.turnSerial);
    for (var turn = 1; turn < maxTurn; turn++)
    {
        // The colon keeps turn 1 from matching turn 10; the space after the number does the same
        // for the starts below.
        var acks = master.Log.Lines.Where(l => l.Id == 53 && l.Text.StartsWith($"online: turn {turn}:", StringComparison.Ordinal)).ToList();
        if (acks.Count == 0)
        {
            continue;
        }

        var lastAck = acks.Max(l => l.Stamp);
        // A client without such a line yields a default tuple with stamp 0, and the turn is then
        // left out.
        var starts = tables.Select(t => t.Log.Lines.FirstOrDefault(l => l.Id == 2 && l.Text.StartsWith($"turn {turn + 1} ", StringComparison.Ordinal)).Stamp).ToList();
        if (starts.Any(s => s == 0))
        {
            continue;
        }

        // Runs from the latest acknowledgement to the slowest client's start.
        gaps.Add((starts.Max() - lastAck) / (double)Stopwatch.Frequency);
    }

    var order = tables[0].Log.Lines.LastOrDefault(l => l.Id == 50).Text ?? "(none)";
    foreach (var t in tables)
    {
        foreach (var root in t.World.Roots.ToArray())
        {
            root.Destroy();
        }
    }

    return new RoundResult(gaps, firstStep / (double)Stopwatch.Frequency, wall, maxTurn, order);
}

internal sealed record RoundResult(List<double> Gaps, double StepSecondsOfFirst, double Wall, int Turns, string WinOrder);

/// <summary>Keeps each log line with the real time it was written.</summary>
internal sealed class StampLog : ILogger
{
    /// <summary>
    /// Lines stay in the order written. Stamps are raw Stopwatch ticks, so those of different
    /// clients in this process can be compared directly.
    /// </summary>
    public List<(int Id, string Text, long Stamp)> Lines { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// Accepts all levels, because the round's end and the gaps are read from these lines.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add((eventId.Id, formatter(state, exception), Stopwatch.GetTimestamp()));
}
