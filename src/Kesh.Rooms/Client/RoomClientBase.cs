/*
 * Turns a game's requests into abstract transport sends and brings answers back through one queue.
 * Deliver, DeliverConnectionFailed and DeliverClosed append to that queue from any thread, and
 * Service takes items off in order and applies each, so a game that never calls Service sees no
 * results. Requests made in the wrong state do not throw: they queue an error or join failure that
 * surfaces by the same route. State gates the requests and is moved forward here only by Connect,
 * Disconnect and the join methods, before their send. Separately, a pause timer can end the
 * connection through RequestDisconnect, where the first cause given wins.
 */
using System.Collections.Concurrent;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms;

/// <summary>
/// What both clients share: the queue that network threads fill and <see cref="Service"/> drains, the
/// room state that only Service changes, and the background time-out. A transport supplies the sends.
/// </summary>
public abstract partial class RoomClientBase : IRoomClient
{
    private static readonly IReadOnlyDictionary<string, object?> NoProperties = new Dictionary<string, object?>();

    private readonly ConcurrentQueue<Inbound> _inbox = new();
    private readonly TimeProvider _time;
    /// <summary>
    /// Guards _paused, _pausedAt and _pauseTimer, which SetPaused, the BackgroundTimeout setter and
    /// Dispose may touch from different threads. It must be held when calling ArmPauseTimer.
    /// </summary>
    private readonly Lock _pauseLock = new();
    /// <summary>
    /// The table encoded into each create and join. It starts out shared with the first local
    /// player, which is harmless because RoomPlayer.Merge builds a new table instead of changing
    /// the old one.
    /// </summary>
    private Dictionary<string, object?> _localProperties = new(StringComparer.Ordinal);
    private RoomPlayer _localPlayer;
    private ITimer? _pauseTimer;
    /// <summary>
    /// A timestamp of _time, not a clock time; it has meaning only while _paused is true.
    /// </summary>
    private long _pausedAt;
    private bool _paused;
    private TimeSpan _backgroundTimeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// The DisconnectCause first asked for, as an int so that it can be swapped atomically; 0 means
    /// nobody has asked since the last Connect.
    /// </summary>
    private int _requestedCause;
    private DisconnectCause _announcedCause;
    private bool _disposed;
    private bool _rejoining;

    /// <summary>
    /// A null time selects the system clock. The local player exists from the start, so LocalPlayer
    /// is usable before any room; its actor number 0 lies outside the numbers a room gives, which
    /// begin at 1.
    /// </summary>
    protected RoomClientBase(TimeProvider? time)
    {
        _time = time ?? TimeProvider.System;
        _localPlayer = new RoomPlayer(0, "", true, _localProperties);
    }

    public event Action? Connected;

    public event Action<DisconnectCause>? ConnectionFailed;

    public event Action<DisconnectCause>? Disconnected;

    public event Action? JoinedLobby;

    public event Action? LeftLobby;

    public event Action? JoinedRoom;

    public event Action? LeftRoom;

    public event Action<JoinFailure>? CreateRoomFailed;

    public event Action<JoinFailure>? JoinRoomFailed;

    public event Action<JoinFailure>? JoinRandomRoomFailed;

    public event Action<RoomPlayer>? PlayerJoined;

    public event Action<RoomPlayer>? PlayerLeft;

    public event Action<RoomPlayer>? MasterClientChanged;

    public event Action<RoomPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;

    public event Action? RoomStateChanged;

    public event Action<RemoteCall>? CallReceived;

    public event Action<RoomError>? ErrorReceived;

    public event Action? RejoinedRoom;

    public event Action<JoinFailure>? RejoinRoomFailed;

    public event Action<RoomPlayer, TimeSpan>? PlayerAway;

    public event Action<RoomPlayer>? PlayerBack;

    public ClientState State { get; private set; }

    /// <summary>
    /// Joining and InRoom count as connected, Connecting and Disconnecting do not, so a lobby
    /// request made right after Connect is refused until the connection is up.
    /// </summary>
    public bool IsConnected => State is ClientState.Connected or ClientState.InLobby or ClientState.Joining
        or ClientState.InRoom;

    public bool InLobby { get; private set; }

    public bool InRoom => State == ClientState.InRoom;

    public string GameVersion { get; private set; } = "";

    public string NickName { get; set; } = "";

    public int ResendLimit { get; set; } = 5;

    /// <summary>
    /// A negative value is stored as zero. A change made during a pause also replaces the running
    /// timer, which would otherwise still fire at the old time.
    /// </summary>
    public TimeSpan BackgroundTimeout
    {
        get => _backgroundTimeout;
        set
        {
            _backgroundTimeout = value < TimeSpan.Zero ? TimeSpan.Zero : value;
            lock (_pauseLock)
            {
                if (_paused)
                {
                    ArmPauseTimer();
                }
            }
        }
    }

    public RoomInfo? CurrentRoom { get; private set; }

    public RoomPlayer LocalPlayer => _localPlayer;

    /// <summary>
    /// Compared by actor number against the room, so it is false whenever there is no current room,
    /// even though the local player still exists.
    /// </summary>
    public bool IsMasterClient => CurrentRoom is not null && CurrentRoom.MasterClientActorNumber == _localPlayer.ActorNumber;

    public virtual bool OffersFairRandom => false;

    public RoomPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientActorNumber);

    /// <summary>
    /// Disconnect clears this, but the pause timer's RequestDisconnect does not, so a ticket held
    /// at a background time-out is not discarded by that request.
    /// </summary>
    public SeatTicket? Seat { get; private set; }

    /// <summary>Reports waiting for the next <see cref="Service"/>.</summary>
    public int PendingCount => _inbox.Count;

    /// <summary>
    /// Throws for a null version or a disposed client, but a call in any state other than
    /// Disconnected is only reported as an error by the next Service.
    /// </summary>
    public void Connect(string gameVersion)
    {
        ArgumentNullException.ThrowIfNull(gameVersion);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State != ClientState.Disconnected)
        {
            Refuse(ErrorCode.UnknownRequest, "Already connected or connecting.");
            return;
        }

        GameVersion = gameVersion;
        State = ClientState.Connecting;
        // Must be cleared before StartConnect: a cause left from the previous connection would
        // make RequestDisconnect believe the new one is already being closed, and StartDisconnect
        // would not be called.
        Volatile.Write(ref _requestedCause, 0);
        _announcedCause = DisconnectCause.None;
        // The server refuses a nickname that is not plain text, so send the name the player meant.
        var nickName = PlayerNameRule.Clean(NickName);
        // A name with nothing left after cleaning is sent as the fallback. NickName itself keeps
        // what the game set.
        StartConnect(gameVersion, nickName.Length > 0 ? nickName : PlayerNameRule.Fallback);
    }

    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }

        // Has to come before State changes, because InRoom is read from State and would be false
        // afterwards.
        if (InRoom)
        {
            // Others hear a clean leave at once rather than when the socket closes.
            SendLeaveRoom();
        }

        Seat = null;

        // From here IsConnected is false, so further requests are refused while the transport is
        // still closing.
        State = ClientState.Disconnecting;
        RequestDisconnect(DisconnectCause.ClientRequest);
    }

    public void JoinLobby()
    {
        if (RequireConnected())
        {
            SendJoinLobby();
        }
    }

    public void LeaveLobby()
    {
        if (RequireConnected())
        {
            SendLeaveLobby();
        }
    }

    public void CreateRoom(string name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(options);
        if (BeginJoin(JoinOperation.Create))
        {
            SendCreateRoom(name, ToSetup(options), EncodedLocalProperties());
        }
    }

    public void JoinRoom(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (BeginJoin(JoinOperation.JoinByName))
        {
            SendJoinRoom(name, EncodedLocalProperties());
        }
    }

    public void JoinRandomRoom(RandomRoomQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (BeginJoin(JoinOperation.JoinRandom))
        {
            SendJoinRandomRoom(query, null, null, EncodedLocalProperties());
        }
    }

    /// <summary>
    /// Announced as JoinRandom, so a local refusal comes back as a failed random join, not as a
    /// failed create.
    /// </summary>
    public void JoinRandomOrCreateRoom(RandomRoomQuery query, string name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(options);
        if (BeginJoin(JoinOperation.JoinRandom))
        {
            SendJoinRandomRoom(query, name, ToSetup(options), EncodedLocalProperties());
        }
    }

    /// <summary>
    /// Only sends the request; State remains InRoom on return, so other room requests are still
    /// accepted until Service applies a change.
    /// </summary>
    public void LeaveRoom()
    {
        if (RequireRoom())
        {
            SendLeaveRoom();
        }
    }

    public void RejoinRoom(SeatTicket seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (BeginJoin(JoinOperation.Rejoin))
        {
            // Set only after BeginJoin accepts, so a refused rejoin leaves the mark as it was.
            // Unlike the other joins, a rejoin sends no player properties.
            _rejoining = true;
            SendRejoinRoom(seat.RoomName, seat.ActorNumber, seat.Token);
        }
    }

    /// <summary>
    /// Merges changes into the local player, where a null value removes its key: {a: 1, b: 2}
    /// changed by {b: null, c: 3} becomes {a: 1, c: 3}. In a room only the changes are sent;
    /// outside one the whole table goes with the next create or join.
    /// </summary>
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        // Encoded before the merge, so that if encoding throws, the local properties are
        // unchanged.
        var encoded = ValueCodec.EncodeProperties(changes);
        _localPlayer.Merge(changes);
        _localProperties = new Dictionary<string, object?>(_localPlayer.CustomProperties, StringComparer.Ordinal);
        if (InRoom)
        {
            SendPlayerProperties(encoded);
        }
    }

    public void SetRoomOpen(bool isOpen)
    {
        if (RequireRoom())
        {
            SendRoomOpen(isOpen);
        }
    }

    public void SetRoomVisible(bool isVisible)
    {
        if (RequireRoom())
        {
            SendRoomVisible(isVisible);
        }
    }

    public void SendCall(string method, CallTarget target, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(args);
        // This method has no actor number to pass on, so the one target that needs it is rejected.
        if (target == CallTarget.Actor)
        {
            throw new ArgumentException("Use SendCallTo for a call to one actor.", nameof(target));
        }

        Call(target, 0, method, args);
    }

    public void SendCallTo(int actorNumber, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(args);
        Call(CallTarget.Actor, actorNumber, method, args);
    }

    public void SetPaused(bool paused)
    {
        lock (_pauseLock)
        {
            // Repeating the same value does nothing; a second true must not restart the time
            // already spent in the background.
            if (paused == _paused)
            {
                return;
            }

            _paused = paused;
            if (paused)
            {
                // Set before arming, since ArmPauseTimer measures the elapsed time from it.
                _pausedAt = _time.GetTimestamp();
                ArmPauseTimer();
            }
            else
            {
                _pauseTimer?.Dispose();
                _pauseTimer = null;
            }
        }
    }

    public void Service()
    {
        // Runs first so that whatever the transport queues here is applied in this same pass.
        BeforeService();
        // Runs until the queue is empty, so items added while Apply runs are also handled before
        // Service returns.
        while (_inbox.TryDequeue(out var item))
        {
            Apply(item);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // The timer is stopped before the derived class cleans up, because its callback calls into
        // the transport through StartDisconnect.
        lock (_pauseLock)
        {
            _pauseTimer?.Dispose();
            _pauseTimer = null;
        }

        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Queues a message from the service; any thread.</summary>
    protected void Deliver(ServerMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Inbound item;
        try
        {
            // Decoded on the delivering thread, so an unreadable message never takes a place in
            // the queue. Exceptions other than FormatException reach the transport that called.
            item = Decode(message);
        }
        catch (FormatException)
        {
            // A message this client cannot read is dropped; the service checked what others sent.
            return;
        }

        _inbox.Enqueue(item);
    }

    /// <summary>The transport could not connect; any thread.</summary>
    /// <summary>Runs at the start of each <see cref="Service"/>, before the queue is drained.</summary>
    protected virtual void BeforeService()
    {
    }

    protected void DeliverConnectionFailed() =>
        _inbox.Enqueue(new Inbound(InboundKind.ConnectionFailed, null, null));

    /// <summary>The transport closed; any thread. The cause is worked out when it is handed out.</summary>
    protected void DeliverClosed() => _inbox.Enqueue(new Inbound(InboundKind.Closed, null, null));

    /// <summary>Ends the connection from any thread; the transport then calls <see cref="DeliverClosed"/>.</summary>
    protected void RequestDisconnect(DisconnectCause cause)
    {
        // Only the caller that changes 0 to its cause starts the disconnect. If the pause timer
        // has stored BackgroundTimeout, a later Disconnect finds it non-zero, keeps it and starts
        // nothing. The cause passed must not have the value 0, or the request would not be
        // remembered.
        if (Interlocked.CompareExchange(ref _requestedCause, (int)cause, 0) == 0)
        {
            StartDisconnect(cause);
        }
    }

    protected abstract void StartConnect(string gameVersion, string nickName);

    /// <summary>Any thread. Closes the connection; a transport that is not connected just reports closed.</summary>
    protected abstract void StartDisconnect(DisconnectCause cause);

    protected abstract void SendJoinLobby();

    protected abstract void SendLeaveLobby();

    protected abstract void SendCreateRoom(string name, RoomSetup setup, byte[] playerProperties);

    protected abstract void SendJoinRoom(string name, byte[] playerProperties);

    /// <summary>
    /// For a plain random join createName and createSetup are both null; JoinRandomOrCreateRoom
    /// supplies both.
    /// </summary>
    protected abstract void SendJoinRandomRoom(
        RandomRoomQuery query, string? createName, RoomSetup? createSetup, byte[] playerProperties);

    protected abstract void SendLeaveRoom();

    protected abstract void SendRejoinRoom(string name, int actor, string token);

    protected abstract void SendPlayerProperties(byte[] changes);

    protected abstract void SendRoomOpen(bool isOpen);

    protected abstract void SendRoomVisible(bool isVisible);

    /// <summary>
    /// The actor number matters only for CallTarget.Actor; SendCall passes 0 for the other targets.
    /// </summary>
    protected abstract void SendCall(CallTarget target, int actorNumber, string method, byte[] args);

    private static RoomSetup ToSetup(RoomOptions options) => new(
        options.MaxPlayers, options.IsOpen, options.IsVisible, options.CleanupCallsOnLeave,
        ValueCodec.EncodeProperties(options.CustomProperties), [.. options.LobbyProperties]);

    private byte[] EncodedLocalProperties() => ValueCodec.EncodeProperties(_localProperties);

    private void Call(CallTarget target, int actorNumber, string method, object?[] args)
    {
        // Encoded before the room check, so arguments that cannot be encoded fail the same way
        // inside and outside a room.
        var encoded = ValueCodec.EncodeArguments(args);
        if (!RequireRoom())
        {
            return;
        }

        // The sender's own copy goes through the queue, so it is applied by Service in turn with
        // other reports and not inside SendCall.
        if (target == CallTarget.All)
        {
            // Decoded from the wire form so the local copy has the same types and its own arrays.
            _inbox.Enqueue(new Inbound(
                InboundKind.Call, null,
                new RemoteCall(method, _localPlayer.ActorNumber, ValueCodec.DecodeArguments(encoded))));
        }

        SendCall(target, actorNumber, method, encoded);
    }

    private bool RequireConnected()
    {
        if (IsConnected)
        {
            return true;
        }

        Refuse(ErrorCode.NotConnected, "Not connected.");
        return false;
    }

    private bool RequireRoom()
    {
        if (InRoom)
        {
            return true;
        }

        Refuse(ErrorCode.NotInRoom, "Not in a room.");
        return false;
    }

    /// <summary>
    /// Claims the Joining state for one join at a time. With two JoinRoom calls in a row from
    /// Connected, the first moves State to Joining and is sent; the second finds Joining, queues
    /// AlreadyInRoom for its own operation and sends nothing.
    /// </summary>
    private bool BeginJoin(JoinOperation operation)
    {
        var failure = !IsConnected ? JoinFailure.NotConnected
            : State is ClientState.InRoom or ClientState.Joining ? JoinFailure.AlreadyInRoom
            : JoinFailure.None;
        if (failure != JoinFailure.None)
        {
            _inbox.Enqueue(new Inbound(InboundKind.Message, ServerMessage.JoinFailed(operation, failure), null));
            return false;
        }

        State = ClientState.Joining;
        return true;
    }

    private void Refuse(ErrorCode code, string detail) =>
        _inbox.Enqueue(new Inbound(InboundKind.Message, ServerMessage.Error(code, detail), null));

    private void ArmPauseTimer()
    {
        _pauseTimer?.Dispose();
        // Counts from the start of the pause, not from now: with a 60 s time-out and 45 s elapsed,
        // 15 s remain. If the time-out is then cut to 30 s the result is -15 s, which is raised to
        // zero below so the timer fires at once. The infinite period makes it fire only once.
        var due = _backgroundTimeout - _time.GetElapsedTime(_pausedAt);
        _pauseTimer = _time.CreateTimer(
            static state => ((RoomClientBase)state!).RequestDisconnect(DisconnectCause.BackgroundTimeout),
            this, due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
    }
}
