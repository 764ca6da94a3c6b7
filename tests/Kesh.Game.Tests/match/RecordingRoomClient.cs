/*
 * Takes the place of a room service client in tests and keeps a list of the requests made, sending
 * nothing. Request methods append one text each, in call order, and change no state. The events
 * discard their handlers, so code under test gets no answer through them and must be judged by
 * Requests alone.
 */
using Kesh.Rooms;

namespace Kesh.Game.Tests.match;

/// <summary>
/// A room client that writes down every request made of it. It is not connected unless a test says so, and
/// then stays connected after Disconnect, as a real client does until the server has answered.
/// </summary>
internal sealed class RecordingRoomClient : IRoomClient
{
    /// <summary>
    /// Entries hold the method name and, for some methods, one detail, as in "JoinRoom abc". Tests
    /// compare these texts, so changing their form changes what the tests see.
    /// </summary>
    public List<string> Requests { get; } = [];

    /// <summary>
    /// The empty accessors let code subscribe and unsubscribe freely while nothing is stored or
    /// raised.
    /// </summary>
    public event Action? Connected { add { } remove { } }

    public event Action<DisconnectCause>? ConnectionFailed { add { } remove { } }

    public event Action<DisconnectCause>? Disconnected { add { } remove { } }

    public event Action? JoinedLobby { add { } remove { } }

    public event Action? LeftLobby { add { } remove { } }

    public event Action? JoinedRoom { add { } remove { } }

    public event Action? LeftRoom { add { } remove { } }

    public event Action<JoinFailure>? CreateRoomFailed { add { } remove { } }

    public event Action<JoinFailure>? JoinRoomFailed { add { } remove { } }

    public event Action<JoinFailure>? JoinRandomRoomFailed { add { } remove { } }

    public event Action<RoomPlayer>? PlayerJoined { add { } remove { } }

    public event Action<RoomPlayer>? PlayerLeft { add { } remove { } }

    public event Action<RoomPlayer>? MasterClientChanged { add { } remove { } }

    public event Action<RoomPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged { add { } remove { } }

    public event Action? RoomStateChanged { add { } remove { } }

    public event Action<RemoteCall>? CallReceived { add { } remove { } }

    public event Action<RoomError>? ErrorReceived { add { } remove { } }

    public event Action? RejoinedRoom { add { } remove { } }

    public event Action<JoinFailure>? RejoinRoomFailed { add { } remove { } }

    public event Action<RoomPlayer, TimeSpan>? PlayerAway { add { } remove { } }

    public event Action<RoomPlayer>? PlayerBack { add { } remove { } }

    /// <summary>
    /// Fixed, and not tied to ConnectedNow: with that set, IsConnected and InRoom are true while
    /// this still reads Disconnected.
    /// </summary>
    public ClientState State => ClientState.Disconnected;

    /// <summary>
    /// Can be set only when the object is created, and drives IsConnected and InRoom together.
    /// </summary>
    public bool ConnectedNow { get; init; }

    public bool IsConnected => ConnectedNow;

    public bool InLobby => false;

    public bool InRoom => ConnectedNow;

    public string GameVersion => string.Empty;

    public string NickName { get; set; } = string.Empty;

    public int ResendLimit { get; set; }

    public TimeSpan BackgroundTimeout { get; set; }

    /// <summary>
    /// Stays null even when InRoom is true, so code run against this client must allow for a
    /// missing room.
    /// </summary>
    public RoomInfo? CurrentRoom => null;

    /// <summary>
    /// Throws on read, whatever ConnectedNow says, so a table that should not need its room player
    /// is found out at once.
    /// </summary>
    public RoomPlayer LocalPlayer => throw new InvalidOperationException("a local table asked for its room player");

    public bool IsMasterClient => false;

    public RoomPlayer? MasterClient => null;

    public SeatTicket? Seat => null;

    public void Connect(string gameVersion) => Requests.Add("Connect " + gameVersion);

    public void Disconnect() => Requests.Add("Disconnect");

    public void JoinLobby() => Requests.Add("JoinLobby");

    public void LeaveLobby() => Requests.Add("LeaveLobby");

    public void CreateRoom(string name, RoomOptions options) => Requests.Add("CreateRoom " + name);

    public void JoinRoom(string name) => Requests.Add("JoinRoom " + name);

    public void JoinRandomRoom(RandomRoomQuery query) => Requests.Add("JoinRandomRoom");

    /// <summary>
    /// Unlike CreateRoom, this leaves the room name out of the entry.
    /// </summary>
    public void JoinRandomOrCreateRoom(RandomRoomQuery query, string name, RoomOptions options) => Requests.Add("JoinRandomOrCreateRoom");

    public void LeaveRoom() => Requests.Add("LeaveRoom");

    public void RejoinRoom(SeatTicket seat) => Requests.Add("RejoinRoom");

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes) => Requests.Add("SetLocalPlayerProperties");

    public void SetRoomOpen(bool isOpen) => Requests.Add("SetRoomOpen");

    public void SetRoomVisible(bool isVisible) => Requests.Add("SetRoomVisible");

    public void SendCall(string method, CallTarget target, params object?[] args) => Requests.Add("SendCall " + method);

    /// <summary>
    /// The actor number and the arguments are not written down, so calls of one method to actors 2
    /// and 3 leave identical entries.
    /// </summary>
    public void SendCallTo(int actorNumber, string method, params object?[] args) => Requests.Add("SendCallTo " + method);

    public void SetPaused(bool paused) => Requests.Add("SetPaused");

    /// <summary>
    /// Adds no entry, so a game loop that calls this on every step still leaves Requests empty.
    /// </summary>
    public void Service()
    {
    }

    public void Dispose()
    {
    }
}
