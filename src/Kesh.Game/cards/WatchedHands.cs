using System.Numerics;
using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>
/// What anyone at the table can tell about each hand from the plays and draws in view: per seat, for every
/// card it holds, the cards that card cannot be. It never looks at a hand or the pile, only at what is laid,
/// who draws in their own turn, who passes, how many cards each seat holds and which discards went under the
/// pile; so it is the same for every seat watching.
/// </summary>
/// <remarks>
/// A card's clues are what the seat showed it lacked since the card came into the hand. Every clue holds for
/// the whole hand at that moment and a new card starts with none, so the older a card the more it is known
/// to lack: the slots of a seat, oldest first, hold ever fewer clues. The exception is a card drawn from the
/// discards turned under, which is known for sure from the start.
/// </remarks>
public sealed class WatchedHands
{
    public const int DECK = 54;
    public const int PLUS_FOUR = 52;
    public const int WILD = 53;

    private const ulong COLOURLESS = (1UL << PLUS_FOUR) | (1UL << WILD);

    // Per seat, one mask per card in hand, oldest first.
    private readonly List<ulong>[] mSlots = [[], [], [], []];

    // The discards turned under the draw pile and not yet drawn, in the order they will be drawn, and how
    // many cards lie above them.
    private readonly List<int> mUnder = [];
    private int mAbove;

    private const ulong ALL = (1UL << DECK) - 1;

    /// <summary>A card's number: colour times 13 plus rank for the coloured cards, then the draw four and the wild.</summary>
    public static int number(Card c) => c.ACTION switch
    {
        ACTION_CARDS.PlusFour => PLUS_FOUR,
        ACTION_CARDS.Wild => WILD,
        _ => ((int)c.COLOR * 13) + c.RANK,
    };

    /// <summary>Every card of a colour, as a mask; nothing for the black of a colourless card.</summary>
    public static ulong colourMask(CARD_COLORS colour) =>
        colour < CARD_COLORS.COLOR_BLACK ? 0x1FFFUL << ((int)colour * 13) : 0;

    /// <summary>Every coloured card of a rank, as a mask.</summary>
    public static ulong rankMask(int rank)
    {
        if (rank is < 0 or > 12)
        {
            return 0;
        }

        var m = 0UL;
        for (var c = 0; c < 4; c++)
        {
            m |= 1UL << ((c * 13) + rank);
        }

        return m;
    }

    /// <summary>The cards that would fit on this colour and rank.</summary>
    public static ulong fitting(CARD_COLORS colour, int rank) => colourMask(colour) | rankMask(rank) | COLOURLESS;

    /// <summary>
    /// What a draw in its own turn shows of a hand, by who draws: a person (null) may draw for reasons of its
    /// own, so only the colour is read; Sharp draws whenever keeping its hand plays out better, so it shows
    /// nothing; the other levels draw only when nothing fits. A computer that passes after the draw shows the
    /// same of the card drawn.
    /// </summary>
    public static ulong drawShows(COMPUTER_LEVEL? level, CARD_COLORS colour, int rank) => level switch
    {
        null => colourMask(colour),
        COMPUTER_LEVEL.Sharp => 0,
        _ => fitting(colour, rank),
    };

    /// <summary>A new deal: nothing is known.</summary>
    public void reset()
    {
        foreach (var s in mSlots)
        {
            s.Clear();
        }

        mUnder.Clear();
        mAbove = 0;
    }

    /// <summary>Cards in view that are in no hand: the discards turned under the draw pile and not yet drawn.</summary>
    public ulong underPile
    {
        get
        {
            var m = 0UL;
            foreach (var n in mUnder)
            {
                m |= 1UL << n;
            }

            return m;
        }
    }

    /// <summary>
    /// The discards turned under the draw pile and not yet drawn, by card number, in the order the draws will
    /// take them once the cards above them are gone: they went under face up, oldest first, unshuffled.
    /// </summary>
    public IReadOnlyList<int> underOrder => mUnder;

    /// <summary>The discards <paramref name="cards"/>, oldest first, go under the draw pile, which holds <paramref name="pile"/> cards.</summary>
    public void refilled(IEnumerable<Card> cards, int pile)
    {
        ArgumentNullException.ThrowIfNull(cards);
        mAbove = Math.Max(0, pile - mUnder.Count);
        foreach (var c in cards)
        {
            mUnder.Add(number(c));
        }
    }

    /// <summary>
    /// The seat lays <paramref name="card"/> on this colour and rank, holding <paramref name="count"/> cards
    /// before it. A seat known to lay by the first-card rule shows more: the lowest card of the colour, or no
    /// card of the colour at all, or, for a colourless card, nothing else that fitted.
    /// </summary>
    public void laid(int seat, Card card, CARD_COLORS colour, int rank, int count, bool firstCardRule)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!sync(seat, count))
        {
            return;
        }

        var n = number(card);
        if (firstCardRule && colour < CARD_COLORS.COLOR_BLACK)
        {
            var lacks = 0UL;
            if (card.COLOR == colour)
            {
                // The hand's order puts a colour's ranks rising: nothing lower of it was there.
                lacks = colourMask(colour) & ((1UL << n) - 1);
            }
            else if (KESH.isColourless(card))
            {
                lacks = colourMask(colour) | rankMask(rank) | (card.ACTION == ACTION_CARDS.Wild ? 1UL << PLUS_FOUR : 0);
            }
            else
            {
                lacks = colourMask(colour);
            }

            add(seat, lacks & ~(1UL << n));
        }

        remove(seat, n);
    }

    /// <summary>
    /// The seat draws one card, holding <paramref name="count"/> before it. In its own turn its hand then had
    /// none of <paramref name="shows"/> (see <see cref="drawShows"/>); a penalty's card shows nothing.
    /// </summary>
    public void drew(int seat, bool ownTurn, ulong shows, int count)
    {
        // Once the cards above are gone, a draw takes the oldest of those turned under: that card is known.
        var known = -1;
        if (mAbove > 0)
        {
            mAbove--;
        }
        else if (mUnder.Count > 0)
        {
            known = mUnder[0];
            mUnder.RemoveAt(0);
        }

        if (!sync(seat, count))
        {
            return;
        }

        if (ownTurn)
        {
            add(seat, shows);
        }

        mSlots[seat].Add(known >= 0 ? ALL & ~(1UL << known) : 0);
    }

    /// <summary>A computer seat drew and still laid nothing: the card drawn is none of <paramref name="shows"/> either.</summary>
    public void passed(int seat, ulong shows, int count)
    {
        if (sync(seat, count))
        {
            add(seat, shows);
        }
    }

    /// <summary>For each of the seat's <paramref name="count"/> cards, oldest first, the cards it cannot be.</summary>
    public ulong[] cluesOf(int seat, int count)
    {
        var result = new ulong[Math.Max(0, count)];
        cluesOf(seat, result);
        return result;
    }

    /// <summary>The same into <paramref name="into"/>, one entry per card held: a computer's turn takes its view without allocating.</summary>
    public void cluesOf(int seat, Span<ulong> into)
    {
        into.Clear();
        if (seat < 0 || seat >= mSlots.Length)
        {
            return;
        }

        var slots = mSlots[seat];
        for (var i = 0; i < into.Length && i < slots.Count; i++)
        {
            into[i] = slots[i];
        }
    }

    /// <summary>A bit per colour (red is bit 0) that no card of the seat's can be.</summary>
    public int shortOf(int seat, int count)
    {
        if (seat < 0 || seat >= mSlots.Length || count <= 0)
        {
            return 0;
        }

        var all = ~0UL;
        var slots = mSlots[seat];
        for (var i = 0; i < count; i++)
        {
            all &= i < slots.Count ? slots[i] : 0;
        }

        var bits = 0;
        for (var c = 0; c < 4; c++)
        {
            var m = colourMask((CARD_COLORS)c);
            if ((all & m) == m)
            {
                bits |= 1 << c;
            }
        }

        return bits;
    }

    // The hand holds `count` cards: cards the watch missed (the deal) are new to it, and a watch that counted
    // more than the hand holds forgets its newest.
    private bool sync(int seat, int count)
    {
        if (seat < 0 || seat >= mSlots.Length)
        {
            return false;
        }

        var slots = mSlots[seat];
        while (slots.Count < count)
        {
            slots.Add(0);
        }

        if (slots.Count > count)
        {
            slots.RemoveRange(Math.Max(0, count), slots.Count - Math.Max(0, count));
        }

        return true;
    }

    private void add(int seat, ulong lacks)
    {
        var slots = mSlots[seat];
        for (var i = 0; i < slots.Count; i++)
        {
            slots[i] |= lacks;
        }
    }

    // The card laid came from the slot that allows it and rules out most: a card known for sure is that one;
    // else the oldest that allows it, as the slots after it, each knowing no more than the one before, can take
    // the place of the ones before them, so no slot keeps a clue its card lacks.
    private void remove(int seat, int n)
    {
        var slots = mSlots[seat];
        if (slots.Count == 0)
        {
            return;
        }

        var bit = 1UL << n;
        var at = -1;
        for (var i = 0; i < slots.Count; i++)
        {
            if ((slots[i] & bit) == 0 && (at < 0 || BitOperations.PopCount(slots[i]) > BitOperations.PopCount(slots[at])))
            {
                at = i;
            }
        }

        if (at >= 0)
        {
            slots.RemoveAt(at);
            return;
        }

        // A card it could not hold by the clues (a person who broke the rule we read): nothing here is sure now.
        slots.RemoveAt(slots.Count - 1);
        for (var i = 0; i < slots.Count; i++)
        {
            slots[i] = 0;
        }
    }
}
