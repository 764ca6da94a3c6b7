/*
 * Launches kesh-server as a child process on loopback, collects what it prints, and polls its
 * health address until it answers. StartHealthyAsync is the full path: it calls Start, then
 * WaitHealthy, and starts over when the output shows a port clash. The collected output serves
 * both that decision and the text of the exceptions. A caller of Start alone has to wait for
 * health itself before using Hub.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kesh.Tests.Shared;

/// <summary>
/// One kesh-server process of a cluster clustered through the test Redis, on ports of its own. It can be
/// killed with SIGKILL, as a crash would end it.
/// </summary>
public sealed class ClusterServer
{
    /// <summary>
    /// Standard output and standard error are delivered on background threads while a test may read
    /// Output, and StringBuilder is not thread-safe, so its uses all hold the lock on this object.
    /// </summary>
    private readonly StringBuilder _output = new();

    private ClusterServer(Process process, Uri hub)
    {
        Process = process;
        Hub = hub;
    }

    public Process Process { get; }

    public Uri Hub { get; }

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

    public static ClusterServer Start(string clusterId, string[] settings)
    {
        var dir = AppContext.BaseDirectory;
        var http = FreePort();
        // The dotnet CLI sets DOTNET_HOST_PATH to its own executable, so the server runs on the
        // same host as the tests; otherwise dotnet is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        // The caller's settings come last because, in .NET command-line configuration, the later
        // of two equal keys wins; a test can thus override a value given here.
        foreach (var arg in new[]
        {
            "exec", Path.Combine(dir, "kesh-server.dll"),
            $"--urls=http://127.0.0.1:{http}",
            "--Rooms:MetricsUrl=http://127.0.0.1:0",
            $"--Rooms:Redis={TestRedis.Address}",
            $"--Rooms:SiloPort={FreePort()}",
            $"--Rooms:ClusterId={clusterId}",
            // The cluster tests play classic rooms: a fair table lives in its server alone.
            "--Rooms:Fair:Random=false",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:Console:FormatterName=simple",
        }.Concat(settings))
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        var server = new ClusterServer(process, new Uri($"http://127.0.0.1:{http}/rooms"));
        // Handlers are attached before reading begins so that no early line is lost. Both streams
        // must be drained, or a full pipe would block the server as it writes.
        process.OutputDataReceived += (_, e) => server.Append(e.Data);
        process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    /// <summary>
    /// Starts a server and waits until it answers. A free port found here can be taken by another program on
    /// the machine before the server binds it; the server is then started again on other ports.
    /// </summary>
    public static async Task<ClusterServer> StartHealthyAsync(string clusterId, string[] settings, TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Attempts 1 and 2 may be repeated after a port clash; a third failure reaches the caller,
        // as does a time-out or an exit for another reason on any attempt. Each attempt gets the
        // whole timeout afresh.
        for (var attempt = 1; ; attempt++)
        {
            var server = Start(clusterId, settings);
            try
            {
                await server.WaitHealthy(http, timeout);
                return server;
            }
            catch (InvalidOperationException) when (attempt < 3 && server.Output.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
            {
                // Waits for the redirected streams to end as well as the process, so the object is
                // not disposed while output is still arriving.
                await server.Process.WaitForExitAsync();
                server.Process.Dispose();
            }
        }
    }

    public async Task WaitHealthy(HttpClient http, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        var health = new Uri(Hub, "/healthz");
        while (true)
        {
            // Checked on each round so that a dead server fails at once instead of using up the
            // timeout. StartHealthyAsync catches this exception type to decide on a retry.
            if (Process.HasExited)
            {
                throw new InvalidOperationException($"kesh-server exited with {Process.ExitCode}:\n{Output}");
            }

            // A refused connection, an error status or the client's own time-out means not ready
            // yet, as does a body other than "ok"; the loop goes on.
            try
            {
                if (await http.GetStringAsync(health) == "ok")
                {
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            // Looked at only after a request has ended, so the wait can overrun the timeout by the
            // length of one request.
            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException($"kesh-server at {Hub} did not answer within {timeout}:\n{Output}");
            }

            await Task.Delay(100);
        }
    }

    public void Kill()
    {
        // Returns without waiting for the process to end; a caller that needs it gone must wait on
        // Process.
        try
        {
            Process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream, not an empty line.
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
        // Port 0 lets the system choose; the listener closes on return, which frees the port for
        // the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
