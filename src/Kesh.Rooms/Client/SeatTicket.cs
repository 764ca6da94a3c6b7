namespace Kesh.Rooms;

/// <summary>
/// What takes a held seat back: the room, the actor number and the room's secret token for it. The token
/// is a secret: it is never logged or shown, so it is left out of <see cref="ToString"/>.
/// </summary>
public sealed record SeatTicket(string RoomName, int ActorNumber, string Token)
{
    public override string ToString() => $"seat #{ActorNumber} in {RoomName}";
}
