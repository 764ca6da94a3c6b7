namespace Kesh.Rooms;

/// <summary>
/// The game's side of the room service. Every method returns at once and is called from the game's frame
/// loop; what the service reports is queued and handed out only by <see cref="Service"/>, on the caller's
/// thread, so no event ever runs on a network thread. Requests made while not in the needed state are
/// refused with <see cref="ErrorReceived"/> rather than an exception.
/// </summary>
public interface IRoomClient : IDisposable
{
    // Reports, raised only from Service().
    event Action? Connected;

    /// <summary>A connection could not be made.</summary>
    event Action<DisconnectCause>? ConnectionFailed;

    /// <summary>An established connection ended; a room it was in is gone for this client without <see cref="LeftRoom"/>.</summary>
    event Action<DisconnectCause>? Disconnected;

    event Action? JoinedLobby;

    event Action? LeftLobby;

    /// <summary>This client is in a room (also right after creating it); <see cref="CurrentRoom"/> is set.</summary>
    event Action? JoinedRoom;

    event Action? LeftRoom;

    event Action<JoinFailure>? CreateRoomFailed;

    event Action<JoinFailure>? JoinRoomFailed;

    event Action<JoinFailure>? JoinRandomRoomFailed;

    event Action<RoomPlayer>? PlayerJoined;

    /// <summary>Another member left the room or lost its connection.</summary>
    event Action<RoomPlayer>? PlayerLeft;

    event Action<RoomPlayer>? MasterClientChanged;

    /// <summary>A member's custom properties changed (the local player's too); the changes are given.</summary>
    event Action<RoomPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;

    /// <summary>The room was closed, opened, hidden or shown.</summary>
    event Action? RoomStateChanged;

    event Action<RemoteCall>? CallReceived;

    /// <summary>This client took its held seat back (see <see cref="RejoinRoom"/>); <see cref="CurrentRoom"/> is set.</summary>
    event Action? RejoinedRoom;

    event Action<JoinFailure>? RejoinRoomFailed;

    /// <summary>Another member's connection was lost; its seat is held for the time given.</summary>
    event Action<RoomPlayer, TimeSpan>? PlayerAway;

    /// <summary>An away member took its seat back.</summary>
    event Action<RoomPlayer>? PlayerBack;

    event Action<RoomError>? ErrorReceived;

    ClientState State { get; }

    bool IsConnected { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    string GameVersion { get; }

    /// <summary>Sent when connecting; set it before <see cref="Connect"/>.</summary>
    string NickName { get; set; }

    /// <summary>Accepted for the game's sake; the transport is reliable and never resends.</summary>
    int ResendLimit { get; set; }

    /// <summary>How long the connection may stay paused (see <see cref="SetPaused"/>) before this client disconnects itself.</summary>
    TimeSpan BackgroundTimeout { get; set; }

    RoomInfo? CurrentRoom { get; }

    /// <summary>The local player; its properties persist across rooms and travel with each join.</summary>
    RoomPlayer LocalPlayer { get; }

    bool IsMasterClient { get; }

    /// <summary>Whether the service makes random rooms fair (it said so when this client connected); false for one that never says.</summary>
    bool OffersFairRandom => false;

    RoomPlayer? MasterClient { get; }

    /// <summary>
    /// The seat this client holds, with its secret token, from entering a room until it leaves it on purpose;
    /// kept after a lost connection so that <see cref="RejoinRoom"/> can take the seat back.
    /// </summary>
    SeatTicket? Seat { get; }

    /// <summary>Connects with a game version; only clients of the same version meet. The default lobby follows.</summary>
    void Connect(string gameVersion);

    void Disconnect();

    void JoinLobby();

    void LeaveLobby();

    void CreateRoom(string name, RoomOptions options);

    void JoinRoom(string name);

    void JoinRandomRoom(RandomRoomQuery query);

    /// <summary>Joins a matching room, or, when none has a seat, creates one, in one step of the service.</summary>
    void JoinRandomOrCreateRoom(RandomRoomQuery query, string name, RoomOptions options);

    void LeaveRoom();

    /// <summary>Takes a held seat back, on a fresh connection; answered by RejoinedRoom or RejoinRoomFailed.</summary>
    void RejoinRoom(SeatTicket seat);

    /// <summary>Adds or overwrites the local player's properties (a null value removes one) and tells the room.</summary>
    void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes);

    /// <summary>Master client only: whether anyone may join.</summary>
    void SetRoomOpen(bool isOpen);

    /// <summary>Master client only: whether random joins can find the room.</summary>
    void SetRoomVisible(bool isVisible);

    /// <summary>
    /// Sends a call to a group. Arguments may be int, float, bool, string, int[] or null. For
    /// <see cref="CallTarget.All"/> the sender's own copy is queued here, with no round trip, for the next
    /// <see cref="Service"/>.
    /// </summary>
    void SendCall(string method, CallTarget target, params object?[] args);

    void SendCallTo(int actorNumber, string method, params object?[] args);

    /// <summary>Tells the client the app went to the background or came back.</summary>
    void SetPaused(bool paused);

    /// <summary>Hands out every queued report and call, in arrival order. Call it once a frame.</summary>
    void Service();
}
