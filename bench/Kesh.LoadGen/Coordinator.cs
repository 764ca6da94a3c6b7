/*
 * Runs one load test from the parent side and turns it into a printed table and a set of named
 * figures. RunAsync is the path: an idle reading of /metrics, the start of the children, a wait
 * until they are seated, then the commands go, measure and stop in that order, with ProgressAsync
 * keeping time for the two phases. The child list is the shared state: ProgressAsync reads its
 * running counters, Report and LateCalls what it holds once the children are done. Server rates
 * come from readings at the two ends of the window, memory growth from the idle reading and the
 * last.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kesh.LoadGen;

/// <summary>
/// The parent process: spreads the connections over child processes (one process saturates long before
/// the server), steps them through seating, warm-up and measurement, reads the server's /metrics, and
/// prints progress and the final table.
/// </summary>
internal sealed class Coordinator(LoadOptions options)
{
    /// <summary>
    /// Filled in RunAsync before anything reads it, and not reordered or shortened afterwards: the
    /// processor times taken at the start of the window are matched to the children by index.
    /// </summary>
    private readonly List<Child> _children = [];

    /// <summary>The final table's figures by name, for a comparison of two servers; empty until a run ends.</summary>
    public Dictionary<string, double> Figures { get; } = new(StringComparer.Ordinal);

    /// <summary>The cores the client processes are pinned to, or null to leave them free.</summary>
    public int[]? ClientCores { get; init; }

    /// <summary>How long a reading of /metrics may take; a slower one is left out of the table.</summary>
    public TimeSpan MetricsTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Returns 0 when each child handed in a result, 2 when the server gave no first reading, 3
    /// when seating failed and 4 when a child ended without a result. In the last case the table is
    /// still printed, from the results that did come.
    /// </summary>
    public async Task<int> RunAsync()
    {
        using var http = new HttpClient { Timeout = MetricsTimeout };
        // Must come before any child starts: Report subtracts this reading's memory from the final
        // one to get what the connections cost.
        var idle = await ServerSample.ReadAsync(http, options.Metrics).ConfigureAwait(false);
        if (idle is null)
        {
            Console.Error.WriteLine($"kesh-loadgen: no server answers at {options.Metrics}");
            return 2;
        }

        var run = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        // Leaves at least two connections per process on average, so a small run starts fewer
        // processes than asked for: 6 connections with 8 processes configured gives 3.
        var processes = Math.Min(options.Processes, options.Connections / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kesh-loadgen: {options.Connections} connections to {options.Hub}, {(options.Fair ? "fair " : "")}rooms of {string.Join('/', options.Seats)} seats, {(options.Fair ? "each act " + options.IntervalMs + " ms into its turn" : "one call per player every " + options.IntervalMs + " ms")}, spread over {processes} client processes; load average {LoadAverage()}"));
        var clock = Stopwatch.StartNew();
        // Whole rooms per process: shares come in multiples of the room sizes' common divisor.
        var unit = options.Seats.Aggregate(0, Gcd);
        // Whole division: connections beyond the last full unit are not handed out.
        var units = options.Connections / unit;
        for (var i = 0; i < processes; i++)
        {
            // The first units % processes children take one unit more. With rooms of 4 and 6 seats
            // the unit is 2; 1000 connections over 3 processes are 500 units, so the shares are
            // 334, 334 and 332.
            var share = ((units / processes) + (i < units % processes ? 1 : 0)) * unit;
            _children.Add(Child.Start(options.ChildArgs(i, share, run), ClientCores));
        }

        var seating = TimeSpan.FromSeconds(180);
        while (_children.Any(c => c.Ready is null))
        {
            // The limit runs from before the first child was started, so launching counts towards
            // it. A child that exits before it is ready can no longer become so, and ends the wait
            // early.
            if (clock.Elapsed > seating || _children.Any(c => c.HasExited && c.Ready is null))
            {
                Console.Error.WriteLine("kesh-loadgen: the clients could not all be seated; stopping");
                Stop();
                return 3;
            }

            await Task.Delay(200).ConfigureAwait(false);
        }

        // The loop above ends only when Ready is set on all the children, which is what the
        // null-forgiving operator relies on.
        var seated = _children.Sum(c => c.Ready!.Value.Seated);
        var rooms = _children.Sum(c => c.Ready!.Value.Rooms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seated {seated} of {options.Connections} in {rooms} rooms after {clock.Elapsed.TotalSeconds:F1} s; open-files limit per client process {_children[0].FileLimit}"));
        Tell("go");
        await ProgressAsync(http, options.WarmupSeconds, "warm-up").ConfigureAwait(false);
        // Read after the warm-up and just before "measure", together with the children's processor
        // times, so that the warm-up stays out of the rates.
        var start = await ServerSample.ReadAsync(http, options.Metrics).ConfigureAwait(false);
        var cpuAtStart = _children.Select(c => c.Cpu).ToArray();
        var window = Stopwatch.StartNew();
        Tell("measure");
        await ProgressAsync(http, options.Seconds, "measure").ConfigureAwait(false);
        // Read while the clients are still connected; after "stop" the server's memory and
        // counters would no longer describe the loaded state.
        var end = await ServerSample.ReadAsync(http, options.Metrics).ConfigureAwait(false);

        // Read before the clients stop: whether they, not the server, ran out of processor time.
        var clientCores = _children.Select((c, i) => (c.Cpu - cpuAtStart[i]).TotalSeconds / window.Elapsed.TotalSeconds).ToArray();
        Tell("stop");
        // A child that exits without a result also ends the wait; otherwise one crash would hang
        // the run here.
        while (_children.Any(c => c.Result is null && !c.HasExited))
        {
            await Task.Delay(100).ConfigureAwait(false);
        }

        foreach (var c in _children)
        {
            await c.WaitAsync().ConfigureAwait(false);
        }

        Report(idle, start, end, seated, rooms, clientCores);
        return _children.All(c => c.Result is not null) ? 0 : 4;
    }

    private const string ResidentMemory = "process_working_set_bytes";

    /// <summary>
    /// Euclid's algorithm. Gcd(0, x) is x, which is why RunAsync can seed its fold over the room
    /// sizes with 0.
    /// </summary>
    private static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);

    /// <summary>The machine's one-minute load average, or "?" where it cannot be read.</summary>
    public static string LoadAverage()
    {
        // A missing file or directory raises a kind of IOException, so a system without /proc
        // yields "?" instead of ending the run.
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private void Tell(string command)
    {
        foreach (var c in _children)
        {
            c.Tell(command);
        }
    }

    /// <summary>
    /// For the failed seating. A normal end goes through Tell("stop") instead, because a killed
    /// child could not hand in its result.
    /// </summary>
    private void Stop()
    {
        foreach (var c in _children)
        {
            c.Kill();
        }
    }

    /// <summary>
    /// Also the clock of a phase: RunAsync moves on when this returns, so its length sets how long
    /// the warm-up and the measurement last.
    /// </summary>
    private async Task ProgressAsync(HttpClient http, int seconds, string phase)
    {
        var clock = Stopwatch.StartNew();
        // The children's counters are running totals, so each printed rate is the difference from
        // the values kept from the previous line.
        var lastSent = _children.Sum(c => c.Sent);
        var lastReceived = _children.Sum(c => c.Received);
        var lastAt = clock.Elapsed;
        var last = await ServerSample.ReadAsync(http, options.Metrics).ConfigureAwait(false);
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            // Steps of five seconds and a shorter last one, so that the phase does not overrun by
            // a whole step: about 5, 5 and 2 for 12 seconds.
            var step = TimeSpan.FromSeconds(Math.Min(5, seconds - clock.Elapsed.TotalSeconds));
            // Time passes between the loop's test and the line above, so the step can come out
            // negative, which Task.Delay would reject or, at -1 ms, take as an endless wait.
            await Task.Delay(step > TimeSpan.Zero ? step : TimeSpan.Zero).ConfigureAwait(false);
            var sample = await ServerSample.ReadAsync(http, options.Metrics).ConfigureAwait(false);
            var sent = _children.Sum(c => c.Sent);
            var received = _children.Sum(c => c.Received);
            // Measured, not taken as the step: a slow reading of /metrics stretches the interval.
            var span = (clock.Elapsed - lastAt).TotalSeconds;
            // When a reading fails, the last good one is kept below, and the next server rate is
            // taken from that.
            var server = sample is null
                ? "server: /metrics did not answer"
                : $"server: {sample["kesh_connections"]:F0} connections, {sample["kesh_rooms"]:F0} rooms, in {ServerSample.Rate(last, sample, "kesh_calls_in_total"):F0}/s out {ServerSample.Rate(last, sample, "kesh_calls_out_total"):F0}/s, rss {sample[ResidentMemory] / 1048576:F0} MB";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[{phase} {clock.Elapsed.TotalSeconds,4:F0} s] sent {(sent - lastSent) / span,8:F0}/s  received {(received - lastReceived) / span,8:F0}/s  errors {_children.Sum(c => c.Errors)}  {server}"));
            (lastSent, lastReceived, lastAt, last) = (sent, received, clock.Elapsed, sample ?? last);
        }
    }

    /// <summary>
    /// How the late calls fall over the window: the fewest tenths of a second that hold half of them, and when
    /// those were. A few slots mean stalls (a collection, a timer); many mean the server is queueing.
    /// </summary>
    private string LateCalls(long received)
    {
        // One slot per tenth of a second, added up across children by index. The longest array
        // sets the size, and DefaultIfEmpty makes it zero where Max would throw on an empty list.
        var slots = new long[_children.Select(c => c.LateBySlot.Length).DefaultIfEmpty().Max()];
        foreach (var c in _children)
        {
            for (var i = 0; i < c.LateBySlot.Length; i++)
            {
                slots[i] += c.LateBySlot[i];
            }
        }

        // Comes before the early return, so a run without late calls adds its line too. Appending
        // lets several runs gather in one file.
        if (options.LateSeries.Length > 0)
        {
            File.AppendAllText(options.LateSeries, $"{options.Hub} {string.Join(',', slots)}\n");
        }

        var late = slots.Sum();
        if (late == 0)
        {
            return "none";
        }

        var worst = slots.Select((count, slot) => (count, slot)).OrderByDescending(s => s.count).ToList();
        var half = 0;
        // Takes the fullest slots first, which gives the fewest that reach half. Counts of 1, 6, 0
        // and 3 make 10 late calls; the 6 alone covers half, so half is 1 and the time shown is
        // 0.1 s. The slots add up to late, so the index stays in range.
        for (long sum = 0; sum * 2 < late; half++)
        {
            sum += worst[half].count;
        }

        // Back in time order before the cut to 24, so a long list shows the earliest of the chosen
        // slots.
        var at = worst.Take(half).Select(s => s.slot).Order().Take(24)
            .Select(s => (s / 10.0).ToString("F1", CultureInfo.InvariantCulture));
        var busy = slots.Count(s => s > 0);
        return string.Create(CultureInfo.InvariantCulture,
            $"{late} ({late * 100.0 / Math.Max(1, received):F2}% of those received), in {busy} of {options.Seconds * 10} tenths of a second; half of them in {half}, at {string.Join(' ', at)}{(half > 24 ? " ..." : "")} s");
    }

    /// <summary>
    /// The counters run from the server's start; the difference leaves the collections between the
    /// two readings. The key must match the metric's name and label exactly.
    /// </summary>
    private static double Collections(ServerSample start, ServerSample end, int generation)
    {
        var counter = $"dotnet_collection_count_total{{generation=\"{generation}\"}}";
        return end[counter] - start[counter];
    }

    private void Report(ServerSample idle, ServerSample? start, ServerSample? end, int seated, int rooms, double[] clientCores)
    {
        var latency = new Histogram();
        long sent = 0, received = 0, errors = 0, lost = 0, reordered = 0;
        // OfType drops the null results of children that ended early; their calls are missing from
        // the totals.
        foreach (var r in _children.Select(c => c.Result).OfType<ChildResult>())
        {
            // Histograms are merged before a quantile is read, since the quantiles of separate
            // children cannot be combined into one.
            latency.Add(r.Histogram);
            (sent, received, errors, lost, reordered) =
                (sent + r.Sent, received + r.Received, errors + r.Errors, lost + r.Lost, reordered + r.Reordered);
        }

        // A double, so that the divisions of whole counts below keep their fraction. Client rates
        // use this configured length, server rates the time between their two readings.
        var seconds = (double)options.Seconds;
        Figures["relay p50 ms"] = latency.Quantile(0.50) / 1000;
        Figures["relay p99 ms"] = latency.Quantile(0.99) / 1000;
        Figures["relay max ms"] = latency.MaxMicros / 1000.0;
        Figures["calls out/s"] = received / seconds;
        Figures["errors"] = errors;
        Figures["lost calls"] = lost;
        var table = new List<(string, string)>
        {
            ("connections", $"{seated} seated of {options.Connections}, {rooms} rooms, over {_children.Count} client processes"),
            ("measured", $"{seconds:F0} s after {options.WarmupSeconds} s of warm-up"),
            ("calls in (sent)", $"{sent / seconds:F0}/s"),
            ("calls out (received)", $"{received / seconds:F0}/s"),
            ("relay p50", $"{latency.Quantile(0.50) / 1000:F3} ms"),
            ("relay p99", $"{latency.Quantile(0.99) / 1000:F3} ms"),
            ("relay max", $"{latency.MaxMicros / 1000.0:F3} ms"),
            ("errors", $"{errors}"),
            ("lost calls", $"{lost}"),
            ("out-of-order calls", $"{reordered}"),
        };
        // Without both readings the server entries are also absent from Figures, so a reader of it
        // must allow for missing names.
        if (start is null || end is null)
        {
            table.Add(("server", $"/metrics did not answer within {MetricsTimeout.TotalSeconds:F0} s at the {(start is null ? "start" : "end")} of the window; no server figures"));
        }
        else
        {
            var span = ServerSample.Seconds(start, end);
            // Processor seconds over elapsed seconds is the average number of busy cores: 30 s
            // used in 10 s is 3.
            var cores = (end["process_cpu_seconds_total"] - start["process_cpu_seconds_total"]) / span;
            var rss = end[ResidentMemory];
            // Growth is counted from the idle reading, not from the start of the window, because
            // the connections were already open by then.
            var rssGrowth = rss - idle[ResidentMemory];
            var heapGrowth = end["dotnet_total_memory_bytes"] - idle["dotnet_total_memory_bytes"];
            var liveGrowth = end["dotnet_gc_heap_after_gc_bytes"] - idle["dotnet_gc_heap_after_gc_bytes"];
            table.Add(("server calls in", $"{(end["kesh_calls_in_total"] - start["kesh_calls_in_total"]) / span:F0}/s"));
            table.Add(("server calls out", $"{(end["kesh_calls_out_total"] - start["kesh_calls_out_total"]) / span:F0}/s"));
            table.Add(("server rejected", $"{end["kesh_rejected_total"] - start["kesh_rejected_total"]:F0}"));
            var requests = (end["kesh_calls_in_total"] - start["kesh_calls_in_total"]) / span;
            // At 3 cores, 2000 seated and 60000 calls in per second this shows 1.5 millicores per
            // connection and 50 us per call. Math.Max keeps an idle or empty run from dividing by
            // zero.
            table.Add(("server CPU", $"{cores:F2} cores ({cores * 1000 / Math.Max(1, seated):F3} millicores per connection, {cores * 1e6 / Math.Max(1, requests):F0} us per call in)"));
            Figures["server us per call in"] = cores * 1e6 / Math.Max(1, requests);
            table.Add(("server memory", $"{rss / 1048576:F0} MB resident, {rssGrowth / 1048576:F0} MB above idle"));
            var allocated = (end["dotnet_gc_allocated_bytes_total"] - start["dotnet_gc_allocated_bytes_total"]) / span;
            var callsIn = (end["kesh_calls_in_total"] - start["kesh_calls_in_total"]) / span;
            // Two rates over the same span divide into bytes per call. Pauses of 0.12 s in a 60 s
            // window show as 2.0 ms per second.
            table.Add(("server GC", string.Create(CultureInfo.InvariantCulture,
                $"{allocated / 1048576:F0} MB/s allocated ({allocated / Math.Max(1, callsIn):F0} bytes per call in), {(end["dotnet_gc_pause_seconds_total"] - start["dotnet_gc_pause_seconds_total"]) * 1000 / span:F1} ms paused per second; gen0/1/2 collections {Collections(start, end, 0):F0}/{Collections(start, end, 1):F0}/{Collections(start, end, 2):F0}")));
            // Resident growth is the figure that counts: it includes the garbage the collector lets build up
            // between collections and its own bookkeeping. The heap a collection leaves shows what is retained.
            var perConnection = Math.Max(1, seated) * 1024.0;
            Figures["server cores"] = cores;
            // The divisor holds connections times 1024, so bytes become KB per connection in one
            // step: 200 MB over 2000 connections is 102.4.
            Figures["resident KB per connection"] = rssGrowth / perConnection;
            Figures["allocated bytes per call in"] = allocated / Math.Max(1, callsIn);
            Figures["collections per second"] = Collections(start, end, 0) / span;
            // Both quantiles must be there for the row and its two figures to appear; they are in
            // seconds, hence the factor of 1000.
            if (ServerSample.Quantile(start, end, "kesh_relay_hop_seconds", 0.5) is { } hop50
                && ServerSample.Quantile(start, end, "kesh_relay_hop_seconds", 0.99) is { } hop99)
            {
                Figures["grain hop p50 ms"] = hop50 * 1000;
                Figures["grain hop p99 ms"] = hop99 * 1000;
                table.Add(("server hub to grain", string.Create(CultureInfo.InvariantCulture,
                    $"p50 {hop50 * 1000:F3} ms, p99 {hop99 * 1000:F3} ms (within the server's buckets)")));
            }

            table.Add(("server memory per connection", string.Create(CultureInfo.InvariantCulture,
                $"{rssGrowth / perConnection:F1} KB resident (resident at the end less before connecting), managed heap {liveGrowth / perConnection:F1} KB after the last collection, {heapGrowth / perConnection:F1} KB with uncollected garbage")));
        }

        // Outside the branch above because it comes from the child processes and needs no answer
        // from /metrics.
        Figures["client cores"] = clientCores.Sum();
        table.Add(("client CPU", string.Create(CultureInfo.InvariantCulture,
            $"{clientCores.Sum():F2} cores over {clientCores.Length} processes, the busiest {clientCores.DefaultIfEmpty().Max():F2}")));
        // LateCalls may also write to the series file, so a second call would add a second line
        // for the same run.
        table.Add(($"late calls (>= {options.LateMs} ms)", LateCalls(received)));
        table.Add(("load average", $"{LoadAverage()} at the end (one minute, whole machine)"));
        var width = table.Max(t => t.Item1.Length);
        Console.WriteLine();
        foreach (var (name, value) in table)
        {
            Console.WriteLine($"  {name.PadRight(width)}  {value}");
        }
    }
}
