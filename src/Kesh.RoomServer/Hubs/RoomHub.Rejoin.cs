using System.Diagnostics;
using Kesh.Rooms;
using Kesh.RoomServer.Cluster;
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
            (request, key) => RejoinThroughLoss(key, request, actor, given), []).ConfigureAwait(false);
        if (reserved && outcome == JoinFailure.None)
        {
            await RefundGuess().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The rejoin's call to its room. A player whose server died is often back before the cluster has voted
    /// that server out, while the room's grain still counts as living there and calls to it fail: such a call
    /// is tried again until the cluster has had time to settle (and the room is formed again here), and only
    /// then is the room reported missing.
    /// </summary>
    private async Task<JoinResult> RejoinThroughLoss(string key, JoinRequest request, int actor, string token)
    {
        var settle = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await grains.GetGrain<IRoomGrain>(key).Rejoin(request, actor, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SiloUnavailableException or TimeoutException or OrleansException)
            {
                if (settle.Elapsed >= guards.Cluster.SettleTime || Context.ConnectionAborted.IsCancellationRequested)
                {
                    return new JoinResult((int)JoinFailure.NoSuchRoom, null);
                }
            }

            try
            {
                await Task.Delay(ClusterRooms.SettleRetry, Context.ConnectionAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return new JoinResult((int)JoinFailure.NoSuchRoom, null);
            }
        }
    }
}
