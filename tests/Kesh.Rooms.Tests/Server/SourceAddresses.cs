using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Kesh.Rooms.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kesh.Rooms.Tests.Server;

/// <summary>
/// Clients that come from many addresses of one machine: on Linux every 127.x.y.z is the loopback, so a
/// socket bound to one before it connects reaches the server as a client of that address.
/// </summary>
public static class SourceAddresses
{
    /// <summary>The <paramref name="index"/>th address of block <paramref name="block"/>: 127.block.hi.lo, never 127.0.0.1.</summary>
    public static IPAddress Nth(int block, int index) =>
        new([127, (byte)block, (byte)(index / 250), (byte)((index % 250) + 2)]);

    public static SocketsHttpHandler Handler(IPAddress local) => new()
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
        PooledConnectionLifetime = TimeSpan.FromMinutes(1),
    };

    /// <summary>A hub connection from <paramref name="local"/>, WebSockets only, as the game connects.</summary>
    public static HubConnection Hub(Uri hub, IPAddress local)
    {
        var handler = Handler(local);
        return new HubConnectionBuilder()
            .WithUrl(hub, HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                o.WebSocketFactory = async (context, cancel) =>
                {
                    var socket = new ClientWebSocket();
                    await socket.ConnectAsync(context.Uri, new HttpMessageInvoker(handler, disposeHandler: false), cancel);
                    return socket;
                };
            })
            .AddMessagePackProtocol()
            .Build();
    }

    /// <summary>Opens a hub connection from <paramref name="local"/> and says Hello.</summary>
    public static async Task<HubConnection> HelloAsync(Uri hub, IPAddress local, string version, string nickName = "attacker")
    {
        var connection = Hub(hub, local);
        await connection.StartAsync();
        await connection.InvokeAsync(RoomProtocol.Requests.Hello, version, nickName);
        return connection;
    }
}
