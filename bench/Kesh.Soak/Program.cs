using System.Diagnostics;
using System.Globalization;
using Kesh.Game.Tests.online;

// Random online rounds over the in-process service, each replayable from its seed, on manual clocks.
// Usage: Kesh.Soak [--rounds 10000] [--from 1] [--seed N (one round, with its logs)] [--drops] [--quiet]
// With --drops a third of the rounds also cut a client's connection mid-round, and it comes back to its seat.
// With --fair the rooms are fair: the service deals and holds the table, each client sees its own hand only.
var rounds = ArgValue("--rounds", 10_000);
var from = ArgValue("--from", 1);
var one = ArgValue("--seed", int.MinValue);
var quiet = args.Contains("--quiet");
var drops = args.Contains("--drops");
var fair = args.Contains("--fair");
if (one != int.MinValue)
{
    var o = SoakRound.Play(one, log: Console.Out, drops: drops, fair: fair);
    Console.WriteLine($"seed {one}: {o.Plan}");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(o.Failed ? o.Fault + ": " + o.Kind + " - " + o.Detail : "ok")}, {o.Turns} turns, {o.GameSeconds:F0} s of game time"));
    return o.Failed ? 1 : 0;
}

var tally = new SoakTally();
var rejoins = new List<double>();
var slowest = new List<(double Seconds, int Seed)>();
var unhung = new List<double>();
var started = Stopwatch.GetTimestamp();
var gameSeconds = 0.0;
var longest = 0.0;
for (var seed = from; seed < from + rounds; seed++)
{
    var o = SoakRound.Play(seed, drops: drops, fair: fair);
    tally.Add(o);
    rejoins.AddRange(o.RejoinTimes);
    slowest.AddRange(o.RejoinTimes.Select(t => (t, seed)));
    if (!o.Plan.Contains("Hang", StringComparison.Ordinal))
    {
        // A hung client holds the round itself up (its turn, or the master's), and the way back with it.
        unhung.AddRange(o.RejoinTimes);
    }

    gameSeconds += o.GameSeconds;
    longest = Math.Max(longest, o.GameSeconds);
    if (o.Failed && !quiet)
    {
        Console.WriteLine($"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
    }

    if (tally.Rounds % 500 == 0)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"... {tally.Rounds} rounds, {tally.Failures} failures, {Stopwatch.GetElapsedTime(started).TotalSeconds:F0} s"));
    }
}

Console.Write(tally);
if (rejoins.Count > 0)
{
    // From a cut client's reconnect to its table playing again: most of it is the wait for the next turn boundary.
    Console.WriteLine("rejoins " + Quantiles(rejoins) + " of game time");
    Console.WriteLine("  in rounds without a hung client " + Quantiles(unhung));
    Console.WriteLine("  slowest: " + string.Join(", ", slowest.OrderByDescending(s => s.Seconds).Take(12)
        .Select(s => string.Create(CultureInfo.InvariantCulture, $"seed {s.Seed} {s.Seconds:F1} s"))));
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"seeds {from}..{from + rounds - 1}; game time {gameSeconds / 3600:F1} h, longest round {longest:F0} s; wall {Stopwatch.GetElapsedTime(started).TotalSeconds:F0} s"));
return tally.Failures == 0 ? 0 : 1;

static string Quantiles(List<double> times)
{
    if (times.Count == 0)
    {
        return "0";
    }

    times.Sort();
    double At(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
    return string.Create(CultureInfo.InvariantCulture,
        $"{times.Count}: reconnect to playing again p50 {At(0.50):F2} s, p90 {At(0.90):F2} s, p99 {At(0.99):F2} s, max {times[^1]:F2} s");
}

int ArgValue(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
