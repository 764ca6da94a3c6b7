using Kesh.RoomServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Kesh.Tests.Shared;

/// <summary>The real room server, co-hosted in the test process on a free port of 127.0.0.1.</summary>
internal sealed class TestRoomServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestRoomServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The server's address, as the game's --server takes it.</summary>
    public Uri BaseAddress { get; }

    public Uri Hub => new(BaseAddress, "/rooms");

    /// <param name="fairRandom">Whether its random rooms are fair; the classic tests play classic ones.</param>
    public static async Task<TestRoomServer> StartAsync(bool fairRandom = false)
    {
        // A free port found here can be taken by someone else before the silo binds it; try again then.
        for (var attempt = 1; ; attempt++)
        {
            var app = RoomServerHost.Build(
            [
                "--urls=http://127.0.0.1:0",
                $"--Rooms:SiloPort={FreePort()}",
                "--Rooms:GatewayPort=0",
                $"--Rooms:ClusterId=game-{Guid.NewGuid():N}",
                "--Logging:LogLevel:Default=Warning",
                $"--Rooms:Fair:Random={fairRandom}",
            ]);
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
            return new TestRoomServer(app, new Uri(address));
        }
    }

    /// <summary>A TCP port of 127.0.0.1 that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
