using Kesh.Rooms.Tests.Scenarios;
using Kesh.Tests.Shared;

namespace Kesh.Rooms.Tests.Cluster;

/// <summary>
/// Several kesh-server processes clustered through one Redis, each on its own ports. Clients are made on
/// the server <see cref="Target"/> names. A server can be killed with SIGKILL, as a crash would end it.
/// </summary>
public sealed class ClusterBackend : IRoomBackend
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly List<ClusterServer> _servers = [];
    private readonly List<IRoomClient> _clients = [];

    private ClusterBackend()
    {
    }

    /// <summary>
    /// Read when a client is made, so set it before NewClient; clients that already exist stay on
    /// their server. It starts at 0, the first server.
    /// </summary>
    public int Target { get; set; }

    public Uri HubOf(int server) => _servers[server].Hub;

    /// <summary>Starts <paramref name="count"/> servers of a new cluster and waits until each answers.</summary>
    public static async Task<ClusterBackend> StartAsync(int count, params string[] settings)
    {
        var cluster = new ClusterBackend();
        var clusterId = $"test-{Guid.NewGuid():N}";
        for (var i = 0; i < count; i++)
        {
            cluster._servers.Add(await ClusterServer.StartHealthyAsync(clusterId, settings, StartTimeout));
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

    /// <summary>
    /// Works only on clients made by NewClient, since the cast needs that type.
    /// </summary>
    public void Kill(IRoomClient client) => ((SignalRRoomClient)client).AbortTransport();

    /// <summary>SIGKILL: no goodbye to clients or to the other servers.</summary>
    public void KillServer(int server) => _servers[server].Kill();

    /// <summary>
    /// A killed server stays in the list, so its output can still be read and the other indexes do
    /// not shift.
    /// </summary>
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
            // This may be a second kill, when the test has already ended the server. Waiting for
            // the exit before disposing means no server outlives the backend.
            server.Kill();
            await server.Process.WaitForExitAsync();
            server.Process.Dispose();
        }
    }
}
