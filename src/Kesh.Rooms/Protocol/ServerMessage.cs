namespace Kesh.Rooms.Protocol;

public enum ServerMessageKind
{
    Welcome,
    LobbyJoined,
    LobbyLeft,
    RoomJoined,
    JoinFailed,
    PlayerJoined,
    PlayerLeft,
    MasterChanged,
    PlayerProperties,
    RoomState,
    Call,
    Error,
    RoomLeft,
    Closing,
    RoomLost,
    RejoinToken,
    PlayerAway,
    PlayerBack,
}

/// <summary>
/// One message from the service to one client, as the room logic produces it and as a client consumes it.
/// Immutable, so one instance may go to several members.
/// </summary>
public sealed class ServerMessage
{
    private ServerMessage(ServerMessageKind kind, int number = 0, int code = 0, string? text = null,
        byte[]? data = null, bool flagA = false, bool flagB = false)
    {
        Kind = kind;
        Number = number;
        Code = code;
        Text = text;
        Data = data;
        FlagA = flagA;
        FlagB = flagB;
    }

    public ServerMessageKind Kind { get; }

    /// <summary>An actor number (sender, joiner, leaver, new master) or the protocol version.</summary>
    public int Number { get; }

    /// <summary>An error or failure code, or the <see cref="JoinOperation"/> of a failure.</summary>
    public int Code { get; }

    /// <summary>A method name, nickname, error detail or rejoin token.</summary>
    public string? Text { get; }

    /// <summary>Encoded arguments, properties or snapshot.</summary>
    public byte[]? Data { get; }

    public bool FlagA { get; }

    public bool FlagB { get; }

    public static readonly ServerMessage LobbyJoined = new(ServerMessageKind.LobbyJoined);
    public static readonly ServerMessage LobbyLeft = new(ServerMessageKind.LobbyLeft);
    public static readonly ServerMessage RoomLeft = new(ServerMessageKind.RoomLeft);
    public static readonly ServerMessage RoomLost = new(ServerMessageKind.RoomLost);

    public static ServerMessage Welcome(int protocolVersion) => new(ServerMessageKind.Welcome, protocolVersion);

    public static ServerMessage RoomJoined(byte[] snapshot) => new(ServerMessageKind.RoomJoined, data: snapshot);

    public static ServerMessage JoinFailed(JoinOperation operation, JoinFailure reason) =>
        new(ServerMessageKind.JoinFailed, (int)operation, (int)reason);

    public static ServerMessage PlayerJoined(int actor, string nickName, byte[] properties) =>
        new(ServerMessageKind.PlayerJoined, actor, text: nickName, data: properties);

    public static ServerMessage PlayerLeft(int actor) => new(ServerMessageKind.PlayerLeft, actor);

    public static ServerMessage MasterChanged(int actor) => new(ServerMessageKind.MasterChanged, actor);

    public static ServerMessage PlayerProperties(int actor, byte[] changes) =>
        new(ServerMessageKind.PlayerProperties, actor, data: changes);

    public static ServerMessage RoomState(bool isOpen, bool isVisible) =>
        new(ServerMessageKind.RoomState, flagA: isOpen, flagB: isVisible);

    public static ServerMessage Call(int sender, string method, byte[] args) =>
        new(ServerMessageKind.Call, sender, text: method, data: args);

    public static ServerMessage Error(ErrorCode code, string detail) =>
        new(ServerMessageKind.Error, code: (int)code, text: detail);

    /// <summary>The secret that takes this client's seat back after a lost connection; to this client only.</summary>
    public static ServerMessage RejoinToken(string token) => new(ServerMessageKind.RejoinToken, text: token);

    /// <summary>A member's connection was lost; its seat is held this many seconds more.</summary>
    public static ServerMessage PlayerAway(int actor, int seconds) =>
        new(ServerMessageKind.PlayerAway, actor, code: seconds);

    public static ServerMessage PlayerBack(int actor) => new(ServerMessageKind.PlayerBack, actor);

    public static ServerMessage Closing(DisconnectCause cause) => new(ServerMessageKind.Closing, code: (int)cause);
}
