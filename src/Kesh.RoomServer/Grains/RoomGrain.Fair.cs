using Kesh.Rooms;
using Kesh.Rooms.Fair;
using Kesh.RoomServer.Hubs;

namespace Kesh.RoomServer.Grains;

/// <summary>
/// A fair room: the grain holds the table. The table's deadlines run on a timer of the room's own, under the
/// room's lock like any request.
/// </summary>
public sealed partial class RoomGrain
{
    private FairRoom? _fair;
    private ITimer? _fairTimer;

    private static JoinFailure FairSetup(RoomCreation creation, out bool fair) => FairRoom.Check(creation.ToSetup(), out fair);

    private void FairCreated(bool fair)
    {
        if (fair)
        {
            _fair = new FairRoom(settings.Value.Fair);
        }
    }

    private void FairAdmitted(string connectionId)
    {
        if (_fair is not null && _room is not null)
        {
            _fair.Admitted(_room, connectionId, _outbox, RoomHub.Now);
            FairArm();
        }
    }

    private void FairLeft(int actor)
    {
        if (_fair is null)
        {
            return;
        }

        _fair.Left(actor, _outbox, RoomHub.Now);
        FairRearm();
    }

    /// <summary>After a departure: the timer goes with the room's last member, else it is set anew.</summary>
    private void FairRearm()
    {
        if (_room is null || _room.IsEmpty)
        {
            _fairTimer?.Dispose();
            _fairTimer = null;
            return;
        }

        FairArm();
    }

    /// <summary>A member's connection was lost: held, its seat plays on by the clock; not held, it left.</summary>
    private void FairLost(int actor)
    {
        if (_fair is not null && _room is not null)
        {
            _fair.Lost(_room, actor, _outbox, RoomHub.Now);
            FairRearm();
        }
    }

    /// <summary>Held seats given up at the end of their window leave the table.</summary>
    private void FairReleased()
    {
        if (_fair is not null && _room is not null)
        {
            _fair.Released(_room, _outbox, RoomHub.Now);
            FairRearm();
        }
    }

    /// <summary>True when the call was the fair room's to take (answered or refused), false when it is relayed.</summary>
    private bool FairCall(string connectionId, string method, byte[] args)
    {
        if (_fair is null || !_fair.Take(_room!, connectionId, method, args, _outbox, RoomHub.Now))
        {
            return false;
        }

        FairArm();
        return true;
    }

    /// <summary>Sets the room's one timer to the table's next deadline.</summary>
    private void FairArm()
    {
        if (_fair?.Deadline is not { } due)
        {
            _fairTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }

        var wait = due - RoomHub.Now;
        _fairTimer ??= TimeProvider.System.CreateTimer(
            static grain => ((RoomGrain)grain!).FairTick(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _fairTimer.Change(wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
    }

    private void FairTick()
    {
        lock (_gate)
        {
            if (_fair is null || _room is null)
            {
                _fairTimer?.Dispose();
                _fairTimer = null;
                return;
            }

            _fair.Tick(_outbox, RoomHub.Now);
            _outbox.Sent();
            FairArm();
        }
    }
}
