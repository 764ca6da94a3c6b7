/*
 * Runs rooms, lobbies and client sessions in memory, with client requests arriving as plain method
 * calls. Hello opens a session; later requests pass through Run, which takes the lock, finds the
 * session and asks its guard before the request body runs. Bodies change a room through InRoom,
 * Enter, LeaveRoom or Rejoin, tell the fair table where there is one, and finish with Relist so
 * the lobby matches the room. Rooms answer through the outbox, which forwards to the client. Seats
 * of lost clients are given up only when some client's Service calls ReleaseDueSeats.
 */
using Kesh.Rooms.Fair;
using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms;

/// <summary>
/// The room service inside one process, for tests and computer players: many clients over the same Room
/// and Lobby logic and the same limits as the server. Requests run at once under one lock; what they
/// produce waits in each client's queue for its <see cref="IRoomClient.Service"/>.
/// </summary>
public sealed partial class InProcessRoomService : IRoomOutbox
{
    /// <summary>
    /// Guards the sessions, rooms, lobbies, held rooms and fair tables. The private methods that
    /// change them expect the caller to hold it; fair timers take it too, since they fire outside
    /// any request.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly RequestValidator _validator;
    private readonly TimeProvider _time;
    /// <summary>
    /// Zero point for Now, so the guards, rooms and fair tables measure time from the service's
    /// creation and not by the calendar.
    /// </summary>
    private readonly long _start;
    private readonly Dictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by version as well as name, so two game versions can each have a room of the same name
    /// and never meet.
    /// </summary>
    private readonly Dictionary<(string Version, string Name), Room> _rooms = [];
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    /// <summary>
    /// Rooms that had an away member when last looked at; ReleaseDueSeats visits only these.
    /// </summary>
    private readonly HashSet<(string Version, string Name)> _holding = [];
    /// <summary>
    /// Copy of the set's size, written under the lock but read without it, so that ReleaseDueSeats
    /// costs next to nothing when no seat is held.
    /// </summary>
    private int _holdingCount;
    private int _nextId;

    public InProcessRoomService(RoomLimits? limits = null, TimeProvider? time = null)
    {
        _validator = new RequestValidator(limits ?? new RoomLimits());
        _time = time ?? TimeProvider.System;
        _start = _time.GetTimestamp();
    }

    /// <summary>
    /// When set, every message to a client waits this long (asked anew per message) before the client's
    /// Service hands it out, on the client's clock; each client still gets its messages in sending order,
    /// as over one connection. Tests use it to play with latency and jitter.
    /// </summary>
    public Func<TimeSpan>? DeliveryDelay { get; set; }

    public int RoomCount
    {
        get
        {
            lock (_lock)
            {
                return _rooms.Count;
            }
        }
    }

    /// <param name="clientTime">The client's own clock for its background time-out; the service's by default.</param>
    public IRoomClient CreateClient(string nickName = "", TimeProvider? clientTime = null)
    {
        lock (_lock)
        {
            // Ids count up from c1 and are not reused, so an id left over from an ended session
            // cannot point at a later client.
            return new InProcessRoomClient(this, $"c{++_nextId}", clientTime ?? _time) { NickName = nickName };
        }
    }

    /// <summary>Ends a client's connection without a word, as a killed process would.</summary>
    public void Drop(IRoomClient client)
    {
        if (client is not InProcessRoomClient c)
        {
            throw new ArgumentException("Not a client of this service.", nameof(client));
        }

        lock (_lock)
        {
            EndSession(c.Id, lost: true);
        }

        // Called after the lock is released and the session is gone, so the close comes after
        // anything the service sent this client before.
        c.Closed();
    }

    void IRoomOutbox.Send(string memberId, ServerMessage message)
    {
        // Takes no lock itself, as rooms and fair tables send while the service holds it. An id
        // without a session is skipped, which is what silences a client whose session has just
        // been removed.
        if (_sessions.TryGetValue(memberId, out var session))
        {
            session.Client.Receive(message);
        }
    }

    internal void Hello(InProcessRoomClient client, string version, string nickName)
    {
        lock (_lock)
        {
            // A refused greeting gets the error and then the close, and no session is stored, so
            // later requests would be answered with NotConnected.
            if (_validator.CheckHello(version, nickName) is var error && error != ErrorCode.None)
            {
                client.Receive(ServerMessage.Error(error, "Bad version or nickname."));
                client.Closed();
                return;
            }

            var session = new Session(client, version, nickName, new ConnectionGuard(_validator.Limits, Now));
            _sessions[client.Id] = session;
            client.Receive(ServerMessage.Welcome(RoomProtocol.Version));
            session.InLobby = true;
            client.Receive(ServerMessage.LobbyJoined);
        }
    }

    internal void Disconnect(InProcessRoomClient client)
    {
        // As over a socket: a client that meant to go has left its room already, so this is a lost connection.
        lock (_lock)
        {
            EndSession(client.Id, lost: true);
        }

        client.Closed();
    }

    internal void SetLobby(InProcessRoomClient client, bool inLobby) => Run(client, s =>
    {
        // A request for the state the session already has changes nothing and gets no answer.
        if (s.InLobby != inLobby)
        {
            s.InLobby = inLobby;
            s.Client.Receive(inLobby ? ServerMessage.LobbyJoined : ServerMessage.LobbyLeft);
        }
    });

    internal void CreateRoom(InProcessRoomClient client, string name, RoomSetup setup, byte[] playerProperties) =>
        Run(client, s =>
        {
            // "Name taken" tells a guesser a room lives there, so it counts as a failed join; a code the
            // service picks tells nothing and costs nothing.
            var now = Now;
            // A picked code cannot come back as NameTaken: PickCode finds a free one and Create
            // uses it under the same lock. That is why it can skip the guard.
            var picked = name == RoomCodes.PickForMe;
            // The guard is asked before Create, so a client out of attempts learns nothing about
            // the name, not even whether it is valid.
            var failure = !picked && !s.Guard.MayTryJoinByName(now) ? JoinFailure.TooManyAttempts
                : Create(s, picked ? PickCode(s.Version, setup.MaxPlayers) : name, setup, playerProperties);
            if (failure == JoinFailure.NameTaken)
            {
                s.Guard.RecordFailedJoin(now);
            }

            Report(s, JoinOperation.Create, failure);
        });

    internal void JoinRoom(InProcessRoomClient client, string name, byte[] playerProperties) => Run(client, s =>
    {
        var now = Now;
        var failure = !s.Guard.MayTryJoinByName(now) ? JoinFailure.TooManyAttempts : Join(s, name, playerProperties);
        // Other failures count as well, even an invalid name or already being in a room. A refusal
        // for too many attempts is not recorded, so repeated tries do not prolong the block.
        if (failure is not JoinFailure.None and not JoinFailure.TooManyAttempts)
        {
            s.Guard.RecordFailedJoin(now);
        }

        Report(s, JoinOperation.JoinByName, failure);
    });

    internal void JoinRandomRoom(
        InProcessRoomClient client, RandomRoomQuery query, string? createName, RoomSetup? createSetup,
        byte[] playerProperties) => Run(client, s =>
    {
        var failure = JoinRandom(s, query, playerProperties);
        // Creating is the fallback only when no room matched and both name and setup were given;
        // any other failure is reported as it is. The search itself does not touch the allowance
        // for joins by name, but the fallback does.
        if (failure == JoinFailure.NoMatchingRoom && createName is not null && createSetup is not null)
        {
            var now = Now;
            failure = !s.Guard.MayTryJoinByName(now) ? JoinFailure.TooManyAttempts
                : Create(s, createName, createSetup, playerProperties);
            if (failure == JoinFailure.NameTaken)
            {
                s.Guard.RecordFailedJoin(now);
            }
        }

        Report(s, JoinOperation.JoinRandom, failure);
    });

    internal void LeaveRoom(InProcessRoomClient client) => Run(client, s => LeaveRoom(s, true));

    internal void SetPlayerProperties(InProcessRoomClient client, byte[] changes) => Run(client, s =>
    {
        var error = _validator.CheckProperties(changes);
        // The check's result is handed on inside InRoom, so a client outside any room hears
        // NotInRoom even when its properties are bad too.
        InRoom(s, (room, id) => error == ErrorCode.None ? room.SetPlayerProperties(id, changes, this) : error);
    });

    /// <summary>
    /// At least one flag must be set. If both were, only isOpen would take effect; with neither,
    /// reading isVisible would throw.
    /// </summary>
    internal void SetRoomState(InProcessRoomClient client, bool? isOpen, bool? isVisible) => Run(client, s =>
        InRoom(s, (room, id) => isOpen is { } open ? room.SetOpen(id, open, this) : room.SetVisible(id, isVisible!.Value, this)));

    internal void Call(InProcessRoomClient client, CallTarget target, int actor, string method, byte[] args) =>
        Run(client, s =>
        {
            var error = _validator.CheckCall(target, method, args);
            // A valid call is offered to the room's fair table first. Only when there is no table,
            // or the table does not take it, is it relayed to the members, so a call the table
            // takes is not relayed here.
            InRoom(s, (room, id) => error != ErrorCode.None ? error
                : FairCall(s.Room, room, id, method, args) ? ErrorCode.None
                : room.Relay(id, target, actor, method, args, this));
        });

    private TimeSpan Now => _time.GetElapsedTime(_start);

    private static void Report(Session session, JoinOperation operation, JoinFailure failure)
    {
        if (failure != JoinFailure.None)
        {
            session.Client.Receive(ServerMessage.JoinFailed(operation, failure));
        }
    }

    /// <summary>
    /// Common gate for requests after Hello. The body runs inside the lock, so it sees and leaves a
    /// consistent state, and must not wait on another thread that needs this service.
    /// </summary>
    private void Run(InProcessRoomClient client, Action<Session> request)
    {
        var drop = false;
        lock (_lock)
        {
            if (!_sessions.TryGetValue(client.Id, out var session))
            {
                client.Receive(ServerMessage.Error(ErrorCode.NotConnected, "Not connected."));
                return;
            }

            switch (session.Guard.Admit(Now))
            {
                case GuardVerdict.Admit:
                    request(session);
                    break;
                case GuardVerdict.Reject:
                    client.Receive(ServerMessage.Error(ErrorCode.RateLimited, "Too many requests; this one was dropped."));
                    break;
                // Unlike a rejected request, this one is ignored without an answer.
                case GuardVerdict.Drop:
                    break;
                default:
                    // Closing is sent straight to the client before its session ends. Ending it as
                    // not lost makes it an ordinary leave, so the room is not added to the held
                    // ones.
                    client.Receive(ServerMessage.Closing(DisconnectCause.DisconnectedByServer));
                    EndSession(client.Id, lost: false);
                    drop = true;
                    break;
            }
        }

        if (drop)
        {
            client.Closed();
        }
    }

    private void InRoom(Session session, Func<Room, string, ErrorCode> request)
    {
        // A session keeps only a key, so a room that has been removed since gives NotInRoom just
        // as having no room does.
        var error = session.Room is { } key && _rooms.TryGetValue(key, out var room)
            ? request(room, session.Client.Id)
            : ErrorCode.NotInRoom;
        if (error != ErrorCode.None)
        {
            session.Client.Receive(ServerMessage.Error(error, error.ToString()));
        }
        else if (session.Room is { } changed)
        {
            // Any success refreshes the listing, as the request may have changed what the lobby
            // shows.
            Relist(changed);
        }
    }

    private JoinFailure Create(Session session, string name, RoomSetup setup, byte[] playerProperties)
    {
        if (session.Room is not null)
        {
            return JoinFailure.AlreadyInRoom;
        }

        if (!_validator.IsValidRoomName(name))
        {
            return JoinFailure.InvalidName;
        }

        // The fair check also reports through its out value whether the room needs a fair table,
        // used once the name proves free.
        if (_validator.CheckSetup(setup) != JoinFailure.None
            || _validator.CheckProperties(playerProperties) != ErrorCode.None
            || FairRoom.Check(setup, out var fair) != JoinFailure.None)
        {
            return JoinFailure.InvalidOptions;
        }

        var key = (session.Version, name);
        if (_rooms.ContainsKey(key))
        {
            return JoinFailure.NameTaken;
        }

        var room = new Room(name, setup, _validator.Limits);
        // Both the room and its fair table must be registered before Enter, because FairAdmitted
        // and Relist look them up by key.
        _rooms[key] = room;
        FairCreated(key, fair);
        return Enter(session, key, room, playerProperties);
    }

    private string PickCode(string version, int seats)
    {
        string code;
        do
        {
            // The seat count comes from a setup not yet checked, so it is clamped to one digit: 12
            // becomes 9 and -1 becomes 0. The draw repeats until the code is free within this
            // version.
            code = RoomCodes.New(Math.Clamp(seats, 0, 9));
        }
        while (_rooms.ContainsKey((version, code)));

        return code;
    }

    private JoinFailure Join(Session session, string name, byte[] playerProperties)
    {
        if (session.Room is not null)
        {
            return JoinFailure.AlreadyInRoom;
        }

        if (!_validator.IsValidRoomName(name))
        {
            return JoinFailure.InvalidName;
        }

        if (_validator.CheckProperties(playerProperties) != ErrorCode.None)
        {
            return JoinFailure.InvalidOptions;
        }

        var key = (session.Version, name);
        return _rooms.TryGetValue(key, out var room) ? Enter(session, key, room, playerProperties) : JoinFailure.NoSuchRoom;
    }

    private JoinFailure JoinRandom(Session session, RandomRoomQuery query, byte[] playerProperties)
    {
        if (session.Room is not null)
        {
            return JoinFailure.AlreadyInRoom;
        }

        // Order matters here: the value is encoded only after IsSupported has accepted it.
        if (!_validator.IsValidPlayerLimit(query.MaxPlayers)
            || !ValueCodec.IsSupported(query.PropertyValue)
            || !_validator.IsValidLobbyQuery(query.PropertyKey, ValueCodec.EncodeValue(query.PropertyValue))
            || _validator.CheckProperties(playerProperties) != ErrorCode.None)
        {
            return JoinFailure.InvalidOptions;
        }

        // A version gets its lobby at its first Relist, so none here means no room was ever listed
        // for it.
        if (!_lobbies.TryGetValue(session.Version, out var lobby))
        {
            return JoinFailure.NoMatchingRoom;
        }

        while (lobby.FindRoomToJoin(query.PropertyKey, query.PropertyValue, query.MaxPlayers) is { } name)
        {
            var key = (session.Version, name);
            if (_rooms.TryGetValue(key, out var room) && Enter(session, key, room, playerProperties) == JoinFailure.None)
            {
                return JoinFailure.None;
            }

            // The lobby offered a room that is gone or would not admit the player. Refreshing its
            // entry corrects the lobby before it is asked again.
            Relist(key);
        }

        return JoinFailure.NoMatchingRoom;
    }

    /// <summary>
    /// Last step of creating and joining. The session changes only if the room accepts, and the
    /// fair table hears of the member after the room has it. The lobby flag is cleared without a
    /// LobbyLeft message.
    /// </summary>
    private JoinFailure Enter(Session session, (string, string) key, Room room, byte[] playerProperties)
    {
        var failure = room.Join(session.Client.Id, session.NickName, playerProperties, this);
        if (failure == JoinFailure.None)
        {
            session.Room = key;
            session.InLobby = false;
            FairAdmitted(key, room, session.Client.Id);
            Relist(key);
        }

        return failure;
    }

    private void LeaveRoom(Session session, bool tellLeaver)
    {
        if (session.Room is not { } key)
        {
            if (tellLeaver)
            {
                session.Client.Receive(ServerMessage.Error(ErrorCode.NotInRoom, "Not in a room."));
            }

            return;
        }

        // Cleared before the room is told, so the session is free to join elsewhere whether or not
        // the room still exists.
        session.Room = null;
        if (_rooms.TryGetValue(key, out var room))
        {
            // Read while the client is still a member, because the fair table needs the number
            // after the room has let it go.
            var actor = room.ActorOf(session.Client.Id);
            if (room.Leave(session.Client.Id, tellLeaver, this))
            {
                FairLeft(key, room, actor);
            }
        }

        // Comes after FairLeft, which disposes the timer of an emptied fair room; Relist then
        // drops the room itself.
        Relist(key);
    }

    private void EndSession(string id, bool lost)
    {
        if (!_sessions.TryGetValue(id, out var session))
        {
            return;
        }

        // Removed first, so whatever the room sends next goes to the remaining members and not to
        // this client. A second call for the same id finds nothing and returns.
        _sessions.Remove(id);
        // A lost client goes through Lose, which may keep its seat as away; a session that ended
        // otherwise falls through to a normal leave.
        if (lost && session.Room is { } key && _rooms.TryGetValue(key, out var room))
        {
            session.Room = null;
            var actor = room.ActorOf(id);
            room.Lose(id, Now, this);
            FairLost(key, room, actor);
            // Rooms with someone away are remembered so that a later ReleaseDueSeats can end the
            // wait.
            if (room.AwayCount > 0)
            {
                _holding.Add(key);
                Volatile.Write(ref _holdingCount, _holding.Count);
            }

            Relist(key);
            return;
        }

        LeaveRoom(session, false);
    }

    /// <summary>Gives up the held seats whose window has passed; the clients' Service calls it.</summary>
    internal void ReleaseDueSeats()
    {
        // Reading without the lock may miss a change made at this very moment; the next Service
        // call picks it up.
        if (Volatile.Read(ref _holdingCount) == 0)
        {
            return;
        }

        lock (_lock)
        {
            // Loops over a copy, since keys are removed from the set on the way.
            foreach (var key in _holding.ToArray())
            {
                if (_rooms.TryGetValue(key, out var room))
                {
                    room.ReleaseSeats(Now, this);
                    FairReleased(key, room);
                    Relist(key);
                    // The room stays in the set while anyone is still away. A room that has
                    // vanished, or whose members have all returned or been released, falls through
                    // to the removal.
                    if (room.AwayCount > 0)
                    {
                        continue;
                    }
                }

                _holding.Remove(key);
            }

            Volatile.Write(ref _holdingCount, _holding.Count);
        }
    }

    internal void RejoinRoom(InProcessRoomClient client, string name, int actor, string token) => Run(client, s =>
    {
        var now = Now;
        var failure = !s.Guard.MayTryJoinByName(now) ? JoinFailure.TooManyAttempts : Rejoin(s, name, actor, token);
        // A failed rejoin costs an attempt just like a failed join by name, so it offers no
        // cheaper way to probe names or tokens.
        if (failure is not JoinFailure.None and not JoinFailure.TooManyAttempts)
        {
            s.Guard.RecordFailedJoin(now);
        }

        Report(s, JoinOperation.Rejoin, failure);
    });

    private JoinFailure Rejoin(Session session, string name, int actor, string token)
    {
        if (session.Room is not null)
        {
            return JoinFailure.AlreadyInRoom;
        }

        if (!_validator.IsValidRoomName(name))
        {
            return JoinFailure.InvalidName;
        }

        var key = (session.Version, name);
        if (!_rooms.TryGetValue(key, out var room))
        {
            return JoinFailure.NoSuchRoom;
        }

        var failure = room.Rejoin(session.Client.Id, actor, token, Now, this, out var replaced);
        if (failure == JoinFailure.None)
        {
            // If the seat was held by another client that still has a session, that session
            // forgets the room. Its later requests get NotInRoom, and its disconnect no longer
            // touches the seat now in use.
            if (replaced is not null && _sessions.TryGetValue(replaced, out var old))
            {
                old.Room = null;
            }

            session.Room = key;
            session.InLobby = false;
            FairAdmitted(key, room, session.Client.Id);
            Relist(key);
        }

        return failure;
    }

    /// <summary>
    /// The one place rooms are removed, so each path that may empty a room has to end here. Calling
    /// it again is harmless: a missing room is simply taken out of the lobby once more.
    /// </summary>
    private void Relist((string Version, string Name) key)
    {
        if (!_lobbies.TryGetValue(key.Version, out var lobby))
        {
            lobby = new Lobby();
            _lobbies[key.Version] = lobby;
        }

        if (!_rooms.TryGetValue(key, out var room) || room.IsEmpty)
        {
            _rooms.Remove(key);
            lobby.Remove(key.Name);
            return;
        }

        lobby.Update(room.Listing());
    }

    /// <summary>
    /// What the service knows of one connected client, from Hello until EndSession. Its changing
    /// parts are touched only under the service's lock.
    /// </summary>
    private sealed class Session(InProcessRoomClient client, string version, string nickName, ConnectionGuard guard)
    {
        public InProcessRoomClient Client { get; } = client;

        public string Version { get; } = version;

        public string NickName { get; } = nickName;

        public ConnectionGuard Guard { get; } = guard;

        public bool InLobby { get; set; }

        /// <summary>
        /// Null while in no room. Enter and Rejoin set it after the room accepts, and it blocks a
        /// second room until it is cleared.
        /// </summary>
        public (string Version, string Name)? Room { get; set; }
    }
}
