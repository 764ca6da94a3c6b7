using Kesh.Rooms.Fair;
using Kesh.Rooms.Logic;

namespace Kesh.Rooms;

/// <summary>Fair rooms in the process, as the server holds them: each with its table and a timer on the service's clock.</summary>
public sealed partial class InProcessRoomService
{
    private readonly Dictionary<(string Version, string Name), FairSeat> _fair = [];

    /// <summary>
    /// The pace of every fair table this service holds. Unlike the server, a service in the process offers fair
    /// random rooms only when told to (<see cref="FairSettings.Random"/>): its bots and tests play classic ones.
    /// </summary>
    public FairSettings Fair { get; init; } = new() { Random = false };

    /// <summary>The fair tables' uniform pick of 0 to n-1: a secure source unless a test replays its rounds from a seed.</summary>
    public Func<int, int>? FairPick { get; init; }

    private void FairCreated((string, string) key, bool fair)
    {
        if (fair)
        {
            _fair[key] = new FairSeat(new FairRoom(Fair, FairPick));
        }
    }

    private void FairAdmitted((string, string) key, Room room, string memberId)
    {
        if (_fair.TryGetValue(key, out var fair))
        {
            fair.Room.Admitted(room, memberId, this, Now);
            Arm(fair);
        }
    }

    private void FairLeft((string, string) key, Room room, int actor)
    {
        if (!_fair.TryGetValue(key, out var fair))
        {
            return;
        }

        fair.Room.Left(actor, this, Now);
        if (room.IsEmpty)
        {
            fair.Timer?.Dispose();
            _fair.Remove(key);
            return;
        }

        Arm(fair);
    }

    private void FairLost((string, string) key, Room room, int actor)
    {
        if (!_fair.TryGetValue(key, out var fair))
        {
            return;
        }

        fair.Room.Lost(room, actor, this, Now);
        if (room.IsEmpty)
        {
            fair.Timer?.Dispose();
            _fair.Remove(key);
            return;
        }

        Arm(fair);
    }

    private void FairReleased((string, string) key, Room room)
    {
        if (!_fair.TryGetValue(key, out var fair))
        {
            return;
        }

        fair.Room.Released(room, this, Now);
        if (room.IsEmpty)
        {
            fair.Timer?.Dispose();
            _fair.Remove(key);
            return;
        }

        Arm(fair);
    }

    private bool FairCall((string, string)? key, Room room, string memberId, string method, byte[] args)
    {
        if (key is not { } k || !_fair.TryGetValue(k, out var fair) || !fair.Room.Take(room, memberId, method, args, this, Now))
        {
            return false;
        }

        Arm(fair);
        return true;
    }

    private void Arm(FairSeat fair)
    {
        if (fair.Room.Deadline is not { } due)
        {
            fair.Timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }

        var wait = due - Now;
        fair.Timer ??= _time.CreateTimer(
            state => Tick((FairSeat)state!), fair, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        fair.Timer.Change(wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
    }

    private void Tick(FairSeat fair)
    {
        lock (_lock)
        {
            if (!_fair.ContainsValue(fair))
            {
                return;
            }

            fair.Room.Tick(this, Now);
            Arm(fair);
        }
    }

    private sealed class FairSeat(FairRoom room)
    {
        public FairRoom Room { get; } = room;

        public ITimer? Timer { get; set; }
    }
}
