namespace Kesh.Rooms.Logic;

/// <summary>What the lobby knows of a room. <see cref="Revision"/> orders updates that may arrive late.</summary>
public sealed record RoomListing(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> LobbyValues,
    long Revision)
{
    public bool HasFreeSeat => IsOpen && IsVisible && PlayerCount < MaxPlayers;
}
