namespace Kesh.Rooms;

/// <summary>A request the service refused. Sent to the requester only. Values are part of the wire contract.</summary>
public enum ErrorCode
{
    None = 0,
    MessageTooLarge = 1,
    TooManyArguments = 2,
    StringTooLong = 3,

    /// <summary>Arguments or properties that are not valid MessagePack of the allowed value types.</summary>
    MalformedRequest = 4,
    UnknownRequest = 5,
    RateLimited = 6,
    NotInRoom = 7,
    NotMasterClient = 8,
    BadTarget = 9,
    BufferFull = 10,
    TooManyProperties = 11,
    BadMethodName = 12,
    NotConnected = 13,

    /// <summary>A nickname that is empty or not plain text (see <see cref="PlayerNameRule"/>).</summary>
    BadNickName = 14,
}

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause
{
    None = 0,

    /// <summary>This client asked to disconnect.</summary>
    ClientRequest = 1,

    /// <summary>The connection broke or stopped answering within the keep-alive time-out.</summary>
    ConnectionLost = 2,

    /// <summary>The app stayed paused longer than its background time-out.</summary>
    BackgroundTimeout = 3,

    /// <summary>The server is shutting down.</summary>
    ServerShutdown = 4,

    /// <summary>The server ended the connection for flooding or bad behaviour.</summary>
    DisconnectedByServer = 5,

    /// <summary>A connection could not be made at all.</summary>
    CannotConnect = 6,

    /// <summary>
    /// The server that held this client's room was lost from the cluster; the room is gone, so this client
    /// ends its connection, as though the connection itself had been lost.
    /// </summary>
    RoomLost = 7,
}
