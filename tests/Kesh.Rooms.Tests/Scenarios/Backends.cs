using System.Net;
using System.Net.Sockets;
using Kesh.RoomServer;
using Kesh.RoomServer.Ads;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Kesh.Rooms.Tests.Scenarios;

/// <summary>Something that hands out clients of one room service: in-process, or a real server on 127.0.0.1.</summary>
public interface IRoomBackend : IAsyncDisposable
{
    IRoomClient NewClient(string nickName, TimeProvider? time = null);

    /// <summary>Ends a client's connection without a goodbye.</summary>
    void Kill(IRoomClient client);
}

public sealed class InProcessBackend(RoomLimits? limits = null, Kesh.Rooms.Fair.FairSettings? fair = null) : IRoomBackend
{
    private readonly InProcessRoomService _service = new(limits) { Fair = fair ?? new() };

    public IRoomClient NewClient(string nickName, TimeProvider? time = null) => _service.CreateClient(nickName, time);

    public void Kill(IRoomClient client) => _service.Drop(client);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>The real server, co-hosted in the test process on a free port, with real sockets.</summary>
public sealed class ServerBackend : IRoomBackend
{
    private readonly WebApplication _app;
    private readonly List<IRoomClient> _clients = [];
    private TimeSpan? _clientKeepAlive;

    private ServerBackend(WebApplication app, Uri hub)
    {
        _app = app;
        HubUri = hub;
    }

    public Uri HubUri { get; }

    public Uri BaseUri => new(HubUri, "/");

    /// <summary>/metrics, served apart from the hub.</summary>
    public Uri MetricsUri => Services.GetRequiredService<Kesh.RoomServer.Metrics.MetricsServer>().Address!;

    public IServiceProvider Services => _app.Services;

    public static async Task<ServerBackend> StartAsync(params string[] settings)
    {
        // A free port found here can be taken by someone else before the silo binds it; try again then.
        for (var attempt = 1; ; attempt++)
        {
            string[] args =
            [
                "--urls=http://127.0.0.1:0",
                $"--Rooms:SiloPort={FreePort()}",
                "--Rooms:GatewayPort=0",
                $"--Rooms:ClusterId=test-{Guid.NewGuid():N}",
                "--Logging:LogLevel:Default=Warning",
                "--Logging:Console:FormatterName=simple",

                // Every test client comes from 127.0.0.1; the test of that limit sets its own.
                "--Rooms:Limits:ConnectionsPerAddress=0",
                .. settings,
            ];
            var app = RoomServerHost.Build(args);
            app.MapHouseAds();
            try
            {
                await app.StartAsync();
            }
            catch (Exception) when (attempt < 3)
            {
                await app.DisposeAsync();
                continue;
            }

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new ServerBackend(app, new Uri(new Uri(address), "/rooms"));
        }
    }

    /// <summary>Clients made from now on ping this often, for a server with a short client time-out.</summary>
    public ServerBackend WithClientKeepAlive(TimeSpan interval)
    {
        _clientKeepAlive = interval;
        return this;
    }

    public IRoomClient NewClient(string nickName, TimeProvider? time = null)
    {
        var client = new SignalRRoomClient(HubUri, time) { NickName = nickName };
        if (_clientKeepAlive is { } interval)
        {
            client.KeepAliveInterval = interval;
        }

        lock (_clients)
        {
            _clients.Add(client);
        }

        return client;
    }

    public void Kill(IRoomClient client) => ((SignalRRoomClient)client).AbortTransport();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        lock (_clients)
        {
            foreach (var c in _clients)
            {
                c.Dispose();
            }
        }

        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
