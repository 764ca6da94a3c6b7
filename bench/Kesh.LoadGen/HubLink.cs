using System.Buffers;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using static Kesh.Rooms.Protocol.RoomProtocol;

namespace Kesh.LoadGen;

/// <summary>
/// One hub connection spoken straight over a WebSocket: the SignalR handshake, then MessagePack frames.
/// The SignalR client passes every message through two pipes and a thread-pool hop each way, which at
/// idle added a few hundred microseconds to each relay measured; here a message is handled where the
/// socket's read completes and sent from the caller's thread.
/// </summary>
internal sealed class HubLink : IAsyncDisposable
{
    private static readonly MessagePackHubProtocol Protocol = new();
    private static readonly ReadOnlyMemory<byte> Ping = Protocol.GetMessageBytes(PingMessage.Instance);
    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly Dictionary<string, Action<object?[]>> _handlers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private Task _receiving = Task.CompletedTask;
    private long _lastSent = Environment.TickCount64;
    private volatile bool _closing;
    private volatile bool _open;

    /// <summary>Raised once when the connection ends other than by <see cref="DisposeAsync"/>.</summary>
    public event Action? Closed;

    public void On(string message, Action<object?[]> handler) => _handlers[message] = handler;

    public async Task StartAsync(Uri hub, CancellationToken cancel)
    {
        var ws = new UriBuilder(hub) { Scheme = hub.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" }.Uri;
        await _socket.ConnectAsync(ws, cancel).ConfigureAwait(false);
        var request = new ArrayBufferWriter<byte>();
        HandshakeProtocol.WriteRequestMessage(new HandshakeRequestMessage(Protocol.Name, Protocol.Version), request);
        await _socket.SendAsync(request.WrittenMemory, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false);

        var buffer = new byte[1024];
        var received = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer.AsMemory(received), cancel).ConfigureAwait(false);
            received += result.Count;
            var sequence = new ReadOnlySequence<byte>(buffer, 0, received);
            if (HandshakeProtocol.TryParseResponseMessage(ref sequence, out var response))
            {
                if (response.Error is not null)
                {
                    throw new InvalidOperationException($"handshake refused: {response.Error}");
                }

                break;
            }

            if (result.MessageType == WebSocketMessageType.Close || received == buffer.Length)
            {
                throw new InvalidOperationException("no handshake response");
            }
        }

        _receiving = ReceiveAsync();
        _open = true;
    }

    /// <summary>Sends one invocation; calls on one link must not overlap, which the lock makes safe anyway.</summary>
    public ValueTask SendAsync(string method, params object?[] args) =>
        SendFrameAsync(Protocol.GetMessageBytes(new InvocationMessage(method, args)));

    /// <summary>
    /// A ping when nothing has gone out for a while, so the server keeps the connection; none while it is still
    /// connecting, since the socket cannot send yet and the server has nothing to drop.
    /// </summary>
    public ValueTask KeepAliveAsync(TimeSpan quiet) =>
        _open && Environment.TickCount64 - Interlocked.Read(ref _lastSent) >= quiet.TotalMilliseconds
            ? SendFrameAsync(Ping)
            : ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        _closing = true;

        // Close first: cancelling the pending read would abort the socket rather than close it.
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The server may have gone first; there is nothing left to close.
        }

        await _stop.CancelAsync().ConfigureAwait(false);

        try
        {
            await _receiving.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        _socket.Dispose();
        _sending.Dispose();
        _stop.Dispose();
    }

    private async ValueTask SendFrameAsync(ReadOnlyMemory<byte> frame)
    {
        Interlocked.Exchange(ref _lastSent, Environment.TickCount64);
        if (!_sending.Wait(0))
        {
            await _sending.WaitAsync().ConfigureAwait(false);
        }

        try
        {
            await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[8192];
        var filled = 0;
        var binder = new Binder();
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    Array.Resize(ref buffer, buffer.Length * 2);
                }

                var result = await _socket.ReceiveAsync(buffer.AsMemory(filled), _stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                filled += result.Count;
                if (!result.EndOfMessage)
                {
                    continue;
                }

                var frame = new ReadOnlySequence<byte>(buffer, 0, filled);
                while (Protocol.TryParseMessage(ref frame, binder, out var message))
                {
                    if (message is InvocationMessage invocation
                        && _handlers.TryGetValue(invocation.Target, out var handler))
                    {
                        handler(invocation.Arguments);
                    }
                    else if (message is CloseMessage)
                    {
                        return;
                    }
                }

                // A hub message cut by the end of a WebSocket message waits for the rest in the next one.
                var rest = (int)frame.Length;
                buffer.AsSpan(filled - rest, rest).CopyTo(buffer);
                filled = rest;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or InvalidDataException)
        {
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            return;
        }
        finally
        {
            if (!_closing)
            {
                Closed?.Invoke();
            }
        }
    }

    /// <summary>The argument types of the messages the server sends (docs/room-protocol.md).</summary>
    private sealed class Binder : IInvocationBinder
    {
        private static readonly Dictionary<string, Type[]> Parameters = new(StringComparer.Ordinal)
        {
            [Messages.Welcome] = [typeof(int)],
            [Messages.LobbyJoined] = [],
            [Messages.LobbyLeft] = [],
            [Messages.RoomJoined] = [typeof(byte[])],
            [Messages.JoinFailed] = [typeof(int), typeof(int)],
            [Messages.PlayerJoined] = [typeof(int), typeof(string), typeof(byte[])],
            [Messages.PlayerLeft] = [typeof(int)],
            [Messages.MasterChanged] = [typeof(int)],
            [Messages.PlayerProperties] = [typeof(int), typeof(byte[])],
            [Messages.RoomState] = [typeof(bool), typeof(bool)],
            [Messages.Call] = [typeof(int), typeof(string), typeof(byte[])],
            [Messages.Error] = [typeof(int), typeof(string)],
            [Messages.RoomLeft] = [],
            [Messages.Closing] = [typeof(int)],
        };

        public IReadOnlyList<Type> GetParameterTypes(string methodName) =>
            Parameters.TryGetValue(methodName, out var types) ? types : throw new InvalidDataException($"unknown message {methodName}");

        public Type GetReturnType(string invocationId) => typeof(object);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }
}
