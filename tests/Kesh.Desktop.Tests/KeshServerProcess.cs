using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Kesh.Desktop.Tests;

/// <summary>
/// The built room server (kesh-server.dll beside the tests) as a child process on free ports of 127.0.0.1,
/// serving the house ads of a folder. Killed with its tree at the end.
/// </summary>
internal sealed class KeshServerProcess : IDisposable
{
    /// <summary>
    /// Shared by all instances. Its time-out surfaces as a TaskCanceledException, which
    /// WaitHealthyAsync treats as "not ready yet".
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly Process _process;
    /// <summary>
    /// Also serves as its own lock: lines of both output streams arrive on other threads while a
    /// test may be reading Output.
    /// </summary>
    private readonly StringBuilder _output = new();

    private KeshServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>/metrics, which the server serves on a port of its own.</summary>
    public Uri MetricsAddress { get; private init; } = null!;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <param name="fairRandom">Whether its random rooms are fair; the classic tests play classic ones.</param>
    public static async Task<KeshServerProcess> StartAsync(string adFolder, bool fairRandom = false)
    {
        // A free port found here can be taken before the server binds it; try again then.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var metricsPort = FreePort();
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var a in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "kesh-server.dll"),
                $"--urls=http://127.0.0.1:{port}",
                $"--Rooms:MetricsUrl=http://127.0.0.1:{metricsPort}",
                $"--Rooms:SiloPort={FreePort()}",
                $"--Rooms:ClusterId=test-{Guid.NewGuid():N}",
                "--Logging:Console:FormatterName=simple",
                $"--HouseAds:Folder={adFolder}",
                $"--Rooms:Fair:Random={fairRandom}",
            })
            {
                info.ArgumentList.Add(a);
            }

            var server = new KeshServerProcess(Process.Start(info)!, new Uri($"http://127.0.0.1:{port}/"))
            {
                MetricsAddress = new Uri($"http://127.0.0.1:{metricsPort}/metrics"),
            };
            server._process.OutputDataReceived += (_, e) => server.Append(e.Data);
            server._process.ErrorDataReceived += (_, e) => server.Append(e.Data);
            server._process.BeginOutputReadLine();
            server._process.BeginErrorReadLine();
            if (await server.WaitHealthyAsync(TimeSpan.FromSeconds(30)))
            {
                return server;
            }

            var output = server.Output;
            server.Dispose();
            if (attempt >= 3)
            {
                throw new InvalidOperationException("kesh-server did not come up:\n" + output);
            }
        }
    }

    /// <summary>The value of one line of /metrics, 0 when it is not there.</summary>
    public async Task<double> MetricAsync(string name)
    {
        var text = await Http.GetStringAsync(MetricsAddress);
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith(name + " ", StringComparison.Ordinal))
            {
                return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }

    /// <summary>Waits until a metric reaches a value: the game's reports are sent and forgotten.</summary>
    public async Task<double> WaitMetricAsync(string name, double atLeast)
    {
        var watch = Stopwatch.StartNew();
        double value;
        // The metric is read at least once. After ten seconds the last value is returned even if
        // it is too low, so the caller's assertion shows the real number.
        while ((value = await MetricAsync(name)) < atLeast && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(50);
        }

        return value;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // Kill only asks for the end; this waits up to five seconds for it.
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }

    private async Task<bool> WaitHealthyAsync(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        // A child that has exited, for instance because its port was taken, ends the wait at once
        // and leaves time for the next attempt.
        while (watch.Elapsed < limit && !_process.HasExited)
        {
            try
            {
                using var answer = await Http.GetAsync(new Uri(Address, "healthz"));
                if (answer.IsSuccessStatusCode)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }

            await Task.Delay(100);
        }

        return false;
    }

    private void Append(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, which frees the port for
        // the server but leaves a short gap in which another program can take it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A folder of house ads for a test, made from the pictures KESH ships.</summary>
internal static class HouseAdFolder
{
    public static string Samples => Path.Combine(AppContext.BaseDirectory, "Ads", "house");

    /// <summary>Writes ads.json listing <paramref name="ids"/> of the shipped ads, with their pictures beside it.</summary>
    public static string Write(string folder, params string[] ids)
    {
        Directory.CreateDirectory(folder);
        using var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(Samples, "ads.json")));
        var chosen = new List<JsonElement>();
        foreach (var ad in shipped.RootElement.EnumerateArray())
        {
            // The ads keep the order of the shipped list, not the order of the ids passed in.
            if (ids.Contains(ad.GetProperty("id").GetString()))
            {
                chosen.Add(ad.Clone());
                var picture = ad.GetProperty("picture").GetString()!;
                File.Copy(Path.Combine(Samples, picture), Path.Combine(folder, picture), overwrite: true);
            }
        }

        // Catches an id that is not shipped, and also one given twice: two equal ids find one ad,
        // and 1 is not 2.
        Assert.Equal(ids.Length, chosen.Count);
        File.WriteAllText(Path.Combine(folder, "ads.json"), JsonSerializer.Serialize(chosen));
        return folder;
    }
}
