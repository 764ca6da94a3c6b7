/*
 * Measures two servers under the same load and reports one relative to the other. For each way of
 * running (cores, with or without a hog), the rounds start a fresh server process, wait until its
 * metrics answer, let a Coordinator drive it and keep the figures by server name. An optional bare
 * echo measurement per round gives a floor for the latencies. The tables are printed after a way's
 * rounds are complete, and any failed start or run ends the whole comparison with its code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using static Kesh.Rooms.Protocol.RoomProtocol;

namespace Kesh.LoadGen;

/// <summary>
/// `--baseline`: the baseline hub and kesh-server, each started fresh in its own process, driven in turn with
/// the same load, the order swapped each round so that neither always runs in the quieter minute. Prints
/// each run's table, then every figure of both and kesh-server's over the baseline's.
/// </summary>
internal static class Comparison
{
    /// <summary>How one comparison runs: pinned to some cores or to all, with or without a hog beside them.</summary>
    private sealed record Way(int? Cores, bool Busy);

    /// <summary>Each server's runs of one way, and the bare echo's.</summary>
    private sealed class Runs : Dictionary<string, List<Dictionary<string, double>>>
    {
        /// <summary>
        /// Both lists exist from the start, so the rounds can add and the tables can read by name
        /// without checking for the key. Each entry in a list is one run's figures by figure name.
        /// </summary>
        public Runs()
            : base(StringComparer.Ordinal)
        {
            this[Plain] = [];
            this[Kesh] = [];
        }

        /// <summary>
        /// Median echo trips in milliseconds, at most one per round. They belong to no server, so
        /// they stay outside the dictionary.
        /// </summary>
        public List<double> Floors { get; } = [];
    }

    /// <summary>
    /// These two names are the keys of Runs as well as the printed headings, and RunRoundsAsync
    /// picks which server to start by comparing with them.
    /// </summary>
    private const string Kesh = "kesh-server";
    private const string Plain = "baseline";

    /// <summary>The figures whose ratios the last table sets side by side, way by way.</summary>
    private static readonly string[] Targets =
    [
        "relay p50 ms", "relay p99 ms", "server cores", "resident KB per connection", "allocated bytes per call in",
        "collections per second",
    ];

    /// <summary>
    /// Returns 0 when every way was measured, 2 when a server is missing or does not start, and
    /// otherwise the code of the run that failed.
    /// </summary>
    public static async Task<int> RunAsync(LoadOptions options)
    {
        var server = options.ServerPath ?? FindServer();
        if (server is null || !File.Exists(server))
        {
            Console.Error.WriteLine("kesh-loadgen: kesh-server not found; build it in Release or pass --server PATH");
            return 2;
        }

        var allowed = Cores.Allowed();
        // A null core count means no pinning. Every way is the four combinations of free or pinned
        // with quiet or busy; otherwise the options describe the only one.
        Way[] ways = options.EveryWay
            ? [new(null, false), new(null, true), new(options.Cores, false), new(options.Cores, true)]
            : [new(options.Cores, options.Busy)];
        var done = new List<(string Label, Runs Runs)>();
        foreach (var way in ways)
        {
            var (cores, beside) = Cores.Split(allowed, way.Cores);
            var label = Label(way, cores, beside);
            Console.WriteLine($"\n==== {label} ====");
            // Declared inside the loop so that the hog is stopped at the end of its own way and
            // does not weigh on the next, quiet one. A quiet way holds null, which using accepts.
            using var hog = way.Busy ? Hog.Start(beside) : null;
            var runs = new Runs();
            // The split's cores are used for the label even when nothing is pinned, but only a way
            // with a core count passes them on.
            var code = await RunRoundsAsync(options, server, way.Cores is null ? null : cores, runs).ConfigureAwait(false);
            if (code != 0)
            {
                return code;
            }

            Print(label, runs);
            done.Add((label, runs));
        }

        // With a single way this table would only repeat ratios that Print has already shown.
        if (done.Count > 1)
        {
            PrintWays(done);
        }

        return 0;
    }

    private static string Label(Way way, int[] cores, int[] beside)
    {
        var pinned = way.Cores is null ? $"all {cores.Length} cores ({Cores.Format(cores)})" : $"{cores.Length} cores ({Cores.Format(cores)})";
        // Compares the arrays by reference, not by content: the same array in both places means
        // that the hog shares the servers' cores, a different one that it has cores of its own.
        var busy = !way.Busy ? "quiet"
            : ReferenceEquals(beside, cores) ? $"busy: a hog on the same {beside.Length} cores"
            : $"busy: a hog on the {beside.Length} beside them ({Cores.Format(beside)})";
        return $"{pinned}, {busy}";
    }

    private static async Task<int> RunRoundsAsync(LoadOptions options, string server, int[]? cores, Runs runs)
    {
        for (var round = 1; round <= options.Rounds; round++)
        {
            // Odd rounds start with the baseline and even ones with kesh-server, so an even number
            // of rounds gives each server the first place equally often.
            string[] order = round % 2 == 1 ? [Plain, Kesh] : [Kesh, Plain];
            foreach (var name in order)
            {
                Console.WriteLine($"\n== round {round} of {options.Rounds}: {name} ==");
                // kesh-server's ports are picked free just before it starts; another program may take one first.
                ServerProcess? process = null;
                Uri? hub = null;
                // Up to three starts, each with newly picked ports. A failed process is disposed
                // before its successor starts; the last one, whether up or not, is left to the
                // await using below.
                for (var attempt = 0; attempt < 3 && hub is null; attempt++)
                {
                    if (process is not null)
                    {
                        await process.DisposeAsync().ConfigureAwait(false);
                    }

                    process = name == Plain ? ServerProcess.StartBaseline(cores) : ServerProcess.StartKesh(server, cores);
                    hub = await process.ReadyAsync().ConfigureAwait(false);
                }

                // The loop body has run at least once, so a process exists here. It is stopped at
                // the end of this pass, before the other server starts, so the two never compete
                // for the machine.
                await using var started = process!;
                if (hub is null)
                {
                    Console.Error.WriteLine($"kesh-loadgen: {name} did not start");
                    return 2;
                }

                // The clients are given the same cores as the server, so a pinned way confines
                // both sides of the load.
                var coordinator = new Coordinator(options.WithHub(hub, started.MetricsOf(hub))) { ClientCores = cores };
                var code = await coordinator.RunAsync().ConfigureAwait(false);
                if (code != 0)
                {
                    Console.Error.WriteLine($"kesh-loadgen: the {name} run ended with code {code}");
                    return code;
                }

                runs[name].Add(coordinator.Figures);
            }

            if (options.WithFloor)
            {
                // Spreads the interval over the connections: 1000 ms and 200 connections give one
                // echo every 5 ms. With more connections than milliseconds the integer division
                // gives 0, which is raised to 1.
                var pace = Math.Max(1, options.IntervalMs / options.Connections);
                Console.WriteLine($"\n== round {round} of {options.Rounds}: bare echo, one message every {pace} ms ==");
                // A measurement that yields nothing is left out without failing the round, so
                // there may be fewer floors than rounds. The quantile is divided by 1000 to give
                // the milliseconds Print shows.
                if (await EchoFloor.MeasureAsync(options.Seconds, pace).ConfigureAwait(false) is { } trip)
                {
                    runs.Floors.Add(trip.Quantile(0.5) / 1000);
                }
            }
        }

        return 0;
    }

    private static void Print(string label, Runs runs)
    {
        Console.WriteLine($"\nkesh-server against the baseline, {label}, {runs[Kesh].Count} runs each (each run's figure, then kesh-server's median over the baseline's); load average now {Coordinator.LoadAverage()}");
        // The rows are the figures kesh-server reported in any of its runs, in the order first
        // met.
        var names = runs[Kesh].SelectMany(f => f.Keys).Distinct().ToList();
        var width = Math.Max(names.Max(n => n.Length), "relay p50 over bare echo p50".Length);
        Console.WriteLine($"  {"figure".PadRight(width)}  {Kesh,-24}  {Plain,-24}  ratio");
        foreach (var name in names)
        {
            // A run without this figure keeps its place as NaN, so the columns still line up run
            // by run.
            var kesh = runs[Kesh].Select(f => f.GetValueOrDefault(name, double.NaN)).ToList();
            var plain = runs[Plain].Select(f => f.GetValueOrDefault(name, double.NaN)).ToList();
            Console.WriteLine($"  {name.PadRight(width)}  {Values(kesh),-24}  {Values(plain),-24}  {Ratio(runs, name)}");
        }

        if (runs.Floors.Count > 0)
        {
            // Shows how far each server's typical relay lies above a plain round trip: a median
            // p50 of 0.6 ms over a floor of 0.2 ms prints as 3.00.
            var floor = Median(runs.Floors);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"relay p50 over bare echo p50".PadRight(width)}  {Median(runs[Kesh].Select(f => f["relay p50 ms"]).ToList()) / floor,-24:F2}  {Median(runs[Plain].Select(f => f["relay p50 ms"]).ToList()) / floor,-24:F2}  (bare echo p50 {Values(runs.Floors)} ms)"));
        }
    }

    /// <summary>kesh-server's median over the baseline's, or "-" when either is missing or the baseline's is 0.</summary>
    private static string Ratio(Runs runs, string name)
    {
        // Takes each server's median first and divides afterwards, so runs are not paired by
        // round. Medians of 1.5 and 2 give "0.75x", and below 1 means that kesh-server's figure is
        // the smaller.
        var kesh = Median(runs[Kesh].Select(f => f.GetValueOrDefault(name, double.NaN)).ToList());
        var plain = Median(runs[Plain].Select(f => f.GetValueOrDefault(name, double.NaN)).ToList());
        return plain == 0 || double.IsNaN(plain) || double.IsNaN(kesh)
            ? "-"
            : (kesh / plain).ToString("F2", CultureInfo.InvariantCulture) + "x";
    }

    private static void PrintWays(List<(string Label, Runs Runs)> ways)
    {
        Console.WriteLine("\nkesh-server over the baseline, every way (medians' ratio):");
        for (var i = 0; i < ways.Count; i++)
        {
            // The labels are too long for column headings, so they are listed here under the
            // numbers that head the columns.
            Console.WriteLine($"  ({i + 1}) {ways[i].Label}");
        }

        var width = Targets.Max(t => t.Length);
        Console.WriteLine($"  {"figure".PadRight(width)}  {string.Join("  ", ways.Select((_, i) => $"({i + 1})".PadLeft(7)))}");
        foreach (var name in Targets)
        {
            // Padded to seven characters like the numbered headings above, which keeps each ratio
            // under its way.
            Console.WriteLine($"  {name.PadRight(width)}  {string.Join("  ", ways.Select(w => Ratio(w.Runs, name).PadLeft(7)))}");
        }
    }

    /// <summary>
    /// From 100 up a value is shown as a whole number, below that with three significant digits:
    /// 123.4 becomes 123 and 1.2345 becomes 1.23.
    /// </summary>
    private static string Values(List<double> values) =>
        string.Join(' ', values.Select(v => v.ToString(v >= 100 ? "F0" : "G3", CultureInfo.InvariantCulture)));

    /// <summary>
    /// An empty list gives NaN, which Ratio turns into "-". An even count gives the mean of the two
    /// middle values.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN
            : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2]
            : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>kesh-server's Release build in the source tree this program was built from.</summary>
    private static string? FindServer()
    {
        // Climbs from this program's folder and takes the first parent under which the built
        // server exists. Null leaves RunAsync to ask for a path.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Kesh.RoomServer", "bin", "Release", "net10.0", "kesh-server.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>A server under test in its own process, stopped when disposed.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// The hub's address when it is chosen before the start, as for kesh-server. Null marks the
        /// baseline, which reports its port itself; this also decides who reads the output and how
        /// the process is stopped.
        /// </summary>
        private readonly Uri? _known;
        private readonly Uri? _metrics;
        private readonly Task _draining;

        private ServerProcess(ProcessStartInfo start, Uri? known, Uri? metrics = null)
        {
            _known = known;
            _metrics = metrics;
            _process = Process.Start(start)!;
            // The output may have only one reader. The baseline's first line is needed by
            // ReadyAsync, so only kesh-server's output is drained in the background, where it
            // would otherwise fill the pipe and block the server.
            _draining = known is null ? Task.CompletedTask : Task.Run(DrainAsync);
        }

        /// <summary>The baseline runs with the server collector, as an ASP.NET Core app does by default.</summary>
        public static ServerProcess StartBaseline(int[]? cores)
        {
            // The baseline hub is this same program started again with another argument.
            var start = SelfLaunch.StartInfo(["--baseline-hub"]);
            start.Environment["DOTNET_gcServer"] = "1";
            return new ServerProcess(Cores.Pin(start, cores), null);
        }

        public static ServerProcess StartKesh(string program, int[]? cores)
        {
            // The hub and the metrics get separate ports, both chosen here so that their addresses
            // are known before the server has printed anything.
            var port = FreePort();
            var metricsPort = FreePort();
            // A dll needs the dotnet host and becomes its first argument, ahead of the options
            // added below; any other path is started directly.
            var start = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
                ? new ProcessStartInfo("dotnet") { ArgumentList = { program } }
                : new ProcessStartInfo(program);
            foreach (var a in new[]
            {
                $"--urls=http://127.0.0.1:{port}", $"--Rooms:SiloPort={FreePort()}",
                $"--Rooms:ClusterId=loadgen-{Environment.ProcessId}",
                $"--Rooms:MetricsUrl=http://127.0.0.1:{metricsPort}",

                // All of the load comes from one address; the per-address limits are for the public.
                "--Rooms:Limits:ConnectionsPerAddress=0",
            })
            {
                start.ArgumentList.Add(a);
            }

            // Output is redirected for DrainAsync, and input because DisposeAsync closes it for
            // either server.
            start.RedirectStandardOutput = true;
            start.RedirectStandardInput = true;
            start.UseShellExecute = false;
            return new ServerProcess(Cores.Pin(start, cores), new Uri($"http://127.0.0.1:{port}{HubPath}"),
                new Uri($"http://127.0.0.1:{metricsPort}/metrics"));
        }

        /// <summary>The hub's address once /metrics answers, or null when the server did not come up.</summary>
        public async Task<Uri?> ReadyAsync()
        {
            var hub = _known;
            if (hub is null)
            {
                var line = await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false);
                if (line is null || !line.StartsWith("@PORT ", StringComparison.Ordinal))
                {
                    return null;
                }

                hub = new Uri($"http://127.0.0.1:{line.AsSpan(6)}{HubPath}");
            }

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var clock = Stopwatch.StartNew();
            // Polls about five times a second for up to a minute, and stops early if the process
            // has gone, so that a failed start is retried soon.
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && !_process.HasExited)
            {
                if (await ServerSample.ReadAsync(http, MetricsOf(hub)).ConfigureAwait(false) is not null)
                {
                    return hub;
                }

                await Task.Delay(200).ConfigureAwait(false);
            }

            return null;
        }

        /// <summary>kesh-server serves /metrics apart from its hub; the baseline beside it.</summary>
        public Uri MetricsOf(Uri hub) => _metrics ?? new Uri(hub, "/metrics");

        /// <summary>
        /// The baseline has its input closed and gets ten seconds to exit before it is killed;
        /// kesh-server is killed without that wait. Either way the exit is awaited first, so its
        /// cores and ports are free for the next server.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            _process.StandardInput.Close();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                if (_known is not null)
                {
                    _process.Kill();
                }

                await _process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                _process.Kill();
            }

            // The reader ends when the process's output closes. It must finish before the process
            // object it reads from is disposed.
            await _draining.ConfigureAwait(false);
            _process.Dispose();
        }

        /// <summary>kesh-server's log: errors are worth seeing beside the table, the rest is dropped.</summary>
        private async Task DrainAsync()
        {
            string? line;
            while ((line = await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false)) is not null)
            {
                // Matches the log level as literal text in a JSON line, so it depends on the log
                // being written without spaces around the colon.
                if (line.Contains("\"LogLevel\":\"Error\"", StringComparison.Ordinal)
                    || line.Contains("\"LogLevel\":\"Critical\"", StringComparison.Ordinal))
                {
                    Console.Error.WriteLine($"{Kesh}: {line}");
                }
            }
        }

        private static int FreePort()
        {
            // Binding to port 0 makes the system pick an unused port, which is released again on
            // return. Another program can take it before the server does, hence the repeated
            // attempts in RunRoundsAsync.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
    }
}
