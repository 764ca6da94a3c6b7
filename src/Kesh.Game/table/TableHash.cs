namespace Kesh.Game;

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

    public static ulong compute(GameScene table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var h = OffsetBasis;
        h = addCards(h, table.mCards);
        h = add(h, -1);
        h = addCards(h, table.mDroppedCards);
        h = add(h, -2);
        h = add(h, (int)table.DROPPED_CARD_COLOR);
        h = add(h, table.DROPPED_CARD_RANK);
        h = add(h, table.mPlayDirection);
        var current = table.playerAtSeat(table.mCurPlayerIndex);
        h = add(h, current?.mID ?? -1);
        h = add(h, (int)table.lastCardType);
        h = add(h, table.owedCardCount);

        // Hands by actor number, lowest first.
        var players = table.mPlayers;
        var last = int.MinValue;
        for (var k = 0; k < players.Count; k++)
        {
            Player? next = null;
            foreach (var p in players)
            {
                if (p.mID > last && (next is null || p.mID < next.mID))
                {
                    next = p;
                }
            }

            if (next is null)
            {
                break;
            }

            last = next.mID;
            h = add(h, next.mID);
            h = add(h, next.mIsActive ? 1 : 0);
            h = add(h, next.mIsKESHdisplayed ? 1 : 0);
            h = addHand(h, next.mCards);
            h = add(h, -3);
        }

        return h;
    }

    private static ulong addCards(ulong h, List<Card> cards)
    {
        h = add(h, cards.Count);
        foreach (var c in cards)
        {
            h = add(h, Deck.getDeckPosition(c.COLOR, c.RANK));
        }

        return h;
    }

    private static ulong addHand(ulong h, List<Card> cards)
    {
        Span<int> positions = stackalloc int[cards.Count];
        for (var i = 0; i < cards.Count; i++)
        {
            positions[i] = Deck.getDeckPosition(cards[i].COLOR, cards[i].RANK);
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
