namespace Kesh.Table;

/// <summary>
/// A table's counts packed in 64 bits, kept beside a digest: when two digests differ these say what differs
/// (a hand's size, the pile, the top card), where a digest alone cannot. Bits from the lowest: pile count 6,
/// top card 6 (63 for none), colour 3, direction 1, last action 3, cards owed 5, then per seat in the table's
/// order its hand size 6, active 1 and call open 1.
/// </summary>
public static class TableShape
{
    public const int NoCard = 63;

    public static ulong compute(TableState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        ulong v = (ulong)Math.Min(state.pile.Count, 63);
        v |= (ulong)(state.topCard ?? NoCard) << 6;
        v |= (ulong)((int)state.colourToMatch & 7) << 12;
        v |= (ulong)(state.direction & 1) << 15;
        v |= (ulong)((int)state.lastAction & 7) << 16;
        v |= (ulong)Math.Min(state.owedCount, 31) << 19;
        for (var i = 0; i < state.seats.Count && i < 4; i++)
        {
            var s = state.seats[i];
            var seat = (ulong)(uint)Math.Min(s.cards.Count, 63) | (s.isActive ? 64UL : 0UL) | (s.isCallOpen ? 128UL : 0UL);
            v |= seat << (24 + (8 * i));
        }

        return v;
    }

    /// <summary>The same counts for the same seats listed from the <paramref name="first"/>-th on, of <paramref name="seats"/>.</summary>
    public static ulong rotate(ulong shape, int first, int seats)
    {
        if (seats is < 1 or > 4 || first <= 0 || first >= seats)
        {
            return shape;
        }

        var v = shape & 0xFF_FFFFUL;
        for (var i = 0; i < seats; i++)
        {
            var from = (i + first) % seats;
            v |= ((shape >> (24 + (8 * from))) & 0xFFUL) << (24 + (8 * i));
        }

        return v;
    }
}
