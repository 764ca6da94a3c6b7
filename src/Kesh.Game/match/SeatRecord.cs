using Kesh.Rooms;

namespace Kesh.Game;

/// <summary>
/// A seat as the table is given it: the room service's record of a member, or one made up by this client
/// for a computer seat (which the room service cannot make: its records come only from a room).
/// </summary>
public sealed class SeatRecord
{
    public SeatRecord(int actorNumber, string nickName, bool isLocal, IReadOnlyDictionary<string, object?> customProperties, RoomPlayer? roomPlayer = null)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
        CustomProperties = customProperties;
        RoomPlayer = roomPlayer;
    }

    public int ActorNumber { get; }

    public string NickName { get; }

    public bool IsLocal { get; }

    public IReadOnlyDictionary<string, object?> CustomProperties { get; }

    /// <summary>The member's record at a networked table; none for a computer seat.</summary>
    public RoomPlayer? RoomPlayer { get; }

    public static SeatRecord fromRoom(RoomPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return new SeatRecord(player.ActorNumber, player.NickName, player.IsLocal, player.CustomProperties, player);
    }

    /// <summary>A computer seat of a local table: not local, "xyz", "isRealPlayer" false.</summary>
    public static SeatRecord computer(int actorNumber) =>
        new(actorNumber, "xyz", false, new Dictionary<string, object?>(StringComparer.Ordinal) { ["isRealPlayer"] = false });

    /// <summary>A member the master seated who has left this client's room already: a person's seat, gone.</summary>
    public static SeatRecord departed(int actorNumber) =>
        new(actorNumber, "", false, new Dictionary<string, object?>(StringComparer.Ordinal) { ["isRealPlayer"] = true });

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
