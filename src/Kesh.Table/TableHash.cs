using System.Runtime.InteropServices;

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
        h = addCards(h, CollectionsMarshal.AsSpan(state.pileList));
        h = add(h, -1);
        h = addCards(h, CollectionsMarshal.AsSpan(state.discardList));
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
            for (var i = 0; i < seats.Count; i++)
            {
                var s = seats[i];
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
            h = addHand(h, CollectionsMarshal.AsSpan(next.hand));
            h = add(h, -3);
        }

        return h;
    }

    // Spans of the state's own lists: a digest is taken at every turn, and enumerating the lists as
    // read-only lists would make an enumerator each time.
    private static ulong addCards(ulong h, ReadOnlySpan<int> cards)
    {
        h = add(h, cards.Length);
        for (var i = 0; i < cards.Length; i++)
        {
            h = add(h, cards[i]);
        }

        return h;
    }

    private static ulong addHand(ulong h, ReadOnlySpan<int> cards)
    {
        Span<int> positions = stackalloc int[cards.Length];
        cards.CopyTo(positions);
        positions.Sort();
        h = add(h, cards.Length);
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
