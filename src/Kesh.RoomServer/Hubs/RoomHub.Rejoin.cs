using Kesh.Rooms;
using Kesh.RoomServer.Grains;

namespace Kesh.RoomServer.Hubs;

/// <summary>Taking a held seat back after a lost connection.</summary>
public sealed partial class RoomHub
{
    /// <summary>
    /// A rejoin names a room and a seat, so a miss tells a guesser as much as a join by name does: it is a
    /// guess, taken before the lookup and given back when the seat is taken.
    /// </summary>
    public async Task RejoinRoom(string name, int actor, string token)
    {
        if (!await Ready().ConfigureAwait(false))
        {
            return;
        }

        var failure = State.Room is not null ? JoinFailure.AlreadyInRoom
            : name is null || !_validator.IsValidRoomName(name) ? JoinFailure.InvalidName
            : JoinFailure.None;
        if (failure == JoinFailure.None && !await ReserveGuess().ConfigureAwait(false))
        {
            failure = JoinFailure.TooManyAttempts;
        }

        var reserved = failure == JoinFailure.None;
        var given = token ?? "";
        var outcome = await Enter(JoinOperation.Rejoin, failure, GrainKeys.Room(State.Version!, name ?? ""),
            (request, key) => grains.GetGrain<IRoomGrain>(key).Rejoin(request, actor, given), []).ConfigureAwait(false);
        if (reserved && outcome == JoinFailure.None)
        {
            await RefundGuess().ConfigureAwait(false);
        }
    }
}
