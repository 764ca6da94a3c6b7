namespace Kesh.Rooms;

/// <summary>Options of a room to create. Unset options take the service's defaults.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; init; } = 4;

    /// <summary>Whether anyone may join; the master client may close it later.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Whether random joins can find it; the master client may hide it later.</summary>
    public bool IsVisible { get; init; } = true;

    public IReadOnlyDictionary<string, object?> CustomProperties { get; init; } =
        new Dictionary<string, object?>();

    /// <summary>Keys of <see cref="CustomProperties"/> that the lobby lists and random joins match on.</summary>
    public IReadOnlyList<string> LobbyProperties { get; init; } = [];

    /// <summary>Whether a leaver's buffered calls are dropped when it leaves.</summary>
    public bool CleanupCallsOnLeave { get; init; }
}

/// <summary>What a random join looks for: a player limit and, optionally, one listed property's value.</summary>
public sealed record RandomRoomQuery(int MaxPlayers, string? PropertyKey = null, object? PropertyValue = null);
