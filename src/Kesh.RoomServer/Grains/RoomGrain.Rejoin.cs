/*
 * Turns a dropped connection into an away seat, gives such seats up when their window ends, and
 * lets a member back in with its token. A loss goes through LoseMember, which starts the seat
 * timer; ReleaseSeats then runs on each tick until no seat is away. Rejoin registers the new
 * connection through Admitted, as a join does. All of it works on the room under _gate.
 */
using Kesh.Rooms;
using Kesh.RoomServer.Hubs;

namespace Kesh.RoomServer.Grains;

/// <summary>Held seats: a lost member stays away for the rejoin window, and a timer gives up the seats past it.</summary>
public sealed partial class RoomGrain
{
    private IGrainTimer? _seatTimer;

    public Task<bool> Lost(string connectionId)
    {
        lock (_gate)
        {
            return Task.FromResult(LoseMember(connectionId));
        }
    }

    /// <summary>
    /// The caller holds _gate: Lost takes it for one connection, LoseMembers for a whole silo's.
    /// </summary>
    private bool LoseMember(string connectionId)
    {
        var actor = _room?.ActorOf(connectionId) ?? 0;
        if (_room is null || !_room.Lose(connectionId, RoomHub.Now, _outbox))
        {
            return false;
        }

        FairLost(actor);
        Forget(connectionId);
        if (_room.AwayCount > 0)
        {
            // A grain timer runs as a turn of this grain, so it never races a request.
            var every = TimeSpan.FromSeconds(Math.Clamp(_limits.RejoinSeconds / 20, 0.05, 1));
            // A 10-second window is checked every 0.5 s; 60 seconds would give 3 s, clamped to 1.
            _seatTimer ??= this.RegisterGrainTimer(
                ReleaseSeats, new GrainTimerCreationOptions(every, every) { KeepAlive = false, Interleave = false });
        }

        Relist();
        return true;
    }

    private Task ReleaseSeats(CancellationToken cancel)
    {
        lock (_gate)
        {
            if (_room is not null && _room.ReleaseSeats(RoomHub.Now, _outbox) > 0)
            {
                // Must precede Relist, which sets _room to null once the room is empty, and
                // FairReleased does nothing without a room.
                FairReleased();
                Relist();
            }

            if (_room is not { AwayCount: > 0 })
            {
                _seatTimer?.Dispose();
                _seatTimer = null;
            }
        }

        return Task.CompletedTask;
    }

    public Task<JoinResult> Rejoin(JoinRequest request, int actor, string token)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(token);
        lock (_gate)
        {
            if (_room is null)
            {
                DeactivateOnIdle();
                return Task.FromResult(new JoinResult((int)JoinFailure.NoSuchRoom, null));
            }

            var failure = _room.Rejoin(request.ConnectionId, actor, token, RoomHub.Now, _outbox, out var replaced);
            if (failure == JoinFailure.None)
            {
                if (replaced is not null)
                {
                    // Dropped before Admitted, so the old connection isn't counted when
                    // _aloneSince is set.
                    Forget(replaced);
                    cluster.RoomGone(replaced);
                }

                Admitted(request);
                Relist();
            }

            return Task.FromResult(new JoinResult((int)failure, ListingInfo.From(_room), cluster.LocalSilo));
        }
    }

    private void Forget(string connectionId)
    {
        _outbox.Forget(connectionId);
        _order.Remove(connectionId);
        _memberSilos.Remove(connectionId);
        // The lone-stay clock restarts when exactly one connection remains; with none or several
        // it is off.
        _aloneSince = _memberSilos.Count == 1 ? RoomHub.Now : null;
    }
}
