using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Fair;

/// <summary>
/// What makes a room fair, free of any transport: its table, the seats its members take, which of their
/// calls the table takes and which still travel between them. The room's owner (a grain, or the in-process
/// service) runs one call at a time, passes its outbox and the time in, and calls <see cref="Tick"/> at
/// <see cref="Deadline"/>.
/// </summary>
public sealed class FairRoom
{
    // Calls members of a fair room may still send each other: they say nothing about the cards.
    private static readonly HashSet<string> Relayed = new(StringComparer.Ordinal)
    {
        "onReceivedChatMessge",
        "onProfileInfoUpdate",
    };

    // A seat's member by actor number; null while it is away and its seat is held.
    private readonly Dictionary<int, string?> _members = [];
    private IRoomOutbox? _outbox;

    public FairRoom(FairSettings settings, Func<int, int>? pick = null) => Table = new FairTable(settings, Send, pick);

    public FairTable Table { get; }

    public TimeSpan? Deadline => Table.Deadline;

    /// <summary>Whether a room's setup asks for a fair room, and whether it has the seats one needs.</summary>
    public static JoinFailure Check(RoomSetup setup, out bool fair)
    {
        ArgumentNullException.ThrowIfNull(setup);
        fair = ValueCodec.DecodeProperties(setup.CustomProperties).TryGetValue(FairProtocol.RoomProperty, out var value)
            && value is true;
        return fair && setup.MaxPlayers is < 2 or > 4 ? JoinFailure.InvalidOptions : JoinFailure.None;
    }

    /// <summary>
    /// A new member takes a seat; the last free seat closes the room and deals. Once dealt, only a seat's own
    /// member comes in, back with its token: it is sent its own view of the table as it is now.
    /// </summary>
    public void Admitted(Room room, string memberId, IRoomOutbox outbox, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(room);
        var actor = room.ActorOf(memberId);
        _outbox = outbox;
        if (Table.HasStarted)
        {
            if (_members.ContainsKey(actor))
            {
                _members[actor] = memberId;
                Table.Back(actor, now);
            }

            return;
        }

        _members[actor] = memberId;
        if (room.PlayerCount < room.MaxPlayers)
        {
            return;
        }

        var actors = _members.Keys.Order().ToArray();
        room.SetOpen(_members[actors[0]]!, false, outbox);
        Table.Start(actors, now);
    }

    /// <summary>
    /// A member's connection was lost. While the room holds its seat the table keeps it in play and tells it
    /// nothing, and the clock plays its turns; a seat not held is a departure.
    /// </summary>
    public void Lost(Room room, int actor, IRoomOutbox outbox, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (!room.HasSeat(actor))
        {
            Left(actor, outbox, now);
        }
        else if (_members.ContainsKey(actor))
        {
            _members[actor] = null;
        }
    }

    /// <summary>Seats the room gave up at the end of their window are departures.</summary>
    public void Released(Room room, IRoomOutbox outbox, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(room);
        foreach (var actor in _members.Keys.ToArray())
        {
            if (!room.HasSeat(actor))
            {
                Left(actor, outbox, now);
            }
        }
    }

    /// <summary>A member of that actor number has left the room.</summary>
    public void Left(int actor, IRoomOutbox outbox, TimeSpan now)
    {
        if (_members.Remove(actor))
        {
            _outbox = outbox;
            Table.Leave(actor, now);
        }
    }

    /// <summary>True when the call was the table's to take (answered or refused); false when it travels as usual.</summary>
    public bool Take(Room room, string memberId, string method, byte[] args, IRoomOutbox outbox, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(room);
        var actor = room.ActorOf(memberId);
        if (Relayed.Contains(method) || actor == 0)
        {
            return false;
        }

        _outbox = outbox;
        if (!FairProtocol.IsFairMethod(method))
        {
            Table.Refuse(actor, FairRefusal.NotAllowed, -1);
            return true;
        }

        if (FairArgs.TryRead(args, out var read))
        {
            Table.Handle(actor, method, read, now);
        }
        else
        {
            Table.Refuse(actor, FairRefusal.Malformed, -1);
        }
        return true;
    }

    public void Tick(IRoomOutbox outbox, TimeSpan now)
    {
        _outbox = outbox;
        Table.Tick(now);
    }

    private void Send(int actor, ServerMessage message)
    {
        if (_outbox is not null && _members.TryGetValue(actor, out var memberId) && memberId is not null)
        {
            _outbox.Send(memberId, message);
        }
    }
}
