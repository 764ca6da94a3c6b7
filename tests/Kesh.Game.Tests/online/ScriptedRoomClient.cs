/*
 * Writes each request made of it as text into Requests and answers none by itself; a test plays
 * the server by calling the Raise methods. The code under test subscribes and asks, and the test
 * reads the list and then raises the reports it wants, in the order it wants. Raising a report
 * changes no property here, so a test that needs the state to match sets Connecting or InRoom
 * itself.
 */
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>A room client whose reports the test raises by hand, to hit the coordinator with any mix of them.</summary>
internal sealed class ScriptedRoomClient : IRoomClient
{
    /// <summary>
    /// Entries stand in call order, as the method's name and, for some, its arguments. SetPaused,
    /// Service and Dispose leave none.
    /// </summary>
    public List<string> Requests { get; } = [];

    public event Action? Connected;

    public event Action<DisconnectCause>? ConnectionFailed;

    public event Action<DisconnectCause>? Disconnected;

    public event Action? JoinedLobby;

    /// <summary>
    /// The empty accessors satisfy the interface and drop the handler: this report has no Raise
    /// method, so subscribing has no effect. The other events written this way work alike.
    /// </summary>
    public event Action? LeftLobby { add { } remove { } }

    public event Action? JoinedRoom;

    public event Action? LeftRoom;

    public event Action<JoinFailure>? CreateRoomFailed;

    public event Action<JoinFailure>? JoinRoomFailed { add { } remove { } }

    public event Action<JoinFailure>? JoinRandomRoomFailed;

    public event Action<RoomPlayer>? PlayerJoined { add { } remove { } }

    public event Action<RoomPlayer>? PlayerLeft { add { } remove { } }

    public event Action<RoomPlayer>? MasterClientChanged { add { } remove { } }

    public event Action<RoomPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged { add { } remove { } }

    public event Action? RoomStateChanged { add { } remove { } }

    public event Action<RemoteCall>? CallReceived;

    public event Action<RoomError>? ErrorReceived { add { } remove { } }

    public event Action? RejoinedRoom { add { } remove { } }

    public event Action<JoinFailure>? RejoinRoomFailed { add { } remove { } }

    public event Action<RoomPlayer, TimeSpan>? PlayerAway { add { } remove { } }

    public event Action<RoomPlayer>? PlayerBack { add { } remove { } }

    /// <summary>
    /// True from the start, so the client counts as connected even before Connect is called. State
    /// and IsConnected are both derived from it and cannot contradict each other.
    /// </summary>
    public bool Connecting { get; set; } = true;

    public ClientState State => Connecting ? ClientState.Connected : ClientState.Disconnected;

    public bool IsConnected => Connecting;

    public bool InLobby => false;

    public bool InRoom { get; set; }

    public string GameVersion { get; private set; } = string.Empty;

    public string NickName { get; set; } = string.Empty;

    public int ResendLimit { get; set; }

    public TimeSpan BackgroundTimeout { get; set; }

    /// <summary>
    /// Stays null even when a test sets InRoom to true, so code that reads the room must cope with
    /// that here.
    /// </summary>
    public RoomInfo? CurrentRoom => null;

    /// <summary>
    /// Throws because the type allows no null, so a test that strays into needing a player fails
    /// loudly.
    /// </summary>
    public RoomPlayer LocalPlayer => throw new InvalidOperationException("no room player in a scripted client");

    public bool IsMasterClient => false;

    public RoomPlayer? MasterClient => null;

    public SeatTicket? Seat => null;

    public bool Disposed { get; private set; }

    /// <summary>
    /// Leaves Connecting as it is and raises nothing: after a Disconnect the client stays
    /// disconnected until the test sets the property.
    /// </summary>
    public void Connect(string gameVersion)
    {
        GameVersion = gameVersion;
        Requests.Add("Connect " + gameVersion);
    }

    /// <summary>
    /// The state falls at once, but the Disconnected report comes only if the test raises it.
    /// </summary>
    public void Disconnect()
    {
        Connecting = false;
        Requests.Add("Disconnect");
    }

    public void JoinLobby() => Requests.Add("JoinLobby");

    public void LeaveLobby() => Requests.Add("LeaveLobby");

    public void CreateRoom(string name, RoomOptions options) => Requests.Add("CreateRoom " + name);

    public void JoinRoom(string name) => Requests.Add("JoinRoom " + name);

    public void JoinRandomRoom(RandomRoomQuery query) => Requests.Add("JoinRandomRoom");

    /// <summary>
    /// The one request whose query is written out: four players, key k, value 1 and name r give
    /// "JoinRandomOrCreateRoom 4 k=1 r". The options are not recorded.
    /// </summary>
    public void JoinRandomOrCreateRoom(RandomRoomQuery query, string name, RoomOptions options) =>
        Requests.Add($"JoinRandomOrCreateRoom {query.MaxPlayers} {query.PropertyKey}={query.PropertyValue} {name}");

    public void LeaveRoom() => Requests.Add("LeaveRoom");

    public void RejoinRoom(SeatTicket seat) => Requests.Add("RejoinRoom");

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes) => Requests.Add("SetLocalPlayerProperties");

    public void SetRoomOpen(bool isOpen) => Requests.Add("SetRoomOpen");

    public void SetRoomVisible(bool isVisible) => Requests.Add("SetRoomVisible");

    /// <summary>
    /// Keeps the method's name only; the target and the arguments are dropped.
    /// </summary>
    public void SendCall(string method, CallTarget target, params object?[] args) => Requests.Add("SendCall " + method);

    public void SendCallTo(int actorNumber, string method, params object?[] args) => Requests.Add("SendCallTo " + method);

    public void SetPaused(bool paused)
    {
    }

    /// <summary>
    /// Nothing is queued, so there is nothing to pump: reports are delivered inside the Raise
    /// calls.
    /// </summary>
    public void Service()
    {
    }

    /// <summary>
    /// Only sets the flag for a test to read. Handlers stay attached, so a report can still be
    /// raised after disposal.
    /// </summary>
    public void Dispose() => Disposed = true;

    /// <summary>
    /// Handlers run before the call returns, and without a subscriber it does nothing. The other
    /// Raise methods behave the same way.
    /// </summary>
    public void RaiseConnected() => Connected?.Invoke();

    public void RaiseJoinedLobby() => JoinedLobby?.Invoke();

    public void RaiseJoinRandomFailed() => JoinRandomRoomFailed?.Invoke(JoinFailure.NoMatchingRoom);

    public void RaiseCreateRoomFailed(JoinFailure failure) => CreateRoomFailed?.Invoke(failure);

    public void RaiseConnectionFailed() => ConnectionFailed?.Invoke(DisconnectCause.ConnectionLost);

    public void RaiseDisconnected() => Disconnected?.Invoke(DisconnectCause.ConnectionLost);

    public void RaiseLeftRoom() => LeftRoom?.Invoke();

    public void RaiseJoinedRoom() => JoinedRoom?.Invoke();

    public void RaiseCall(RemoteCall call) => CallReceived?.Invoke(call);
}
