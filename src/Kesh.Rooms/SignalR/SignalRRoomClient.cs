using System.Net.WebSockets;
using System.Threading.Channels;
using Kesh.Rooms.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using static Kesh.Rooms.Protocol.RoomProtocol;

namespace Kesh.Rooms;

/// <summary>
/// The room service over ASP.NET Core SignalR: WebSockets only, MessagePack. Requests go out in order from
/// one background loop, so the caller never waits on the network; messages arrive on SignalR's threads and
/// wait in the queue for <see cref="RoomClientBase.Service"/>. Given the hubs of several servers of one
/// cluster, a connect tries them in turn until one answers: the first in the list at first, and after a
/// connection is lost the one after it, so a dead server is tried last.
/// </summary>
public sealed class SignalRRoomClient : RoomClientBase
{
    private readonly Uri[] _hubs;
    private readonly Lock _lock = new();
    private Link? _link;
    private string? _serverVersion;
    private volatile bool _fairRandom;
    private int _firstHub;
    private int _connectedHub = -1;

    /// <param name="hubUri">The hub's address, for example http://127.0.0.1:5180/rooms.</param>
    public SignalRRoomClient(Uri hubUri, TimeProvider? time = null)
        : this([hubUri ?? throw new ArgumentNullException(nameof(hubUri))], time)
    {
    }

    /// <param name="hubs">The hubs of the servers of one service, in the order to try them.</param>
    public SignalRRoomClient(IReadOnlyList<Uri> hubs, TimeProvider? time = null)
        : base(time)
    {
        ArgumentNullException.ThrowIfNull(hubs);
        if (hubs.Count == 0 || hubs.Any(h => h is null))
        {
            throw new ArgumentException("At least one hub, and no null one.", nameof(hubs));
        }

        _hubs = [.. hubs];
    }

    /// <summary>The hub this client is connected to (or was, last); null before its first connection.</summary>
    public Uri? ConnectedHub
    {
        get
        {
            var index = Volatile.Read(ref _connectedHub);
            return index < 0 ? null : _hubs[index];
        }
    }

    /// <summary>How often this client pings an idle connection; the server's time-out must exceed it.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A connection from which nothing has come for this long counts as lost.</summary>
    public TimeSpan ServerTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The room server's release version from its welcome; null until then, or from a server too old to say.</summary>
    public string? ServerVersion => Volatile.Read(ref _serverVersion);

    /// <summary>What the server's welcome said of random rooms; it comes before the lobby, so a random join knows it.</summary>
    public override bool OffersFairRandom => _fairRandom;

    /// <summary>Breaks the socket without a close handshake, as a killed process or a pulled cable would.</summary>
    internal void AbortTransport()
    {
        lock (_lock)
        {
            // Does nothing before the first connect or before the socket factory has run.
            _link?.Socket?.Abort();
        }
    }

    protected override void StartConnect(string gameVersion, string nickName)
    {
        var link = new Link();
        lock (_lock)
        {
            _link = link;
        }

        _ = RunAsync(link, gameVersion, nickName);
    }

    private HubConnection Open(Link link, int hub)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(_hubs[hub], HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                o.WebSocketFactory = async (context, token) =>
                {
                    var socket = new ClientWebSocket();
                    link.Socket = socket;
                    await socket.ConnectAsync(context.Uri, token).ConfigureAwait(false);
                    return socket;
                };
            })
            .AddMessagePackProtocol()
            .Build();
        connection.KeepAliveInterval = KeepAliveInterval;
        connection.ServerTimeout = ServerTimeout;
        link.Connection = connection;
        Subscribe(connection);
        connection.Closed += _ =>
        {
            link.Outgoing.Writer.TryComplete();
            if (!link.Stopping.IsCancellationRequested)
            {
                // Lost, not left: the next connect starts with the server after this one.
                Volatile.Write(ref _firstHub, (hub + 1) % _hubs.Length);
            }

            DeliverClosed();
            return Task.CompletedTask;
        };
        return connection;
    }

    protected override void StartDisconnect(DisconnectCause cause)
    {
        Link? link;
        lock (_lock)
        {
            link = _link;
        }

        // Without a link there is no connection to raise Closed, so the end is reported here.
        if (link is null)
        {
            DeliverClosed();
            return;
        }

        // Requests already queued still go out; the loop stops the connection after the last one.
        link.Outgoing.Writer.TryComplete();
        // The token reaches only StartAsync: this breaks off a connect in progress but not the
        // sends of a running connection.
        link.Stopping.Cancel();
    }

    protected override void SendJoinLobby() => Enqueue(Requests.JoinLobby);

    protected override void SendLeaveLobby() => Enqueue(Requests.LeaveLobby);

    protected override void SendCreateRoom(string name, RoomSetup setup, byte[] playerProperties) =>
        Enqueue(Requests.CreateRoom, name, setup.MaxPlayers, setup.IsOpen, setup.IsVisible, setup.CleanupCallsOnLeave,
            setup.CustomProperties, setup.LobbyProperties.ToArray(), playerProperties);

    protected override void SendJoinRoom(string name, byte[] playerProperties) =>
        Enqueue(Requests.JoinRoom, name, playerProperties);

    /// <summary>
    /// The hub method binds arguments by position, so both branches pass the same eleven in the
    /// same order. Without both a name and a setup, the creation part is filled with empty values.
    /// </summary>
    protected override void SendJoinRandomRoom(
        RandomRoomQuery query, string? createName, RoomSetup? createSetup, byte[] playerProperties)
    {
        // Empty bytes occur only when there is no key; a null value sought under a key is still
        // encoded, as one nil byte.
        var value = query.PropertyKey is null ? [] : ValueCodec.EncodeValue(query.PropertyValue);
        if (createName is null || createSetup is null)
        {
            Enqueue(Requests.JoinRandomRoom, query.MaxPlayers, query.PropertyKey ?? "", value, playerProperties,
                "", 0, false, false, false, Array.Empty<byte>(), Array.Empty<string>());
            return;
        }

        Enqueue(Requests.JoinRandomRoom, query.MaxPlayers, query.PropertyKey ?? "", value, playerProperties,
            createName, createSetup.MaxPlayers, createSetup.IsOpen, createSetup.IsVisible,
            createSetup.CleanupCallsOnLeave, createSetup.CustomProperties, createSetup.LobbyProperties.ToArray());
    }

    protected override void SendLeaveRoom() => Enqueue(Requests.LeaveRoom);

    protected override void SendRejoinRoom(string name, int actor, string token) =>
        Enqueue(Requests.RejoinRoom, name, actor, token);

    /// <summary>
    /// A byte[] is not an object[], so params wraps it as one argument. A lone string[] would be
    /// taken for the whole argument list.
    /// </summary>
    protected override void SendPlayerProperties(byte[] changes) => Enqueue(Requests.SetPlayerProperties, changes);

    protected override void SendRoomOpen(bool isOpen) => Enqueue(Requests.SetRoomOpen, isOpen);

    protected override void SendRoomVisible(bool isVisible) => Enqueue(Requests.SetRoomVisible, isVisible);

    protected override void SendCall(CallTarget target, int actorNumber, string method, byte[] args) =>
        Enqueue(Requests.Call, (int)target, actorNumber, method, args);

    /// <summary>
    /// Only asks for the disconnect and does not wait for it; RunAsync disposes the connection.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            RequestDisconnect(DisconnectCause.ClientRequest);
        }
    }

    /// <summary>
    /// Never blocks, as the queue is unbounded. A request made before the first connect or after
    /// the queue is completed is dropped silently. Arrays are queued by reference, so they must not
    /// change until sent.
    /// </summary>
    private void Enqueue(string request, params object?[] args)
    {
        Link? link;
        lock (_lock)
        {
            link = _link;
        }

        link?.Outgoing.Writer.TryWrite(new Outgoing(request, args));
    }

    private void Subscribe(HubConnection c)
    {
        c.On<int>(Messages.Welcome, v => Deliver(ServerMessage.Welcome(v)));
        c.On<string>(Messages.ServerVersion, v => Volatile.Write(ref _serverVersion, v));
        c.On<bool>(Messages.FairRooms, v => _fairRandom = v);
        c.On(Messages.LobbyJoined, () => Deliver(ServerMessage.LobbyJoined));
        c.On(Messages.LobbyLeft, () => Deliver(ServerMessage.LobbyLeft));
        c.On<byte[]>(Messages.RoomJoined, s => Deliver(ServerMessage.RoomJoined(s)));
        c.On<int, int>(Messages.JoinFailed, (op, reason) =>
            Deliver(ServerMessage.JoinFailed((JoinOperation)op, (JoinFailure)reason)));
        c.On<int, string, byte[]>(Messages.PlayerJoined, (a, n, p) => Deliver(ServerMessage.PlayerJoined(a, n, p)));
        c.On<int>(Messages.PlayerLeft, a => Deliver(ServerMessage.PlayerLeft(a)));
        c.On<int>(Messages.MasterChanged, a => Deliver(ServerMessage.MasterChanged(a)));
        c.On<int, byte[]>(Messages.PlayerProperties, (a, p) => Deliver(ServerMessage.PlayerProperties(a, p)));
        c.On<bool, bool>(Messages.RoomState, (o, v) => Deliver(ServerMessage.RoomState(o, v)));
        c.On<int, string, byte[]>(Messages.Call, (s, m, a) => Deliver(ServerMessage.Call(s, m, a)));
        c.On<int, string>(Messages.Error, (code, d) => Deliver(ServerMessage.Error((ErrorCode)code, d)));
        c.On(Messages.RoomLeft, () => Deliver(ServerMessage.RoomLeft));
        c.On<int>(Messages.Closing, cause => Deliver(ServerMessage.Closing((DisconnectCause)cause)));
        c.On(Messages.RoomLost, () => Deliver(ServerMessage.RoomLost));
        c.On<string>(Messages.RejoinToken, t => Deliver(ServerMessage.RejoinToken(t)));
        c.On<int, int>(Messages.PlayerAway, (a, seconds) => Deliver(ServerMessage.PlayerAway(a, seconds)));
        c.On<int>(Messages.PlayerBack, a => Deliver(ServerMessage.PlayerBack(a)));
    }

    private async Task RunAsync(Link link, string gameVersion, string nickName)
    {
        HubConnection? connection = null;
        var first = Volatile.Read(ref _firstHub);
        for (var tried = 0; connection is null; tried++)
        {
            var hub = (first + tried) % _hubs.Length;
            var attempt = Open(link, hub);
            try
            {
                await attempt.StartAsync(link.Stopping.Token).ConfigureAwait(false);
                connection = attempt;
                Volatile.Write(ref _connectedHub, hub);
                Volatile.Write(ref _firstHub, hub);
            }
            catch (Exception e) when (e is HttpRequestException or WebSocketException or OperationCanceledException
                or InvalidOperationException or IOException)
            {
                await attempt.DisposeAsync().ConfigureAwait(false);
                if (link.Stopping.IsCancellationRequested)
                {
                    DeliverClosed();
                    return;
                }

                if (tried + 1 >= _hubs.Length)
                {
                    DeliverConnectionFailed();
                    return;
                }
            }
        }

        try
        {
            await connection.SendAsync(Requests.Hello, gameVersion, nickName).ConfigureAwait(false);
            var reader = link.Outgoing.Reader;
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    await connection.SendCoreAsync(item.Request, item.Args).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or WebSocketException
            or OperationCanceledException)
        {
            // The connection broke; its Closed event reports it.
        }

        await connection.DisposeAsync().ConfigureAwait(false);
    }

    private sealed record Outgoing(string Request, object?[] Args);

    /// <summary>
    /// Belongs to one connect attempt. A completed queue and a cancelled token cannot be reset, so
    /// each attempt needs a new Link.
    /// </summary>
    private sealed class Link
    {
        public HubConnection? Connection { get; set; }

        public ClientWebSocket? Socket { get; set; }

        /// <summary>
        /// SingleReader is a promise to the channel that only RunAsync keeps; a second concurrent
        /// reader would break it. Writers may be on any thread.
        /// </summary>
        public Channel<Outgoing> Outgoing { get; } =
            Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });

        public CancellationTokenSource Stopping { get; } = new();
    }
}
