using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Logic;

/// <summary>
/// What a server of a cluster keeps of a closed room outside its own memory, so that another can form the
/// room again should this one die: its options, and each seat's actor number, name, properties and the hash
/// of its rejoin token (never the token). Nothing of the table itself: its members hold that.
/// </summary>
public sealed record HeldRoom(
    string Name,
    int MaxPlayers,
    bool IsVisible,
    bool CleanupCallsOnLeave,
    byte[] CustomProperties,
    string[] LobbyProperties,
    int LastActor,
    HeldSeat[] Seats);

/// <summary>One seat of a <see cref="HeldRoom"/>.</summary>
public sealed record HeldSeat(int Actor, string NickName, byte[] Properties, byte[] TokenHash);

public sealed partial class Room
{
    private long _propertyChanges;

    /// <summary>Rises with every change of what <see cref="Held"/> holds: the lobby's changes and the members' properties.</summary>
    public long HeldRevision => Revision + _propertyChanges;

    /// <summary>
    /// The room as another server would need it to take its seats back; null while the room holds no seat
    /// for a lost member (open, or empty), which is when there is nothing worth keeping.
    /// </summary>
    public HeldRoom? Held()
    {
        if (IsOpen || _members.Count == 0 || _limits.RejoinSeconds <= 0)
        {
            return null;
        }

        var seats = new HeldSeat[_members.Count];
        for (var i = 0; i < seats.Length; i++)
        {
            var m = _members[i];
            seats[i] = new HeldSeat(m.Actor, m.NickName, m.PropertiesEncoded, m.TokenHash);
        }

        return new HeldRoom(
            Name, MaxPlayers, IsVisible, CleanupCallsOnLeave, CustomPropertiesEncoded, [.. LobbyProperties], _lastActor, seats);
    }

    /// <summary>
    /// The room formed again from what a lost server kept of it: closed, every seat away for the rejoin window
    /// from <paramref name="now"/>, no master until the first member is back. Null for a record that does not
    /// describe a room these limits allow.
    /// </summary>
    public static Room? Reform(HeldRoom held, RoomLimits limits, TimeSpan now, BufferBudget? shared = null)
    {
        ArgumentNullException.ThrowIfNull(held);
        ArgumentNullException.ThrowIfNull(limits);
        if (!Fits(held, limits))
        {
            return null;
        }

        var room = new Room(
            held.Name,
            new RoomSetup(held.MaxPlayers, false, held.IsVisible, held.CleanupCallsOnLeave, held.CustomProperties, held.LobbyProperties),
            limits,
            shared)
        {
            _lastActor = held.LastActor,
        };
        var until = now + TimeSpan.FromSeconds(limits.RejoinSeconds);
        foreach (var seat in held.Seats)
        {
            var member = new Member(null!, seat.Actor, seat.NickName, ValueCodec.DecodeProperties(seat.Properties), seat.Properties)
            {
                Id = null,
                TokenHash = seat.TokenHash,
                AwayUntil = until,
            };
            room._members.Add(member);
            room._awayCount++;
        }

        room.Revision = 1;
        return room;
    }

    private static bool Fits(HeldRoom held, RoomLimits limits)
    {
        if (held.Seats is not { Length: > 0 } seats || seats.Length > held.MaxPlayers || held.MaxPlayers > limits.MaxPlayers
            || limits.RejoinSeconds <= 0 || held.Name is null || held.CustomProperties is null || held.LobbyProperties is null)
        {
            return false;
        }

        var actors = new HashSet<int>();
        foreach (var seat in seats)
        {
            if (seat is null || seat.Actor <= 0 || seat.Actor > held.LastActor || !actors.Add(seat.Actor)
                || seat.NickName is null || seat.Properties is null
                || seat.TokenHash is not { Length: System.Security.Cryptography.SHA256.HashSizeInBytes })
            {
                return false;
            }
        }

        return true;
    }
}
