using System.Net;
using System.Net.WebSockets;
using System.Text;

namespace Kesh.Rooms.Tests.Server;

/// <summary>
/// The least a hub connection can be: a WebSocket that does the MessagePack handshake, says Hello and then
/// only pings, as a connection filler would. A few kilobytes each, so thousands fit in one test process.
/// </summary>
public sealed class RawHubSocket : IAsyncDisposable
{
    // [1 Invocation, {} headers, nil id, "Hello", ["v-idle", "idler"], [] streams], length-prefixed.
    private static readonly byte[] Hello =
    [
        25, 0x96, 0x01, 0x80, 0xC0, 0xA5, .. "Hello"u8, 0x92, 0xA6, .. "v-idle"u8, 0xA5, .. "idler"u8, 0x90,
    ];

    private static readonly byte[] Ping = [2, 0x91, 0x06];

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _running = Task.CompletedTask;

    public bool Closed { get; private set; }

    /// <summary>Opens, shakes hands and says Hello; throws when the server refuses the connection.</summary>
    public static async Task<RawHubSocket> OpenAsync(Uri hub, HttpMessageInvoker from, CancellationToken cancel)
    {
        var raw = new RawHubSocket();
        try
        {
            var ws = new UriBuilder(hub) { Scheme = hub.Scheme == "https" ? "wss" : "ws" }.Uri;
            await raw._socket.ConnectAsync(ws, from, cancel);
            await raw._socket.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e"),
                WebSocketMessageType.Text, true, cancel);
            await raw._socket.SendAsync(Hello, WebSocketMessageType.Binary, true, cancel);
            raw._running = Task.WhenAll(raw.ReadAsync(), raw.PingAsync());
            return raw;
        }
        catch
        {
            raw._socket.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _socket.Abort();
        await _running.ContinueWith(static _ => { }, TaskScheduler.Default);
        _socket.Dispose();
        _stop.Dispose();
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[512];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var read = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (read.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Closed one way or the other.
        }

        Closed = true;
    }

    private async Task PingAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested && !Closed)
            {
                await Task.Delay(TimeSpan.FromSeconds(5), _stop.Token);
                await _socket.SendAsync(Ping, WebSocketMessageType.Binary, true, _stop.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Closed one way or the other.
        }
    }
}

/// <summary>Runs only where KESH_ATTACK_FULL is set: an attack at the full size it was first seen at.</summary>
public sealed class FullAttackFactAttribute : FactAttribute
{
    public FullAttackFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("KESH_ATTACK_FULL") != "1")
        {
            Skip = "a full-size attack; set KESH_ATTACK_FULL=1 to run it (it opens about 20,000 connections)";
        }
    }
}
