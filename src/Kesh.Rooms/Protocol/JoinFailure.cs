namespace Kesh.Rooms;

/// <summary>Why a create or join request failed. Values are part of the wire contract.</summary>
public enum JoinFailure
{
    None = 0,
    NoSuchRoom = 1,
    RoomFull = 2,
    RoomClosed = 3,

    /// <summary>A random join found no open, visible room with a free seat that matches.</summary>
    NoMatchingRoom = 4,
    NameTaken = 5,
    InvalidName = 6,
    InvalidOptions = 7,

    /// <summary>Too many failed joins by name in the last minute.</summary>
    TooManyAttempts = 8,
    AlreadyInRoom = 9,
    NotConnected = 10,
}

/// <summary>Which request a <see cref="JoinFailure"/> answers. Values are part of the wire contract.</summary>
public enum JoinOperation
{
    Create = 0,
    JoinByName = 1,
    JoinRandom = 2,
    Rejoin = 3,
}
