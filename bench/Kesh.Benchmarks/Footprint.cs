/*
 * Starts a room server on loopback to serve house ads, then plays the same seeded round several
 * times in a fresh game process and reads the statistics file each run leaves. The medians over
 * those runs are either written out as the new baseline or compared with the stored one. The
 * server outlives all the runs, while each run has its own scratch folder. The result is a process
 * exit code: 0 for success, 1 for a worse figure or a failed run, 2 for bad arguments or a missing
 * prerequisite.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kesh.Benchmarks;

/// <summary>
/// The window's footprint over one offline round (four seats, the computer on every one, seed 3), with house
/// ads served by a room server of this build started on a free loopback port: the game runs a few times
/// with --frame-stats and the medians of its peak working set and allocation per steady frame are held
/// against footprint-baseline.json beside this file. Frame times and the first frame are
/// printed beside them but not compared: on a shared machine they say more about the neighbours.
/// <c>dotnet run -c Release --project bench/Kesh.Benchmarks -- footprint [--runs N] [--update]</c>, with an X
/// display (DISPLAY) and software GL for figures comparable with the baseline.
/// </summary>
internal static class Footprint
{
    // Headroom before a figure counts as worse: a run's peak moves by a megabyte or two from run to run.
    private const double PeakToleranceMb = 4;
    /// <summary>
    /// Added to the baseline's mean bytes per frame, so against a baseline of 100 a median of 108
    /// passes and 108.5 is worse.
    /// </summary>
    private const double AllocationToleranceBytes = 8;

    /// <summary>
    /// Each name is a dotted path into a run's statistics and, taken whole, a key in the baseline
    /// file. Renaming one therefore needs the game's output and the baseline changed with it.
    /// </summary>
    private static readonly string[] Figures = ["peak_working_set_mb", "allocated_bytes_per_frame.mean", "frame_ms.p50", "frame_ms.p95", "first_frame_ms"];

    /// <summary>
    /// The checks run from cheap to costly, so that a wrong argument, no display or an unbuilt
    /// program is reported before any process starts.
    /// </summary>
    public static int Run(string[] args)
    {
        var runs = 3;
        var update = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A count that is absent, not a number or outside 1 to 20 fails this guard and
                // lands in the default case as an unknown argument. When it matches, the extra
                // increment steps over the number, which would otherwise be read as an argument
                // itself.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 20:
                    runs = n;
                    i++;
                    break;
                case "--update":
                    update = true;
                    break;
                default:
                    Console.Error.WriteLine($"footprint: unknown argument '{args[i]}' (--runs 1-20, --update)");
                    return 2;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("footprint: DISPLAY is not set; start Xvfb and export DISPLAY (and LIBGL_ALWAYS_SOFTWARE=1)");
            return 2;
        }

        // Both programs are run from their Release output under the repository root; nothing is
        // built here.
        var root = RepositoryRoot();
        var game = Path.Combine(root, "src", "Kesh.Desktop", "bin", "Release", "net10.0", "kesh.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"footprint: build the game first (dotnet build Kesh.sln -c Release): {game} is missing");
            return 2;
        }

        var serverDll = Path.Combine(root, "src", "Kesh.RoomServer", "bin", "Release", "net10.0", "kesh-server.dll");
        if (!File.Exists(serverDll))
        {
            Console.Error.WriteLine($"footprint: build the room server first: {serverDll} is missing");
            return 2;
        }

        // Start gives null after printing its own reason, and a using declaration accepts null.
        // Otherwise the server is killed on every way out of this method.
        using var server = AdServer.Start(serverDll);
        if (server is null)
        {
            return 1;
        }

        // One list per figure, filled in run order; the medians need the values of all runs
        // together.
        var samples = Figures.ToDictionary(f => f, _ => new List<double>());
        for (var r = 0; r < runs; r++)
        {
            var stats = RunOnce(game, server.Address);
            if (stats is null)
            {
                // One failed run abandons the whole measurement, so a median is only ever taken
                // over the number of runs asked for.
                return 1;
            }

            foreach (var f in Figures)
            {
                samples[f].Add(Read(stats, f));
            }

            Console.WriteLine($"run {r + 1}: " + string.Join(", ", Figures.Select(f => $"{f} {Read(stats, f)}")));
        }

        var median = Figures.ToDictionary(f => f, f => Median(samples[f]));
        var baselinePath = Path.Combine(root, "bench", "Kesh.Benchmarks", "footprint-baseline.json");
        if (update)
        {
            var json = new JsonObject();
            foreach (var f in Figures)
            {
                // The figure's full name is a single flat key here, dot included: "frame_ms.p50"
                // is not nested as it is in a run's statistics. The comparison below looks it up
                // the same way, without Read.
                json[f] = median[f];
            }

            File.WriteAllText(baselinePath, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            Console.WriteLine($"baseline written to {baselinePath}");
            return 0;
        }

        if (!File.Exists(baselinePath))
        {
            Console.Error.WriteLine($"footprint: no baseline at {baselinePath}; run with --update to make one");
            return 2;
        }

        var baseline = JsonNode.Parse(File.ReadAllText(baselinePath))!.AsObject();
        var worse = false;
        foreach (var f in Figures)
        {
            var was = baseline[f]?.GetValue<double>() ?? double.NaN;
            // Only the first two figures get a real limit. With a baseline peak of 180 MB the
            // limit is 184, and a median of exactly 184 still passes. The timings get an infinite
            // limit, which nothing exceeds, and that same infinity marks them as not compared in
            // the verdict.
            var limit = f switch
            {
                "peak_working_set_mb" => was + PeakToleranceMb,
                "allocated_bytes_per_frame.mean" => was + AllocationToleranceBytes,
                _ => double.PositiveInfinity,
            };
            var verdict = median[f] > limit ? "WORSE" : double.IsPositiveInfinity(limit) ? "(not compared)" : "ok";
            worse |= verdict == "WORSE";
            Console.WriteLine($"{f,-32} median {median[f],10:0.###}  baseline {was,10:0.###}  {verdict}");
        }

        // The loop runs to its end before this, so every figure is printed even when the first is
        // already worse.
        return worse ? 1 : 0;
    }

    /// <summary>
    /// Plays one round in a new process and returns its parsed statistics, or null after printing
    /// why there are none.
    /// </summary>
    private static JsonNode? RunOnce(string game, Uri adServer)
    {
        // The game's data directory lies in this new folder, so no run starts with what an earlier
        // one saved.
        var scratch = Directory.CreateTempSubdirectory("kesh-footprint-");
        try
        {
            var statsPath = Path.Combine(scratch.FullName, "stats.json");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The seed and table size are fixed so that runs play the same round and their figures
            // can be compared. The arguments go through ArgumentList, which quotes paths
            // containing spaces.
            foreach (var a in new[] { game, "--data-dir", Path.Combine(scratch.FullName, "data"), "--table", "4", "--autoplay", "--rounds", "1", "--seed", "3", "--frame-stats", statsPath, "--setting", "adServer=" + adServer })
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            // Drained so that a chatty run never blocks on a full pipe.
            var output = process.StandardOutput.ReadToEndAsync();
            // Both pipes are read at the same time, since a full error pipe would stall the game
            // just as a full output pipe would.
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine("footprint: the round did not end within five minutes");
                return null;
            }

            // A zero exit code alone is not enough: without the statistics file there is nothing
            // to read.
            if (process.ExitCode != 0 || !File.Exists(statsPath))
            {
                Console.Error.WriteLine($"footprint: the game exited with {process.ExitCode}: {errors.Result.Trim()}");
                _ = output.Result;
                return null;
            }

            return JsonNode.Parse(File.ReadAllText(statsPath));
        }
        finally
        {
            // Runs on the failure paths too. The statistics are already parsed into memory by
            // then, so the file is no longer needed.
            scratch.Delete(recursive: true);
        }
    }

    private static double Read(JsonNode stats, string figure)
    {
        // Walks one level per dotted part: "frame_ms.p50" reads stats["frame_ms"], then ["p50"]. A
        // missing level turns the rest of the walk into null and the result into NaN instead of
        // throwing.
        JsonNode? node = stats;
        foreach (var part in figure.Split('.'))
        {
            node = node?[part];
        }

        return node?.GetValue<double>() ?? double.NaN;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // Three values give the one at index 1; four give the mean of those at 1 and 2. The list
        // must not be empty, which holds because at least one run is made.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Climbs from the program's own folder until one holds Kesh.sln, so the bench works from any
    /// current directory inside or outside the tree. The current directory is only the fallback.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kesh.sln")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }

    /// <summary>The room server with its house ads, on 127.0.0.1, for as long as the bench runs.</summary>
    private sealed class AdServer : IDisposable
    {
        // Pinned to the bench's cores on a busy machine, the server's silo takes well over half a minute to start.
        private static readonly TimeSpan ServerStartLimit = TimeSpan.FromSeconds(120);

        private readonly Process _process;

        private AdServer(Process process, Uri address)
        {
            _process = process;
            Address = address;
        }

        public Uri Address { get; }

        /// <summary>
        /// Returns only once an ad request has succeeded, so the first run already finds ads. When
        /// the server exits or the time runs out, it is disposed here and the caller gets null.
        /// </summary>
        public static AdServer? Start(string dll)
        {
            var port = FreePort();
            var folder = Path.GetDirectoryName(dll)!;
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
            // The ports and cluster id are new for each start, which keeps this server apart from
            // another one running on the machine. The ads folder is given as a full path beside
            // the server's dll.
            foreach (var a in new[]
            {
                dll, $"--urls=http://127.0.0.1:{port}", $"--Rooms:SiloPort={FreePort()}", $"--Rooms:GatewayPort={FreePort()}",
                $"--Rooms:ClusterId=footprint-{Guid.NewGuid():N}", $"--HouseAds:Folder={Path.Combine(folder, "Ads", "house")}",
            })
            {
                start.ArgumentList.Add(a);
            }

            var server = new AdServer(Process.Start(start)!, new Uri($"http://127.0.0.1:{port}/"));
            // The handlers discard the text, but reading must still go on: with both streams
            // redirected, unread output would fill the pipe and block the server.
            server._process.OutputDataReceived += static (_, _) => { };
            server._process.ErrorDataReceived += static (_, _) => { };
            server._process.BeginOutputReadLine();
            server._process.BeginErrorReadLine();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var deadline = Stopwatch.StartNew();
            // Watching for the exit as well avoids waiting out the full limit when the server has
            // already failed.
            while (deadline.Elapsed < ServerStartLimit && !server._process.HasExited)
            {
                try
                {
                    // Asks for an actual banner, not just a connection, so a server that listens
                    // but cannot yet serve ads is polled again after the pause.
                    using var answer = http.GetAsync(new Uri(server.Address, "ads/banner?unit=kesh-banner")).GetAwaiter().GetResult();
                    if (answer.IsSuccessStatusCode)
                    {
                        return server;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Not listening yet.
                }

                Thread.Sleep(250);
            }

            Console.Error.WriteLine($"footprint: the room server did not serve house ads within {ServerStartLimit.TotalSeconds} seconds");
            server.Dispose();
            return null;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // Takes the child processes down too, then waits up to five seconds for the exit
                // before the handle is released.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }

            _process.Dispose();
        }

        private static int FreePort()
        {
            // Port 0 lets the system choose an unused port. The listener closes on return, so the
            // number is only a pick: nothing holds it until the server binds it.
            using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
    }
}
