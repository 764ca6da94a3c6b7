using Kesh.Rooms.Protocol;
using Kesh.Table;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;

namespace Kesh.Rooms.Fair;

/// <summary>The fair table: what it tells its members.</summary>
public sealed partial class FairTable
{
    private void SendView(int actor, TimeSpan now)
    {
        var table = Table;
        var seats = new int[table.seats.Count];
        var counts = new int[seats.Length];
        var open = new List<int>(1);
        for (var i = 0; i < seats.Length; i++)
        {
            var seat = table.seats[i];
            seats[i] = seat.actor;
            counts[i] = seat.cards.Count;
            if (seat.isCallOpen)
            {
                open.Add(seat.actor);
            }
        }

        var flags = FairViewFlags.None;
        if (table.drewThisTurn)
        {
            flags |= FairViewFlags.Drew;
        }

        if (table.laidThisTurn)
        {
            flags |= FairViewFlags.Laid;
        }

        if (table.phase != TablePhase.Playing)
        {
            flags |= FairViewFlags.Over;
        }

        var running = table.phase == TablePhase.Playing && !IsBetweenTurns && table.currentActor != TableState.NoActor;
        var left = running && Deadline is { } due ? Math.Max(0, (int)(due - now).TotalMilliseconds) : 0;
        var hand = table.findSeat(actor) is { } own ? own.cards.ToArray() : [];
        _send(actor, Message(
            Messages.View, seats, hand, counts, table.topCard ?? FairProtocol.Hidden, (int)table.colourToMatch,
            table.rankToMatch, table.direction, running ? table.currentActor : TableState.NoActor, table.turnSerial,
            table.pile.Count, (int)flags, open.ToArray(), left));
    }

    private void Broadcast(ServerMessage message)
    {
        foreach (var member in _present)
        {
            _send(member, message);
        }
    }

    private static ServerMessage Message(string method, params object?[] args) =>
        ServerMessage.Call(FairProtocol.ServerActor, method, ValueCodec.EncodeArguments(args));

    private static TimeSpan Seconds(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds));
}
