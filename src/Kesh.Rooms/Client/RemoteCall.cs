namespace Kesh.Rooms;

/// <summary>A remote call as it arrives: its method name, its sender's actor number as the service stamped it, and its arguments in order.</summary>
public sealed class RemoteCall(string method, int senderActorNumber, object?[] arguments)
{
    public string Method { get; } = method;

    public int SenderActorNumber { get; } = senderActorNumber;

    public IReadOnlyList<object?> Arguments { get; } = arguments;

    public override string ToString() => $"{Method} from #{SenderActorNumber} ({Arguments.Count} args)";
}

/// <summary>A request the service refused, reported to its sender only.</summary>
public sealed record RoomError(ErrorCode Code, string Detail);

public enum ClientState
{
    Disconnected,
    Connecting,

    /// <summary>Connected, in neither a lobby nor a room.</summary>
    Connected,
    InLobby,
    Joining,
    InRoom,
    Disconnecting,
}
