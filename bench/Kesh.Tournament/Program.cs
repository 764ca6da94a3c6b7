using System.Diagnostics;
using System.Globalization;
using Kesh.Game;
using Kesh.Tournament;

// Plays seeded headless rounds of one computer level at one seat against another level at the others and
// prints each level's share of wins with a 95 % interval. The seat of the level under test turns with the
// seed, so no level keeps the seat that moves first. --jobs runs slices in child processes of this program.
var options = Options.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(Options.Usage);
    return 2;
}

if (options.Worker)
{
    for (var i = 0; i < options.Rounds; i++)
    {
        var seed = options.Seed + i;
        var r = HeadlessRound.Play(seed, options.LevelsFor(seed));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Seed} {r.WinnerSeat} {r.Turns}"));
    }

    return 0;
}

var watch = Stopwatch.StartNew();
var results = options.Jobs <= 1 ? PlayHere(options) : await PlayInChildren(options).ConfigureAwait(false);
watch.Stop();
Console.Out.Write(Report.Table(options, results, watch.Elapsed));
return 0;

static List<RoundResult> PlayHere(Options o)
{
    var list = new List<RoundResult>(o.Rounds);
    for (var i = 0; i < o.Rounds; i++)
    {
        list.Add(HeadlessRound.Play(o.Seed + i, o.LevelsFor(o.Seed + i)));
    }

    return list;
}

static async Task<List<RoundResult>> PlayInChildren(Options o)
{
    var self = Environment.ProcessPath ?? throw new InvalidOperationException("no path to this program");
    var tasks = new List<Task<List<RoundResult>>>();
    var per = (o.Rounds + o.Jobs - 1) / o.Jobs;
    for (var start = 0; start < o.Rounds; start += per)
    {
        var count = Math.Min(per, o.Rounds - start);
        var childArgs = o.WorkerArgs(o.Seed + start, count);
        tasks.Add(RunChild(self, childArgs));
    }

    var all = new List<RoundResult>(o.Rounds);
    foreach (var list in await Task.WhenAll(tasks).ConfigureAwait(false))
    {
        all.AddRange(list);
    }

    return all;
}

static async Task<List<RoundResult>> RunChild(string self, IReadOnlyList<string> childArgs)
{
    var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in childArgs)
    {
        start.ArgumentList.Add(a);
    }

    using var child = Process.Start(start) ?? throw new InvalidOperationException("a worker did not start");
    var list = new List<RoundResult>();
    while (await child.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
    {
        var f = line.Split(' ');
        list.Add(new RoundResult(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture),
            int.Parse(f[2], CultureInfo.InvariantCulture)));
    }

    await child.WaitForExitAsync().ConfigureAwait(false);
    if (child.ExitCode != 0)
    {
        throw new InvalidOperationException($"a worker failed with exit code {child.ExitCode}");
    }

    return list;
}
