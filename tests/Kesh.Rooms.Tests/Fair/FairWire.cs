/*
 * Connects to a hub over a raw socket, announces MessagePack in a JSON handshake and then speaks
 * length-prefixed binary frames by hand. OpenAsync is the way in: it sends the handshake, starts
 * the background loop ReadAsync and then says Hello. Outgoing requests are built by Invoke, where
 * sends queue behind a semaphore. Incoming bytes go from ReadAsync through TakeFrames and Decode
 * to ReadArguments, and end as a WireMessage in the inbox or as a recorded fault. The loop shares
 * the byte store and the fault list with the test's own code, so both are locked. DisposeAsync
 * stops the loop before it frees what the loop uses.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Kesh.Rooms.Protocol;
using MessagePack;

namespace Kesh.Rooms.Tests.Fair;

/// <summary>One hub message as it came off the wire: its target and its arguments, read by their MessagePack format.</summary>
internal sealed record WireMessage(string Target, object?[] Args);

/// <summary>
/// A room-protocol client written from the protocol page alone, on a bare WebSocket: it keeps every byte
/// it receives, and reads every one of them, each hub message whole and against the shape the protocol
/// gives its target; a byte it cannot place is a fault, recorded in <see cref="Faults"/>.
/// </summary>
internal sealed class FairWire : IAsyncDisposable
{
    // The arguments of each server message: i int, s str, b bin, o bool.
    private static readonly Dictionary<string, string> Shapes = new(StringComparer.Ordinal)
    {
        [RoomProtocol.Messages.Welcome] = "i",
        [RoomProtocol.Messages.ServerVersion] = "s",
        [RoomProtocol.Messages.FairRooms] = "o",
        [RoomProtocol.Messages.LobbyJoined] = "",
        [RoomProtocol.Messages.LobbyLeft] = "",
        [RoomProtocol.Messages.RoomJoined] = "b",
        [RoomProtocol.Messages.JoinFailed] = "ii",
        [RoomProtocol.Messages.PlayerJoined] = "isb",
        [RoomProtocol.Messages.PlayerLeft] = "i",
        [RoomProtocol.Messages.MasterChanged] = "i",
        [RoomProtocol.Messages.PlayerProperties] = "ib",
        [RoomProtocol.Messages.RoomState] = "oo",
        [RoomProtocol.Messages.Call] = "isb",
        [RoomProtocol.Messages.Error] = "is",
        [RoomProtocol.Messages.RoomLeft] = "",
        [RoomProtocol.Messages.Closing] = "i",
        [RoomProtocol.Messages.RoomLost] = "",
        [RoomProtocol.Messages.RejoinToken] = "s",
        [RoomProtocol.Messages.PlayerAway] = "ii",
        [RoomProtocol.Messages.PlayerBack] = "i",
    };

    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// The reading loop appends while Received copies, and both lock the stream object itself.
    /// </summary>
    private readonly MemoryStream _bytes = new();
    /// <summary>
    /// Unbounded, so the decoder does not wait for a slow test. SingleReader is a promise by the
    /// consumer: two concurrent readers of Inbox would break it.
    /// </summary>
    private readonly Channel<WireMessage> _inbox = Channel.CreateUnbounded<WireMessage>(new() { SingleReader = true });
    /// <summary>
    /// ClientWebSocket allows one outstanding send at a time, so concurrent Invoke calls take turns
    /// on this single permit.
    /// </summary>
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _faults = [];
    /// <summary>
    /// Starts out completed, so it can be awaited before OpenAsync has put the real loop here.
    /// </summary>
    private Task _reading = Task.CompletedTask;

    /// <summary>
    /// Completes when the reading loop ends; messages queued before that can still be read.
    /// </summary>
    public ChannelReader<WireMessage> Inbox => _inbox.Reader;

    public IReadOnlyList<string> Faults
    {
        get
        {
            // Copies under the lock, so the caller gets a fixed snapshot that later faults do not
            // change.
            lock (_faults)
            {
                return [.. _faults];
            }
        }
    }

    /// <summary>Every byte received so far, the handshake's answer included.</summary>
    public byte[] Received
    {
        get
        {
            lock (_bytes)
            {
                return _bytes.ToArray();
            }
        }
    }

    public static async Task<FairWire> OpenAsync(Uri hub, string version, string nickName)
    {
        var wire = new FairWire();
        // ClientWebSocket wants a WebSocket scheme; host, port and path are kept from the hub's
        // address.
        var ws = new UriBuilder(hub) { Scheme = "ws" }.Uri;
        await wire._socket.ConnectAsync(ws, CancellationToken.None);
        // The handshake is a text message closed by the byte 0x1E, the same terminator ReadAsync
        // looks for in the answer. It carries no length prefix, unlike what follows.
        await wire._socket.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e"),
            WebSocketMessageType.Text, true, CancellationToken.None);
        // Started before Hello, which goes out without waiting for the handshake's answer; a
        // refusal therefore shows up in Faults and not as an exception here.
        wire._reading = wire.ReadAsync();
        await wire.Invoke(RoomProtocol.Requests.Hello, version, nickName);
        return wire;
    }

    /// <summary>
    /// With fair false the property is left out altogether, whereas JoinRandomRoom sends it as an
    /// explicit false.
    /// </summary>
    public Task CreateRoom(int seats, bool fair) => Invoke(
        RoomProtocol.Requests.CreateRoom, RoomCodes.PickForMe, seats, true, false, true,
        ValueCodec.EncodeProperties(fair ? [new("fair", true)] : []), Array.Empty<string>(),
        ValueCodec.EncodeProperties([]));

    /// <summary>A random join that finds, or else makes, a room listing "fair" as given.</summary>
    public Task JoinRandomRoom(int seats, bool fair) => Invoke(
        RoomProtocol.Requests.JoinRandomRoom, seats, "fair", ValueCodec.EncodeValue(fair), ValueCodec.EncodeProperties([]),
        "random", seats, true, true, true, ValueCodec.EncodeProperties([new("fair", fair)]), new[] { "fair" });

    public Task RejoinRoom(string name, int actor, string token) => Invoke(RoomProtocol.Requests.RejoinRoom, name, actor, token);

    public Task JoinRoom(string name) => Invoke(RoomProtocol.Requests.JoinRoom, name, ValueCodec.EncodeProperties([]));

    /// <summary>A call to the table (or, for a name it does not take, to the others).</summary>
    public Task Call(string method, params object?[] args) => CallTo(CallTarget.MasterClient, method, args);

    /// <summary>
    /// The target is cast because a boxed enum does not match Invoke's int case and would throw
    /// there. The call's own arguments are packed into one byte array, so they travel as a single
    /// binary value.
    /// </summary>
    public Task CallTo(CallTarget target, string method, params object?[] args) =>
        Invoke(RoomProtocol.Requests.Call, (int)target, 0, method, ValueCodec.EncodeArguments(args));

    /// <summary>A hub invocation without an id, written out by hand: [1, {}, nil, target, [args], []].</summary>
    public async Task Invoke(string target, params object?[] args)
    {
        var body = new ArrayBufferWriter<byte>(64);
        var w = new MessagePackWriter(body);
        w.WriteArrayHeader(6);
        w.Write(1);
        w.WriteMapHeader(0);
        w.WriteNil();
        w.Write(target);
        w.WriteArrayHeader(args.Length);
        foreach (var arg in args)
        {
            // The runtime type picks the wire form. Null and types without a case throw before the
            // send permit is taken, so nothing of the bad request reaches the socket.
            switch (arg)
            {
                case int i:
                    w.Write(i);
                    break;
                case bool o:
                    w.Write(o);
                    break;
                case string s:
                    w.Write(s);
                    break;
                case byte[] b:
                    w.Write(b.AsSpan());
                    break;
                case string[] list:
                    w.WriteArrayHeader(list.Length);
                    foreach (var s in list)
                    {
                        w.Write(s);
                    }

                    break;
                default:
                    throw new ArgumentException($"No wire form for {arg?.GetType().Name ?? "null"}.", nameof(args));
            }
        }

        w.WriteArrayHeader(0);
        w.Flush();
        // The body is written first because its length has to stand in front of it. Five extra
        // bytes suffice: a 32-bit length at seven bits a byte needs no more.
        var frame = new List<byte>(body.WrittenCount + 5);
        // Writes the length with its low seven bits first, the high bit marking that more follows.
        // A body of 300 bytes gives 0xAC (44 with the high bit set) and then 0x02.
        for (var n = (uint)body.WrittenCount; ; n >>= 7)
        {
            frame.Add((byte)(n < 0x80 ? n : (n & 0x7F) | 0x80));
            if (n < 0x80)
            {
                break;
            }
        }

        frame.AddRange(body.WrittenSpan);
        // Waits outside the try, so the finally releases a permit that was really taken.
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(frame.ToArray(), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>
    /// The order matters: cancelling and aborting end a pending receive, then the loop is awaited,
    /// and after that the socket and token source it was using are disposed. The empty continuation
    /// finishes even if the loop failed, so disposal does not rethrow its exception.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _socket.Abort();
        await _reading.ContinueWith(static _ => { }, TaskScheduler.Default);
        _socket.Dispose();
        _stop.Dispose();
        _sending.Dispose();
    }

    private void Fault(string what)
    {
        lock (_faults)
        {
            _faults.Add(what);
        }
    }

    /// <summary>
    /// Runs until the stop token, a close message or a socket error ends it, then completes the
    /// inbox so that a waiting consumer wakes.
    /// </summary>
    private async Task ReadAsync()
    {
        // The size of one read, not a limit on messages: longer ones gather in pending over
        // several reads.
        var buffer = new byte[16 * 1024];
        var pending = new List<byte>();
        var handshaken = false;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var read = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (read.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                // Stored before any parsing, so bytes that later turn out to be a fault are in
                // Received as well.
                lock (_bytes)
                {
                    _bytes.Write(buffer, 0, read.Count);
                }

                pending.AddRange(buffer.AsSpan(0, read.Count));
                if (!handshaken)
                {
                    // The answer may arrive in pieces; without its terminator the loop reads on
                    // and keeps what it has.
                    var end = pending.IndexOf(0x1E);
                    if (end < 0)
                    {
                        continue;
                    }

                    // An empty JSON object means the handshake was accepted. Anything else is
                    // recorded, and reading goes on.
                    if (Encoding.UTF8.GetString([.. pending[..end]]) != "{}")
                    {
                        Fault("handshake refused: " + Encoding.UTF8.GetString([.. pending[..end]]));
                    }

                    // Drops the answer with its terminator. Frames may have come in the same read,
                    // so the rest is handed on in this same pass.
                    pending.RemoveRange(0, end + 1);
                    handshaken = true;
                }

                TakeFrames(pending);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Closed one way or the other.
        }

        _inbox.Writer.TryComplete();
    }

    /// <summary>Reads every whole length-prefixed frame off the front of the bytes.</summary>
    private void TakeFrames(List<byte> pending)
    {
        // One read can hold several frames or part of one. Returning leaves an unfinished frame in
        // the list, and the next call parses it again from its first byte.
        while (true)
        {
            int length = 0, shift = 0, at = 0;
            while (true)
            {
                if (at >= pending.Count)
                {
                    return;
                }

                var b = pending[at++];
                // Undoes the encoding in Invoke: 0xAC gives 44, and 0x02 shifted by seven adds
                // 256, making 300.
                length |= (b & 0x7F) << shift;
                shift += 7;
                if (b < 0x80)
                {
                    break;
                }
            }

            if (pending.Count - at < length)
            {
                return;
            }

            var payload = pending.GetRange(at, length).ToArray();
            // Removed before decoding, so a frame that cannot be read is not met again and the
            // next one starts at the right byte.
            pending.RemoveRange(0, at + length);
            try
            {
                Decode(payload);
            }
            catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or InvalidOperationException)
            {
                Fault($"unreadable frame {Convert.ToHexString(payload)}: {e.Message}");
            }
        }
    }

    private void Decode(byte[] payload)
    {
        var r = new MessagePackReader(payload);
        var fields = r.ReadArrayHeader();
        var type = r.ReadInt32();
        // These are SignalR's type numbers: 1 is an invocation, 6 a ping and 7 a close.
        switch (type)
        {
            case 6 when fields == 1:
                break;
            case 7:
                // Starts at 1 because the type was the first field. The rest is skipped so that
                // the end check below still holds.
                for (var i = 1; i < fields; i++)
                {
                    r.Skip();
                }

                break;
            // The sixth field, the stream ids, is optional; when present it has to be an empty
            // array.
            case 1 when fields is 5 or 6:
                var headers = r.ReadMapHeader();
                if (headers != 0 || !r.TryReadNil())
                {
                    Fault("an invocation with headers or an id");
                    return;
                }

                var target = r.ReadString()!;
                var args = ReadArguments(ref r, target);
                if (fields == 6 && r.ReadArrayHeader() != 0)
                {
                    Fault($"{target}: stream ids");
                }

                // Null means ReadArguments has already recorded why, and the message stays out of
                // the inbox.
                if (args is not null)
                {
                    _inbox.Writer.TryWrite(new WireMessage(target, args));
                }

                break;
            default:
                Fault($"a hub message of type {type} with {fields} fields");
                return;
        }

        // Catches surplus bytes inside the frame. An invocation may already be in the inbox when
        // this fault is added.
        if (!r.End)
        {
            Fault($"bytes after a message of type {type}");
        }
    }

    /// <summary>
    /// The reader is a struct, so it comes by reference: on a copy, the caller would not move past
    /// the arguments.
    /// </summary>
    private object?[]? ReadArguments(ref MessagePackReader r, string target)
    {
        if (!Shapes.TryGetValue(target, out var shape))
        {
            Fault($"unknown message {target}");
            return null;
        }

        var count = r.ReadArrayHeader();
        // The shape has one letter per argument: "isb" demands exactly three, an int, a string and
        // a binary.
        if (count != shape.Length)
        {
            Fault($"{target}: {count} arguments");
            return null;
        }

        var args = new object?[count];
        for (var i = 0; i < count; i++)
        {
            // A value of another type makes the reader throw, which TakeFrames turns into a fault
            // for this frame. Nil is accepted for strings and binaries and becomes null.
            args[i] = shape[i] switch
            {
                'i' => r.ReadInt32(),
                's' => r.ReadString(),
                'o' => r.ReadBoolean(),
                _ => r.ReadBytes()?.ToArray(),
            };
        }

        return args;
    }
}
