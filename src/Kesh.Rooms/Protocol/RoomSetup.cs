namespace Kesh.Rooms.Protocol;

/// <summary>A create request's room options in wire form.</summary>
public sealed record RoomSetup(
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool CleanupCallsOnLeave,
    byte[] CustomProperties,
    IReadOnlyList<string> LobbyProperties);
