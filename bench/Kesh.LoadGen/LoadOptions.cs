using System.Globalization;
using System.Net;

namespace Kesh.LoadGen;

/// <summary>Command-line settings, bounded so that a run always ends by itself and stays on this machine.</summary>
internal sealed class LoadOptions
{
    /// <summary>
    /// Applies per hub address: Parse multiplies it by the number of addresses, so two allow
    /// 40,000.
    /// </summary>
    public const int MaxConnections = 20_000;
    public const int MaxSeconds = 600;

    /// <summary>The hub addresses; connection i goes to the i-th modulo their count, so rooms span servers.</summary>
    public Uri[] Hubs { get; private set; } = [new("http://127.0.0.1:5180/rooms")];

    /// <summary>The first address: the server whose figures the report gives.</summary>
    public Uri Hub => Hubs[0];

    /// <summary>
    /// In the parent this is the total for the run, but in a child only the share ChildArgs gave
    /// it.
    /// </summary>
    public int Connections { get; private set; } = 1000;

    public int Processes { get; private set; } = 4;

    /// <summary>
    /// Each entry must be 2 to 8. Parse cannot leave the list empty, since splitting gives at least
    /// one piece and an empty piece fails to parse.
    /// </summary>
    public int[] Seats { get; private set; } = [2, 3, 4];

    public int IntervalMs { get; private set; } = 1000;

    public int WarmupSeconds { get; private set; } = 10;

    public int Seconds { get; private set; } = 30;

    /// <summary>
    /// ChildArgs adds the child's index, so with seed 1 child 2 runs on seed 3 and the children's
    /// seeds differ.
    /// </summary>
    public int Seed { get; private set; } = 1;

    /// <summary>A call this late or later counts as late, for where in the window the late ones fall.</summary>
    public int LateMs { get; private set; } = 4;

    /// <summary>Where to write the late calls of every tenth of a second, one line a run; none when empty.</summary>
    public string LateSeries { get; private set; } = "";

    /// <summary>Set in a child: its index among the processes.</summary>
    public int Child { get; private set; } = -1;

    public string Run { get; private set; } = "";

    /// <summary>Runs the baseline hub and kesh-server in turn instead of driving a running server.</summary>
    public bool Baseline { get; private set; }

    /// <summary>kesh-server's program for <see cref="Baseline"/>; found in the build tree when not given.</summary>
    public string? ServerPath { get; private set; }

    public int Rounds { get; private set; } = 2;

    /// <summary>Fills fair rooms, where the server holds the table, and plays the table's own requests at each turn.</summary>
    public bool Fair { get; private set; }

    /// <summary>With <see cref="Baseline"/>: also times the bare echo each round, at the run's pace.</summary>
    public bool WithFloor { get; private set; }

    /// <summary>Where the first server's /metrics is: by default, as kesh-server serves it, on loopback at the hub's port plus one.</summary>
    public Uri Metrics => MetricsUrl ?? new UriBuilder("http", "127.0.0.1", Hub.Port + 1, "/metrics").Uri;

    public Uri? MetricsUrl { get; private set; }

    /// <summary>With <see cref="Baseline"/>: the servers and their clients pinned to this many cores.</summary>
    public int? Cores { get; private set; }

    /// <summary>With <see cref="Baseline"/>: a hog spinning on the cores beside them (see <see cref="LoadGen.Cores.Split"/>).</summary>
    public bool Busy { get; private set; }

    /// <summary>With <see cref="Baseline"/> and <see cref="Cores"/>: all cores and the few, each quiet and busy.</summary>
    public bool EveryWay { get; private set; }


    public static string Usage => """
        kesh-loadgen: opens real connections to a running KESH room server, fills random rooms and plays at human pace.
          --url URL[,URL...] hub address (default http://127.0.0.1:5180/rooms); loopback only. Several
                             addresses (servers of one cluster) share the connections in turn; the server
                             figures are those of the first
          --metrics URL      the first server's /metrics (default: 127.0.0.1 at the hub's port plus one)
          --connections N    connections in all (default 1000, at most 20000 per address)
          --procs P          client processes to spread them over (default 4)
          --seats LIST       room sizes to fill, comma-separated (default 2,3,4)
          --interval-ms MS   each player's pause between calls (default 1000)
          --warmup S         seconds of play before measuring (default 10)
          --seconds S        seconds measured (default 30, at most 600)
          --seed N           seed for room sizes and call phases (default 1)
          --late-ms MS       a call this late counts as late for the table's line on when late calls came
                             (default 4)
          --late-series FILE adds a line to FILE for each run: the late calls of every tenth of a second
          --fair             fair rooms (2 to 4 seats): the server deals and checks; each player acts on its own
                             turns only, after its interval, and its act's latency runs to the table's answer
        kesh-loadgen --baseline [--server PATH] [--rounds N] [--with-floor] [options above but --url]: runs a plain
          SignalR hub (the baseline) and kesh-server, each in its own fresh process, in turn for N rounds (default 2,
          the order swapped each round), drives each with the same load, and prints both and their ratios;
          --with-floor adds the bare echo below at the run's pace. PATH: kesh-server.dll or its apphost
          (default: the Release build in this source tree)
            --cores N        pins each server and its client processes to N of the cores this command may use
                             (the first N; start it under taskset to choose them)
            --busy           a hog spins on the cores beside them (all this command may use but theirs; when
                             none is left over, the same cores, competing with them)
            --every-way      with --cores: runs the comparison four ways in turn (all cores quiet, all busy,
                             N cores quiet, N busy) and ends with each way's ratios side by side
        kesh-loadgen --floor [--seconds S]: times a bare WebSocket echo between two processes at the idle run's
          pace, the floor under any relay's idle latency on this machine (no server needed)
        """;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--baseline" or "--with-floor" or "--busy" or "--every-way" or "--fair")
            {
                o.Fair |= args[i] == "--fair";
                o.Baseline |= args[i] == "--baseline";
                o.WithFloor |= args[i] == "--with-floor";
                o.Busy |= args[i] == "--busy";
                o.EveryWay |= args[i] == "--every-way";
                continue;
            }

            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            i++;
            switch (args[i - 1])
            {
                case "--url": o.Hubs = value.Split(',').Select(u => new Uri(u)).ToArray(); break;
                case "--metrics": o.MetricsUrl = new Uri(value); break;
                case "--connections": o.Connections = Int(value); break;
                case "--procs": o.Processes = Int(value); break;
                case "--seats": o.Seats = value.Split(',').Select(Int).ToArray(); break;
                case "--interval-ms": o.IntervalMs = Int(value); break;
                case "--warmup": o.WarmupSeconds = Int(value); break;
                case "--seconds": o.Seconds = Int(value); break;
                case "--seed": o.Seed = Int(value); break;
                case "--late-ms": o.LateMs = Int(value); break;
                case "--late-series": o.LateSeries = value; break;
                case "--child": o.Child = Int(value); break;
                case "--run": o.Run = value; break;
                case "--server": o.ServerPath = value; break;
                case "--rounds": o.Rounds = Int(value); break;
                case "--cores": o.Cores = Int(value); break;
                default: throw new ArgumentException($"unknown option {args[i - 1]}");
            }
        }

        if (!o.Hubs.All(IsLoopback))
        {
            throw new ArgumentException("the load generator talks only to this machine's loopback address");
        }

        if (o.Connections < 2 || o.Connections > MaxConnections * o.Hubs.Length)
        {
            throw new ArgumentException($"--connections must be 2 to {MaxConnections} per address");
        }

        if (o.Seconds < 1 || o.Seconds > MaxSeconds || o.WarmupSeconds < 0 || o.WarmupSeconds > MaxSeconds)
        {
            throw new ArgumentException($"--seconds must be 1 to {MaxSeconds}, --warmup 0 to {MaxSeconds}");
        }

        if (o.Processes < 1 || o.Processes > 64 || o.IntervalMs < 10 || o.Seats.Any(s => s < 2 || s > 8))
        {
            throw new ArgumentException("--procs 1 to 64, --interval-ms at least 10, seats 2 to 8");
        }

        if (o.Fair && o.Seats.Any(s => s > 4))
        {
            throw new ArgumentException("--fair rooms have 2 to 4 seats");
        }

        if (o.LateMs < 1 || o.LateMs > 10_000)
        {
            throw new ArgumentException("--late-ms must be 1 to 10000");
        }

        if (o.Rounds is < 1 or > 10 || (o.WithFloor && !o.Baseline))
        {
            throw new ArgumentException("--rounds 1 to 10; --with-floor only with --baseline");
        }

        if ((o.Cores is not null || o.Busy || o.EveryWay) && !o.Baseline)
        {
            throw new ArgumentException("--cores, --busy and --every-way only with --baseline");
        }

        if (o.Cores is < 1 || (o.EveryWay && (o.Cores is null || o.Busy)))
        {
            throw new ArgumentException("--cores must be at least 1; --every-way needs --cores and runs busy itself");
        }

        return o;
    }

    /// <summary>The same load against another server.</summary>
    public LoadOptions WithHub(Uri hub, Uri metrics)
    {
        var copy = (LoadOptions)MemberwiseClone();
        copy.Hubs = [hub];
        copy.MetricsUrl = metrics;
        return copy;
    }

    /// <summary>The arguments for child <paramref name="child"/> holding <paramref name="connections"/> connections.</summary>
    public string[] ChildArgs(int child, int connections, string run) =>
    [
        "--url", string.Join(',', Hubs.Select(h => h.ToString())), "--connections", connections.ToString(CultureInfo.InvariantCulture),
        "--seats", string.Join(',', Seats), "--interval-ms", IntervalMs.ToString(CultureInfo.InvariantCulture),
        "--seconds", Seconds.ToString(CultureInfo.InvariantCulture),
        "--warmup", WarmupSeconds.ToString(CultureInfo.InvariantCulture),
        "--seed", (Seed + child).ToString(CultureInfo.InvariantCulture),
        "--late-ms", LateMs.ToString(CultureInfo.InvariantCulture),
        "--child", child.ToString(CultureInfo.InvariantCulture), "--run", run,
        .. (Fair ? (string[])["--fair"] : []),
    ];

    /// <summary>
    /// Text that is no integer throws FormatException and a number outside int's range
    /// OverflowException, so callers of Parse can meet these besides ArgumentException.
    /// </summary>
    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Uri.Host puts an IPv6 address in brackets, so they are trimmed before parsing. Host names
    /// are not resolved here, so one that Uri itself does not count as loopback is refused.
    /// </summary>
    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
