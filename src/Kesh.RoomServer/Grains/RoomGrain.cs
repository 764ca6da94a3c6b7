using ErrorCode = Kesh.Rooms.ErrorCode;
using Kesh.Rooms;
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Cluster;
using Kesh.RoomServer.Hubs;
using Kesh.RoomServer.Metrics;
using Microsoft.Extensions.Options;
using Orleans.Placement;

namespace Kesh.RoomServer.Grains;

/// <summary>
/// One room. Its members live only in memory, so the grain stays active while it has any and deactivates
/// when the last one leaves; a room with no members does not exist. It lives on the server of the
/// connection that made it (the lobby passes that on as a placement hint), so that server's calls to it
/// stay in the process and a cluster's rooms spread as its players do. Only a closed room's seats are kept
/// outside memory (see RoomGrain.Reform): when its server dies, a survivor forms it again; any other room
/// is lost with its server, and its members are told so.
/// Calls from this server's own hub come in straight, on the hub's thread, rather than as grain messages:
/// the room's lock, taken by every method here, keeps the room's one order between them and the grain's turns.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
[PreferLocalPlacement]
public sealed partial class RoomGrain(
    HubOutbox hub, IOptions<RoomServerSettings> settings, RoomMetrics metrics, ClusterRooms cluster, BufferBudget buffers)
    : Grain, IRoomGrain
{
    private readonly RoomLimits _limits = settings.Value.Limits;
    private readonly MemberOutbox _outbox = new(hub);
    private readonly RelayOrder _order = new();
    private readonly Lock _gate = new();
    private Action<RelayRequest>? _deliver;
    private readonly Dictionary<string, SiloAddress?> _memberSilos = new(StringComparer.Ordinal);
    private Room? _room;
    private string[] _lobbyKeys = [];
    private TimeSpan? _aloneSince;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        cluster.RoomActivated(this.GetPrimaryKeyString(), this);
        var every = TimeSpan.FromSeconds(Math.Clamp(_limits.AloneSeconds / 4, 0.25, 30));
        this.RegisterGrainTimer(EndLoneStay, new GrainTimerCreationOptions(every, every) { KeepAlive = false, Interleave = false });
        return ReformAsync();
    }

    /// <summary>A member alone past the limit leaves; once out of any room, the hub's lobby limit applies to it.</summary>
    private Task EndLoneStay(CancellationToken cancel)
    {
        // The hub's calls reach the room directly under its lock; the timer takes the same lock.
        lock (_gate)
        {
            EndLoneStayLocked();
        }

        return Task.CompletedTask;
    }

    private void EndLoneStayLocked()
    {
        if (_room is { PlayerCount: 1 } && _aloneSince is { } since
            && RoomHub.Now - since > TimeSpan.FromSeconds(_limits.AloneSeconds))
        {
            var member = _memberSilos.Keys.First();
            if (Remove(member, tellLeaver: true))
            {
                cluster.RoomGone(member);
            }
        }
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        cluster.RoomDeactivated(this.GetPrimaryKeyString(), this);

        // A room goes on its own only when empty; one taken with members still in it (the runtime moving or
        // dropping it) is lost to them, and they hear so rather than talk into a room that is gone.
        lock (_gate)
        {
            if (_room is { IsEmpty: false })
            {
                foreach (var member in _memberSilos.Keys)
                {
                    _outbox.Send(member, ServerMessage.RoomLost);
                    cluster.RoomGone(member);
                }

                _room.ReleaseBuffered();
                _room = null;
                metrics.Rooms.Add(-1);
            }
        }

        return Task.CompletedTask;
    }

    public Task<JoinResult> Create(JoinRequest request, RoomCreation creation)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(creation);
        lock (_gate)
        {
            return Task.FromResult(CreateRoom(request, creation));
        }
    }

    private JoinResult CreateRoom(JoinRequest request, RoomCreation creation)
    {
        if (_room is not null)
        {
            return new JoinResult((int)JoinFailure.NameTaken, ListingInfo.From(_room), cluster.LocalSilo);
        }

        var failure = FairSetup(creation, out var fair);
        if (failure != JoinFailure.None)
        {
            DeactivateOnIdle();
            return new JoinResult((int)failure, null);
        }

        var room = new Room(creation.Name, creation.ToSetup(), _limits, buffers);
        failure = room.Join(request.ConnectionId, request.NickName, request.Properties, _outbox);
        if (failure != JoinFailure.None)
        {
            DeactivateOnIdle();
            return new JoinResult((int)failure, null);
        }

        _room = room;
        FairCreated(fair);
        Admitted(request);
        _lobbyKeys = LobbyKeys(request.Version, room);
        metrics.Rooms.Add(1);
        Relist();
        return new JoinResult(0, ListingInfo.From(room), cluster.LocalSilo);
    }

    public Task<JoinResult> Join(JoinRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_gate)
        {
            return Task.FromResult(JoinRoom(request));
        }
    }

    private JoinResult JoinRoom(JoinRequest request)
    {
        if (_room is null)
        {
            DeactivateOnIdle();
            return new JoinResult((int)JoinFailure.NoSuchRoom, null);
        }

        var failure = _room.Join(request.ConnectionId, request.NickName, request.Properties, _outbox);
        if (failure == JoinFailure.None)
        {
            Admitted(request);
            Relist();
        }

        return new JoinResult((int)failure, ListingInfo.From(_room), cluster.LocalSilo);
    }

    public Task<bool> Leave(string connectionId, bool tellLeaver)
    {
        lock (_gate)
        {
            return Task.FromResult(Remove(connectionId, tellLeaver));
        }
    }

    public Task MembersLost(SiloAddress silo)
    {
        ArgumentNullException.ThrowIfNull(silo);
        lock (_gate)
        {
            LoseMembers(silo);
        }

        return Task.CompletedTask;
    }

    private void LoseMembers(SiloAddress silo)
    {
        if (_room is null)
        {
            return;
        }

        List<string>? lost = null;
        foreach (var (member, memberSilo) in _memberSilos)
        {
            if (silo.Equals(memberSilo))
            {
                (lost ??= []).Add(member);
            }
        }

        // Its players may come back through a server that lives: their seats are held as for any lost connection.
        foreach (var member in lost ?? [])
        {
            LoseMember(member);
        }

        // The lost server may have held this room's lobbies too; their new activations learn of it here.
        if (_room is not null)
        {
            Relist();
        }
    }

    private void Admitted(JoinRequest request)
    {
        _order.Add(request.ConnectionId);
        _memberSilos[request.ConnectionId] = request.Silo;
        _aloneSince = _memberSilos.Count == 1 ? RoomHub.Now : null;
        FairAdmitted(request.ConnectionId);
    }

    private bool Remove(string connectionId, bool tellLeaver)
    {
        var actor = _room?.ActorOf(connectionId) ?? 0;
        if (_room is null || !_room.Leave(connectionId, tellLeaver, _outbox))
        {
            return false;
        }

        FairLeft(actor);

        _outbox.Forget(connectionId);
        _order.Remove(connectionId);
        _memberSilos.Remove(connectionId);
        _aloneSince = _memberSilos.Count == 1 ? RoomHub.Now : null;
        Relist();
        return true;
    }

    /// <summary>A call from another server's hub; its sequence puts it back in its sender's order.</summary>
    public Task Relay(RelayRequest call)
    {
        ArgumentNullException.ThrowIfNull(call);
        lock (_gate)
        {
            if (_room is null || !_order.Accept(call, _deliver ??= Deliver))
            {
                NotInRoom(call.ConnectionId);
            }
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// A call from this server's hub, on the hub's thread. SignalR runs one request of a connection at a time,
    /// so a sender's calls arrive here in the order sent and need no sequence; <paramref name="sentAt"/> is the
    /// hub's <see cref="System.Diagnostics.Stopwatch"/> timestamp, so the hop's figure shows any wait for the lock.
    /// </summary>
    public void RelayHere(string connectionId, int target, int actor, string method, byte[] args, long sentAt)
    {
        lock (_gate)
        {
            metrics.GrainHop.Record(sentAt);
            if (_room is null)
            {
                NotInRoom(connectionId);
                return;
            }

            Deliver(connectionId, target, actor, method, args);
        }
    }

    private void Deliver(RelayRequest call) => Deliver(call.ConnectionId, call.Target, call.Actor, call.Method, call.Args);

    private void Deliver(string connectionId, int target, int actor, string method, byte[] args)
    {
        if (FairCall(connectionId, method, args))
        {
            _outbox.Sent();
            return;
        }

        var error = _room!.Relay(connectionId, (CallTarget)target, actor, method, args, _outbox);
        _outbox.Sent();
        if (error != ErrorCode.None)
        {
            _outbox.Send(connectionId, ServerMessage.Error(error, error.ToString()));
        }
    }

    private void NotInRoom(string connectionId) =>
        _outbox.Send(connectionId, ServerMessage.Error(ErrorCode.NotInRoom, nameof(ErrorCode.NotInRoom)));

    public Task<int> SetPlayerProperties(string connectionId, byte[] changes)
    {
        lock (_gate)
        {
            var result = _room?.SetPlayerProperties(connectionId, changes, _outbox) ?? ErrorCode.NotInRoom;
            if (result == ErrorCode.None)
            {
                KeepHeld(_room!);
            }

            return Task.FromResult((int)result);
        }
    }

    public Task<int> SetOpen(string connectionId, bool isOpen)
    {
        lock (_gate)
        {
            return Changed(_room?.SetOpen(connectionId, isOpen, _outbox));
        }
    }

    public Task<int> SetVisible(string connectionId, bool isVisible)
    {
        lock (_gate)
        {
            return Changed(_room?.SetVisible(connectionId, isVisible, _outbox));
        }
    }

    private static string[] LobbyKeys(string version, Room room)
    {
        var keys = new List<string> { GrainKeys.Lobby(version, room.MaxPlayers, null, null) };
        var listing = room.Listing();
        foreach (var (key, value) in listing.LobbyValues)
        {
            keys.Add(GrainKeys.Lobby(version, room.MaxPlayers, key, ValueCodec.EncodeValue(value)));
        }

        return keys.ToArray();
    }

    private Task<int> Changed(ErrorCode? result)
    {
        if (result == ErrorCode.None)
        {
            Relist();
        }

        return Task.FromResult((int)(result ?? ErrorCode.NotInRoom));
    }

    /// <summary>Tells the room's lobbies its new state; one-way, so a lobby waiting on this grain never deadlocks.</summary>
    private void Relist()
    {
        var room = _room!;
        KeepHeld(room);
        if (room.IsEmpty)
        {
            foreach (var key in _lobbyKeys)
            {
                _ = GrainFactory.GetGrain<ILobbyGrain>(key).Remove(room.Name);
            }

            _room = null;
            metrics.Rooms.Add(-1);
            DeactivateOnIdle();
            return;
        }

        var listing = ListingInfo.From(room);
        foreach (var key in _lobbyKeys)
        {
            _ = GrainFactory.GetGrain<ILobbyGrain>(key).Update(listing);
        }
    }
}
