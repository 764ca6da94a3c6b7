using System.Numerics;
using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>
/// Looks ahead by playing the rest of the round out many times. The cards the seat cannot see (the others'
/// hands and the draw pile) are dealt at random from the cards it has not seen, each hand at its real size and
/// each card only as one the plays in view left it could be (<see cref="WatchedHands"/>), so only what the seat
/// knows goes in; the deals come from a generator seeded with that knowledge, so the same position always gives
/// the same choice. In the play-outs the others play the first-card rule.
/// </summary>
internal sealed class ComputerLookahead
{
    private const int DECK = 54;
    private const int PLUS_FOUR = 52;
    private const int WILD = 53;
    private const int MAX_TURNS = 400;

    // Moves of a play-out's first turn that lay nothing.
    private const int DRAW = -2;
    private const int PASS = -3;

    /// <summary>Play-outs per candidate; the same deals serve every candidate, so their scores differ by the move alone.</summary>
    public const int DEALS = 160;

    [ThreadStatic]
    private static ComputerLookahead? shared;

    // Play-out state, reused between moves: hands as lists of card numbers, seat 0 is the seat choosing.
    private readonly List<int>[] mHands = [[], [], [], []];
    private readonly int[] mPile = new int[DECK];
    private readonly int[] mDiscards = new int[DECK];
    private readonly int[] mUnseen = new int[DECK];
    private readonly int[] mDeal = new int[DECK];
    private readonly ulong[] mSlotMask = new ulong[DECK];
    private readonly int[] mSlotSeat = new int[DECK];
    private int mPileCount;
    private int mDiscardCount;
    private int mSeats;
    private int mDir;
    private int mColor;
    private int mRank;
    private ulong mRng;

    public static ComputerLookahead instance => shared ??= new ComputerLookahead();

    public static int number(Card c) => c.ACTION switch
    {
        ACTION_CARDS.PlusFour => PLUS_FOUR,
        ACTION_CARDS.Wild => WILD,
        _ => ((int)c.COLOR * 13) + c.RANK,
    };

    private static int colourOf(int n) => n < PLUS_FOUR ? n / 13 : 4;

    private static int rankOf(int n) => n < PLUS_FOUR ? n % 13 : n == PLUS_FOUR ? RANK_DRAW_FOUR : RANK_WILD;

    /// <summary>
    /// The card to lay among the ones that fit, or null: none fits, or only colourless cards fit and keeping
    /// them does better, by drawing instead or, having drawn, by passing.
    /// </summary>
    public Card? chooseCard(in SeatView view)
    {
        Card? only = null;
        var fitting = 0;
        var colourlessOnly = true;
        foreach (var c in view.Hand)
        {
            if (c.COLOR == view.Color || c.RANK == view.Rank || KESH.isColourless(c))
            {
                only ??= c;
                fitting++;
                colourlessOnly &= KESH.isColourless(c);
            }
        }

        if (fitting == 0 || (fitting == 1 && !colourlessOnly))
        {
            return only;
        }

        var seed = seedOf(view);
        Card? best = null;
        var bestScore = int.MinValue;
        foreach (var c in view.Hand)
        {
            if (!(c.COLOR == view.Color || c.RANK == view.Rank || KESH.isColourless(c)))
            {
                continue;
            }

            var score = 0;
            for (var d = 0; d < DEALS; d++)
            {
                score += playOut(view, seed, d, number(c), -1);
            }

            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }

        // A colourless card is the one sure last card: holding it may be worth a card drawn. Laying wins ties.
        if (colourlessOnly)
        {
            var keep = 0;
            for (var d = 0; d < DEALS; d++)
            {
                keep += playOut(view, seed, d, view.Drew ? PASS : DRAW, -1);
            }

            if (keep > bestScore)
            {
                best = null;
            }
        }

        return best;
    }

    /// <summary>The colour to name after this seat's colourless card, already on the pile.</summary>
    public int chooseColour(in SeatView view, int tieBreak)
    {
        var seed = seedOf(view) ^ 0x9E3779B97F4A7C15UL;
        var best = tieBreak;
        var bestScore = int.MinValue;
        for (var k = 0; k < 4; k++)
        {
            var colour = (tieBreak + k) % 4;
            var score = 0;
            for (var d = 0; d < DEALS; d++)
            {
                score += playOut(view, seed, d, -1, colour);
            }

            if (score > bestScore)
            {
                best = colour;
                bestScore = score;
            }
        }

        return best;
    }

    // One play-out from the view: first `lay` (a card, a draw or a pass; or, with a colour, the naming after a
    // colourless card already laid), then everyone to the end. Scores 100 for a win, less a point for each card left.
    private int playOut(in SeatView view, ulong seed, int deal, int lay, int colour)
    {
        dealHidden(view, seed + ((ulong)deal * 0xD1B54A32D192ED03UL));
        int seat;
        if (lay == PASS)
        {
            seat = step(0, 1);
        }
        else if (lay == DRAW)
        {
            // The drawn card is laid when it fits and is not another card to keep.
            var before = mHands[0].Count;
            draw(0, 1);
            var got = mHands[0].Count > before ? mHands[0][^1] : -1;
            if (got is >= 0 and < PLUS_FOUR && (colourOf(got) == mColor || rankOf(got) == mRank))
            {
                seat = layCard(0, got);
                if (seat < 0)
                {
                    return 100;
                }
            }
            else
            {
                seat = step(0, 1);
            }
        }
        else if (lay >= 0)
        {
            seat = layCard(0, lay);
            if (seat < 0)
            {
                return 100;
            }
        }
        else
        {
            // The colourless card is on the pile; its effect on the next seat follows the colour.
            mColor = colour;
            seat = view.Rank == RANK_DRAW_FOUR ? penalty(0, 4) : step(0, 1);
        }

        for (var turn = 0; turn < MAX_TURNS; turn++)
        {
            var next = playTurn(seat);
            if (next < 0)
            {
                return seat == 0 ? 100 : 50 - mHands[0].Count;
            }

            seat = next;
        }

        return 50 - mHands[0].Count;
    }

    private void dealHidden(in SeatView view, ulong seed)
    {
        mRng = seed | 1;
        Span<bool> seen = stackalloc bool[DECK];
        mSeats = Math.Clamp(view.ActiveSeats, 2, 4);
        mDir = 1;
        var mine = mHands[0];
        mine.Clear();

        // By index: a play-out is dealt many times a move, and the hand's enumerator would be made each time.
        var hand = view.Hand;
        for (var i = 0; i < hand.Count; i++)
        {
            var n = number(hand[i]);
            mine.Add(n);
            seen[n] = true;
        }

        mDiscardCount = 0;
        var discards = view.Discards;
        for (var i = 0; i < discards.Count; i++)
        {
            var n = number(discards[i]);
            if (!seen[n])
            {
                seen[n] = true;
                mDiscards[mDiscardCount++] = n;
            }
        }

        var unseen = 0;
        for (var n = 0; n < DECK; n++)
        {
            if (!seen[n])
            {
                mUnseen[unseen++] = n;
            }
        }

        // A fresh shuffle of the unseen cards each deal.
        Array.Copy(mUnseen, mDeal, unseen);
        for (var i = unseen - 1; i > 0; i--)
        {
            var j = (int)(next() % (ulong)(i + 1));
            (mDeal[i], mDeal[j]) = (mDeal[j], mDeal[i]);
        }

        var at = 0;
        // Every hidden card the others hold, with what it cannot be; the most ruled out first, so the cards
        // that can only be few things get them before the open ones take them.
        var slots = 0;
        for (var s = 1; s < mSeats; s++)
        {
            mHands[s].Clear();
            var clues = view.CluesAt(s);
            var lacks = 0UL;
            var shortOf = view.ShortOfAt(s);
            for (var c = 0; c < 4; c++)
            {
                if ((shortOf & (1 << c)) != 0)
                {
                    lacks |= WatchedHands.colourMask((CARD_COLORS)c);
                }
            }

            var count = Math.Min(view.CountAt(s), DECK);
            for (var k = 0; k < count && slots < DECK; k++)
            {
                var mask = (k < clues.Length ? clues[k] : 0) | lacks | view.UnderPile;
                var i = slots++;
                while (i > 0 && BitOperations.PopCount(mSlotMask[i - 1]) < BitOperations.PopCount(mask))
                {
                    mSlotMask[i] = mSlotMask[i - 1];
                    mSlotSeat[i] = mSlotSeat[i - 1];
                    i--;
                }

                mSlotMask[i] = mask;
                mSlotSeat[i] = s;
            }
        }

        for (var i = 0; i < slots && at < unseen; i++)
        {
            // The first card of the shuffle this one may be; when none may, the clues were wrong and any will do.
            var pick = at;
            for (var j = at; j < unseen; j++)
            {
                if ((mSlotMask[i] & (1UL << mDeal[j])) == 0)
                {
                    pick = j;
                    break;
                }
            }

            (mDeal[at], mDeal[pick]) = (mDeal[pick], mDeal[at]);
            mHands[mSlotSeat[i]].Add(mDeal[at++]);
        }

        mPileCount = 0;
        while (at < unseen)
        {
            mPile[mPileCount++] = mDeal[at++];
        }

        mColor = view.Color < CARD_COLORS.COLOR_BLACK ? (int)view.Color : 0;
        mRank = view.Rank;
    }

    // Seat `seat` plays its turn; the seat to play next, or -1 when it has just emptied its hand.
    private int playTurn(int seat)
    {
        var card = pick(seat);
        if (card < 0)
        {
            draw(seat, 1);
            card = pick(seat);
            if (card < 0)
            {
                return step(seat, 1);
            }
        }

        return layCard(seat, card);
    }

    private int layCard(int seat, int card)
    {
        var hand = mHands[seat];
        hand.Remove(card);
        mDiscards[mDiscardCount++] = card;
        mRank = rankOf(card);
        if (card < PLUS_FOUR)
        {
            mColor = colourOf(card);
        }

        if (hand.Count == 0)
        {
            return -1;
        }

        switch (mRank)
        {
            case RANK_SKIP:
                return step(seat, 2);
            case RANK_REVERSE:
                if (mSeats == 2)
                {
                    return seat;
                }

                mDir = -mDir;
                return step(seat, 1);
            case RANK_DRAW_TWO:
                return penalty(seat, 2);
            case RANK_DRAW_FOUR:
                mColor = nameColour(seat);
                return penalty(seat, 4);
            case RANK_WILD:
                mColor = nameColour(seat);
                return step(seat, 1);
            default:
                return step(seat, 1);
        }
    }

    private int penalty(int seat, int cards)
    {
        draw(step(seat, 1), cards);
        return step(seat, 2);
    }

    private int step(int seat, int by) => (((seat + (mDir * by)) % mSeats) + mSeats) % mSeats;

    // The seat choosing follows the colour it holds most of; the others lay the first card that fits.
    private int pick(int seat)
    {
        var hand = mHands[seat];
        var best = -1;
        var bestScore = int.MinValue;
        foreach (var n in hand)
        {
            var c = colourOf(n);
            if (c != mColor && rankOf(n) != mRank && n < PLUS_FOUR)
            {
                continue;
            }

            int score;
            if (seat == 0)
            {
                score = n >= PLUS_FOUR ? (n == WILD ? -200 : -300) : count(hand, c) * 10;
            }
            else
            {
                // Colour first, lowest rank first; then rank, from the colour whose lowest card is lowest; then the
                // draw four before the wild: the first fitting card in hand order.
                score = c == mColor ? 1000 - rankOf(n) : n < PLUS_FOUR ? 500 - lowest(hand, c) : n == PLUS_FOUR ? 2 : 1;
            }

            if (score > bestScore)
            {
                best = n;
                bestScore = score;
            }
        }

        return best;
    }

    private static int lowest(List<int> hand, int colour)
    {
        var low = 13;
        foreach (var x in hand)
        {
            if (colourOf(x) == colour)
            {
                low = Math.Min(low, rankOf(x));
            }
        }

        return low;
    }

    private int nameColour(int seat)
    {
        if (seat != 0)
        {
            return (int)(next() % 4);
        }

        var hand = mHands[0];
        var best = 0;
        var bestCount = -1;
        for (var c = 0; c < 4; c++)
        {
            var n = count(hand, c);
            if (n > bestCount)
            {
                best = c;
                bestCount = n;
            }
        }

        return best;
    }

    private static int count(List<int> hand, int colour)
    {
        var n = 0;
        foreach (var x in hand)
        {
            if (colourOf(x) == colour)
            {
                n++;
            }
        }

        return n;
    }

    private void draw(int seat, int cards)
    {
        for (var k = 0; k < cards; k++)
        {
            if (mPileCount == 0)
            {
                refill();
            }

            if (mPileCount == 0)
            {
                return;
            }

            mHands[seat].Add(mPile[--mPileCount]);
        }
    }

    // As at the table: every discard but the two newest goes under the draw pile, oldest first.
    private void refill()
    {
        var keep = Math.Min(2, mDiscardCount);
        var moved = mDiscardCount - keep;
        for (var i = moved - 1; i >= 0; i--)
        {
            mPile[mPileCount++] = mDiscards[i];
        }

        Array.Copy(mDiscards, moved, mDiscards, 0, keep);
        mDiscardCount = keep;
    }

    private ulong next()
    {
        // xorshift64*: small, fast and the same on every machine.
        mRng ^= mRng >> 12;
        mRng ^= mRng << 25;
        mRng ^= mRng >> 27;
        return mRng * 0x2545F4914F6CDD1DUL;
    }

    private static ulong seedOf(in SeatView view)
    {
        var h = 14695981039346656037UL;
        void mix(int v) => h = (h ^ (uint)v) * 1099511628211UL;
        foreach (var c in view.Hand)
        {
            mix(number(c));
        }

        mix(-1);
        for (var i = 0; i < view.Discards.Count; i++)
        {
            mix(number(view.Discards[i]));
        }

        mix((int)view.Color);
        mix(view.Rank);
        for (var s = 1; s < view.ActiveSeats; s++)
        {
            mix(view.CountAt(s));
        }

        return h;
    }
}
