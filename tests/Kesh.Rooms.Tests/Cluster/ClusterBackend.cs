using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kesh.Rooms.Tests.Scenarios;

namespace Kesh.Rooms.Tests.Cluster;

/// <summary>
/// Several kesh-server processes clustered through one Redis, each on its own ports. Clients are made on
/// the server <see cref="Target"/> names. A server can be killed with SIGKILL, as a crash would end it.
/// </summary>
public sealed class ClusterBackend : IRoomBackend
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly List<Server> _servers = [];
    private readonly List<IRoomClient> _clients = [];

    private ClusterBackend()
    {
    }

    public int Target { get; set; }

    public Uri HubOf(int server) => _servers[server].Hub;

    /// <summary>Starts <paramref name="count"/> servers of a new cluster and waits until each answers.</summary>
    public static async Task<ClusterBackend> StartAsync(int count, params string[] settings)
    {
        var cluster = new ClusterBackend();
        var clusterId = $"test-{Guid.NewGuid():N}";
        for (var i = 0; i < count; i++)
        {
            cluster._servers.Add(Server.Start(clusterId, settings));
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        foreach (var server in cluster._servers)
        {
            await server.WaitHealthy(http, StartTimeout);
        }

        return cluster;
    }

    public IRoomClient NewClient(string nickName, TimeProvider? time = null)
    {
        var client = new SignalRRoomClient(HubOf(Target), time) { NickName = nickName };
        lock (_clients)
        {
            _clients.Add(client);
        }

        return client;
    }

    public void Kill(IRoomClient client) => ((SignalRRoomClient)client).AbortTransport();

    /// <summary>SIGKILL: no goodbye to clients or to the other servers.</summary>
    public void KillServer(int server) => _servers[server].Kill();

    public string Output(int server) => _servers[server].Output;

    public async ValueTask DisposeAsync()
    {
        lock (_clients)
        {
            foreach (var c in _clients)
            {
                c.Dispose();
            }
        }

        foreach (var server in _servers)
        {
            server.Kill();
            await server.Process.WaitForExitAsync();
            server.Process.Dispose();
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class Server
    {
        private readonly StringBuilder _output = new();

        private Server(Process process, Uri hub)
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

        public static Server Start(string clusterId, string[] settings)
        {
            var dir = AppContext.BaseDirectory;
            var http = FreePort();
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            foreach (var arg in new[]
            {
                "exec", Path.Combine(dir, "kesh-server.dll"),
                $"--urls=http://127.0.0.1:{http}",
                "--Rooms:MetricsUrl=http://127.0.0.1:0",
                $"--Rooms:Redis={TestRedis.Address}",
                $"--Rooms:SiloPort={FreePort()}",
                $"--Rooms:ClusterId={clusterId}",
                "--Logging:LogLevel:Default=Warning",
                "--Logging:Console:FormatterName=simple",
            }.Concat(settings))
            {
                info.ArgumentList.Add(arg);
            }

            var process = Process.Start(info)!;
            var server = new Server(process, new Uri($"http://127.0.0.1:{http}/rooms"));
            process.OutputDataReceived += (_, e) => server.Append(e.Data);
            process.ErrorDataReceived += (_, e) => server.Append(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return server;
        }

        public async Task WaitHealthy(HttpClient http, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            var health = new Uri(Hub, "/healthz");
            while (true)
            {
                if (Process.HasExited)
                {
                    throw new InvalidOperationException($"kesh-server exited with {Process.ExitCode}:\n{Output}");
                }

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

                if (clock.Elapsed > timeout)
                {
                    throw new TimeoutException($"kesh-server at {Hub} did not answer within {timeout}:\n{Output}");
                }

                await Task.Delay(100);
            }
        }

        public void Kill()
        {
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
            if (line is not null)
            {
                lock (_output)
                {
                    _output.AppendLine(line);
                }
            }
        }
    }
}
