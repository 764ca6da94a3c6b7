namespace Kesh.Rooms;

/// <summary>A member of the current room as this client sees it.</summary>
public sealed class RoomPlayer
{
    private Dictionary<string, object?> _customProperties;

    internal RoomPlayer(int actorNumber, string nickName, bool isLocal, Dictionary<string, object?> customProperties)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
        _customProperties = customProperties;
    }

    /// <summary>1, 2, 3... in join order; never reused within a room.</summary>
    public int ActorNumber { get; }

    public string NickName { get; }

    public bool IsLocal { get; }

    public bool IsMasterClient { get; internal set; }

    /// <summary>Its connection was lost and the room holds its seat.</summary>
    public bool IsAway { get; internal set; }

    public IReadOnlyDictionary<string, object?> CustomProperties => _customProperties;

    internal void Merge(IReadOnlyDictionary<string, object?> changes)
    {
        // A fresh table per change, so a table the game kept from an earlier report never changes under it.
        var merged = new Dictionary<string, object?>(_customProperties, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                merged.Remove(key);
            }
            else
            {
                merged[key] = value;
            }
        }

        _customProperties = merged;
    }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
