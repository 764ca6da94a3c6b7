using Kesh.Rooms;
using Kesh.Rooms.Fair;
using Kesh.Rooms.Protocol;
using Kesh.RoomServer.Fair;
using Kesh.RoomServer.Hubs;

namespace Kesh.RoomServer.Grains;

/// <summary>
/// A fair room: the grain holds the table. Its members' "fair." calls go to the table instead of to each
/// other, and between members only the chat and profiles still travel, since every act is the table's to
/// announce. The table's deadlines run on a timer of the room's own, under the room's lock like any request.
/// </summary>
public sealed partial class RoomGrain
{
    // Calls that members of a fair room may still send each other: they say nothing about the cards.
    private static readonly HashSet<string> FairRelayed = new(StringComparer.Ordinal)
    {
        "onReceivedChatMessge",
        "onProfileInfoUpdate",
    };

    private FairTable? _fair;
    private ITimer? _fairTimer;
    private readonly Dictionary<int, string> _fairMembers = [];

    /// <summary>Whether the creation asks for a fair room, and whether such a room can have its seats.</summary>
    private static JoinFailure FairSetup(RoomCreation creation, out bool fair)
    {
        fair = ValueCodec.DecodeProperties(creation.CustomProperties).TryGetValue(FairProtocol.RoomProperty, out var value)
            && value is true;
        return fair && creation.MaxPlayers is < 2 or > 4 ? JoinFailure.InvalidOptions : JoinFailure.None;
    }

    private void FairCreated(bool fair)
    {
        if (fair)
        {
            _fair = new FairTable(settings.Value.Fair, FairSend);
        }
    }

    /// <summary>A new member takes a seat; the last free seat starts the round, and no one joins it after.</summary>
    private void FairAdmitted(string connectionId)
    {
        if (_fair is null || _room is null || _fair.HasStarted)
        {
            return;
        }

        _fairMembers[_room.ActorOf(connectionId)] = connectionId;
        if (_room.PlayerCount < _room.MaxPlayers)
        {
            return;
        }

        var actors = _fairMembers.Keys.Order().ToArray();
        _room.SetOpen(_fairMembers[actors[0]], false, _outbox);
        _fair.Start(actors, RoomHub.Now);
        FairArm();
    }

    private void FairLeft(int actor)
    {
        if (_fair is null || !_fairMembers.Remove(actor))
        {
            return;
        }

        _fair.Leave(actor, RoomHub.Now);
        if (_room is null || _room.IsEmpty)
        {
            _fairTimer?.Dispose();
            _fairTimer = null;
            return;
        }

        FairArm();
    }

    /// <summary>True when the call was the fair room's to take (answered or refused), false when it is relayed.</summary>
    private bool FairCall(string connectionId, string method, byte[] args)
    {
        if (_fair is null || FairRelayed.Contains(method))
        {
            return false;
        }

        var actor = _room!.ActorOf(connectionId);
        if (actor == 0)
        {
            return false;
        }

        if (!FairProtocol.IsFairMethod(method))
        {
            _fair.Refuse(actor, FairRefusal.NotAllowed, -1);
            return true;
        }

        object?[]? decoded;
        try
        {
            decoded = ValueCodec.DecodeArguments(args);
        }
        catch (FormatException)
        {
            decoded = null;
        }

        _fair.Handle(actor, method, decoded, RoomHub.Now);
        FairArm();
        return true;
    }

    private void FairSend(int actor, ServerMessage message)
    {
        if (_fairMembers.TryGetValue(actor, out var connectionId))
        {
            _outbox.Send(connectionId, message);
        }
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
        if (wait < TimeSpan.Zero)
        {
            wait = TimeSpan.Zero;
        }

        _fairTimer ??= TimeProvider.System.CreateTimer(
            static grain => ((RoomGrain)grain!).FairTick(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _fairTimer.Change(wait, Timeout.InfiniteTimeSpan);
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

            _fair.Tick(RoomHub.Now);
            _outbox.Sent();
            FairArm();
        }
    }
}
