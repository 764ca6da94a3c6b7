namespace Kesh.Table;

/// <summary>
/// A stable 64-bit digest (FNV-1a) of the state every client of a table must agree on, everything that
/// decides a later act: the draw pile in order, each hand (as a set: its order on screen is each client's
/// own), the discard pile, the colour and rank to match, the direction, whose turn it is, the last card's
/// action, cards a penalty still owes, and per seat whether it is active and whether its call is open.
/// Seats are named by actor number, not by seat index, since each client sees itself at seat 0.
/// </summary>
public static class TableHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong compute(TableState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var h = OffsetBasis;
        h = addCards(h, state.pile);
        h = add(h, -1);
        h = addCards(h, state.discards);
        h = add(h, -2);
        h = add(h, (int)state.colourToMatch);
        h = add(h, state.rankToMatch);
        h = add(h, state.direction);
        h = add(h, state.currentActor);
        h = add(h, (int)state.lastAction);
        h = add(h, state.owedCount);

        // Hands by actor number, lowest first.
        var seats = state.seats;
        var last = int.MinValue;
        // Index loops: a foreach over the read-only lists would box an enumerator each, at every turn.
        for (var k = 0; k < seats.Count; k++)
        {
            SeatState? next = null;
            for (var j = 0; j < seats.Count; j++)
            {
                var s = seats[j];
                if (s.actor > last && (next is null || s.actor < next.actor))
                {
                    next = s;
                }
            }

            if (next is null)
            {
                break;
            }

            last = next.actor;
            h = add(h, next.actor);
            h = add(h, next.isActive ? 1 : 0);
            h = add(h, next.isCallOpen ? 1 : 0);
            h = addHand(h, next.cards);
            h = add(h, -3);
        }

        return h;
    }

    private static ulong addCards(ulong h, IReadOnlyList<int> cards)
    {
        h = add(h, cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            h = add(h, cards[i]);
        }

        return h;
    }

    private static ulong addHand(ulong h, IReadOnlyList<int> cards)
    {
        Span<int> positions = stackalloc int[cards.Count];
        for (var i = 0; i < cards.Count; i++)
        {
            positions[i] = cards[i];
        }

        positions.Sort();
        h = add(h, cards.Count);
        foreach (var p in positions)
        {
            h = add(h, p);
        }

        return h;
    }

    private static ulong add(ulong h, int value)
    {
        var v = (uint)value;
        for (var i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= Prime;
        }

        return h;
    }
}
