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

    /// <summary>
    /// Play-outs per candidate; the same deals serve every candidate, so their scores differ by the move alone.
    /// Fewer leave the choice to the luck of the deals (160 won a four-seat round 2 points less often); twice
    /// as many won no more.
    /// </summary>
    public const int DEALS = 640;

    [ThreadStatic]
    private static ComputerLookahead? shared;

    // The deals of one choice, made once and played from for every candidate: per deal the four hands as card
    // masks (seat 0 is the seat choosing), then the draw pile, its top last.
    private readonly ulong[] mDealtHands = new ulong[DEALS * 4];
    private readonly int[] mDealtPile = new int[DEALS * DECK];
    private readonly int[] mDealtPileCount = new int[DEALS];
    private readonly ulong[] mDealtRng = new ulong[DEALS];
    private readonly int[] mBaseDiscards = new int[DECK];
    private int mBaseDiscardCount;

    // Play-out state: hands as card masks, the draw pile and the discards as card numbers.
    private readonly ulong[] mHands = new ulong[4];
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
    private int mStartColor;
    private int mStartRank;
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

    private static ulong colourMask(int colour) => colour is >= 0 and < 4 ? 0x1FFFUL << (colour * 13) : 0;

    private static ulong rankMask(int rank) =>
        rank is >= 0 and < 13 ? (1UL << rank) | (1UL << (13 + rank)) | (1UL << (26 + rank)) | (1UL << (39 + rank)) : 0;

    /// <summary>
    /// The card to lay among the ones that fit, or null: none fits, or keeping the hand does better, by drawing
    /// instead or, having drawn, by passing. Drawing keeps the card to match for the next seat, which may be
    /// one it was seen unable to follow.
    /// </summary>
    public Card? chooseCard(in SeatView view)
    {
        Card? only = null;
        var fitting = 0;
        foreach (var c in view.Hand)
        {
            if (c.COLOR == view.Color || c.RANK == view.Rank || KESH.isColourless(c))
            {
                only ??= c;
                fitting++;
            }
        }

        // The last card, when it fits, wins the round.
        if (fitting == 0 || (fitting == 1 && view.Hand.Count == 1))
        {
            return only;
        }

        dealAll(view, seedOf(view));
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
                score += playOut(view, d, number(c), -1);
            }

            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }

        var keep = 0;
        for (var d = 0; d < DEALS; d++)
        {
            keep += playOut(view, d, view.Drew ? PASS : DRAW, -1);
        }

        // Laying wins ties.
        return keep > bestScore ? null : best;
    }

    /// <summary>The colour to name after this seat's colourless card, already on the pile.</summary>
    public int chooseColour(in SeatView view, int tieBreak)
    {
        dealAll(view, seedOf(view) ^ 0x9E3779B97F4A7C15UL);
        var best = tieBreak;
        var bestScore = int.MinValue;
        for (var k = 0; k < 4; k++)
        {
            var colour = (tieBreak + k) % 4;
            var score = 0;
            for (var d = 0; d < DEALS; d++)
            {
                score += playOut(view, d, -1, colour);
            }

            if (score > bestScore)
            {
                best = colour;
                bestScore = score;
            }
        }

        return best;
    }

    // One play-out of deal `deal`: first `lay` (a card, a draw or a pass; or, with a colour, the naming after a
    // colourless card already laid), then everyone to the end. Scores 100 for a win, less a point for each card left.
    private int playOut(in SeatView view, int deal, int lay, int colour)
    {
        restore(deal);
        int seat;
        if (lay == PASS)
        {
            seat = step(0, 1);
        }
        else if (lay == DRAW)
        {
            // The drawn card is laid when it fits and is not another card to keep.
            var got = draw(0, 1);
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
                return seat == 0 ? 100 : 50 - BitOperations.PopCount(mHands[0]);
            }

            seat = next;
        }

        return 50 - BitOperations.PopCount(mHands[0]);
    }

    // Every deal of this choice, from a generator seeded by the position alone.
    private void dealAll(in SeatView view, ulong seed)
    {
        mSeats = Math.Clamp(view.ActiveSeats, 2, 4);
        mStartColor = view.Color < CARD_COLORS.COLOR_BLACK ? (int)view.Color : 0;
        mStartRank = view.Rank;
        for (var d = 0; d < DEALS; d++)
        {
            dealHidden(view, seed + ((ulong)d * 0xD1B54A32D192ED03UL));
            for (var s = 0; s < 4; s++)
            {
                mDealtHands[(d * 4) + s] = mHands[s];
            }

            Array.Copy(mPile, 0, mDealtPile, d * DECK, mPileCount);
            mDealtPileCount[d] = mPileCount;

            // The rest of the deal's stream names the others' colours, the same for every candidate.
            mDealtRng[d] = mRng;
        }

        Array.Copy(mDiscards, mBaseDiscards, mDiscardCount);
        mBaseDiscardCount = mDiscardCount;
    }

    private void restore(int deal)
    {
        for (var s = 0; s < 4; s++)
        {
            mHands[s] = mDealtHands[(deal * 4) + s];
        }

        mPileCount = mDealtPileCount[deal];
        Array.Copy(mDealtPile, deal * DECK, mPile, 0, mPileCount);
        Array.Copy(mBaseDiscards, mDiscards, mBaseDiscardCount);
        mDiscardCount = mBaseDiscardCount;
        mDir = 1;
        mColor = mStartColor;
        mRank = mStartRank;
        mRng = mDealtRng[deal];
    }

    private void dealHidden(in SeatView view, ulong seed)
    {
        mRng = seed | 1;
        var seen = 0UL;
        mHands[0] = 0;

        // By index: the hand's enumerator would be made for each deal.
        var hand = view.Hand;
        for (var i = 0; i < hand.Count; i++)
        {
            var n = number(hand[i]);
            mHands[0] |= 1UL << n;
            seen |= 1UL << n;
        }

        mDiscardCount = 0;
        var discards = view.Discards;
        for (var i = 0; i < discards.Count; i++)
        {
            var n = number(discards[i]);
            if ((seen & (1UL << n)) == 0)
            {
                seen |= 1UL << n;
                mDiscards[mDiscardCount++] = n;
            }
        }

        var unseen = 0;
        for (var n = 0; n < DECK; n++)
        {
            if ((seen & (1UL << n)) == 0)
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
        for (var s = 1; s < 4; s++)
        {
            mHands[s] = 0;
        }

        for (var s = 1; s < mSeats; s++)
        {
            var clues = view.CluesAt(s);
            var lacks = 0UL;
            var shortOf = view.ShortOfAt(s);
            for (var c = 0; c < 4; c++)
            {
                if ((shortOf & (1 << c)) != 0)
                {
                    lacks |= colourMask(c);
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
            mHands[mSlotSeat[i]] |= 1UL << mDeal[at++];
        }

        // The cards turned under lie at the bottom in the order they will be drawn; the rest lie above them.
        mPileCount = 0;
        var order = view.UnderOrder;
        var under = 0UL;
        if (order is not null)
        {
            var left = 0UL;
            for (var j = at; j < unseen; j++)
            {
                left |= 1UL << mDeal[j];
            }

            for (var i = order.Count - 1; i >= 0; i--)
            {
                var n = order[i];
                if (n is >= 0 and < DECK && (left & (1UL << n)) != 0 && (under & (1UL << n)) == 0)
                {
                    under |= 1UL << n;
                    mPile[mPileCount++] = n;
                }
            }
        }

        while (at < unseen)
        {
            var n = mDeal[at++];
            if ((under & (1UL << n)) == 0)
            {
                mPile[mPileCount++] = n;
            }
        }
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
        mHands[seat] &= ~(1UL << card);
        mDiscards[mDiscardCount++] = card;
        mRank = rankOf(card);
        if (card < PLUS_FOUR)
        {
            mColor = colourOf(card);
        }

        if (mHands[seat] == 0)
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
        if (seat == 0)
        {
            // The fitting coloured card of the colour held most, the lowest on a tie; a colourless card last,
            // the wild before the draw four.
            var coloured = hand & (colourMask(mColor) | rankMask(mRank));
            if (coloured != 0)
            {
                var best = -1;
                var bestCount = -1;
                for (var m = coloured; m != 0; m &= m - 1)
                {
                    var n = BitOperations.TrailingZeroCount(m);
                    var held = BitOperations.PopCount(hand & colourMask(colourOf(n)));
                    if (held > bestCount)
                    {
                        best = n;
                        bestCount = held;
                    }
                }

                return best;
            }

            return (hand & (1UL << WILD)) != 0 ? WILD : (hand & (1UL << PLUS_FOUR)) != 0 ? PLUS_FOUR : -1;
        }

        return firstFitting(hand, mColor, mRank);
    }

    /// <summary>
    /// The card the first-card rule lays from a hand in canonical order, as a card number, or -1: the colour's
    /// lowest rank; then the rank, from the colour whose lowest card is lowest; then the draw four before the wild.
    /// </summary>
    internal static int firstFitting(ulong hand, int colour, int rank)
    {
        var ofColour = hand & colourMask(colour);
        if (ofColour != 0)
        {
            return BitOperations.TrailingZeroCount(ofColour);
        }

        var ofRank = hand & rankMask(rank);
        if (ofRank != 0)
        {
            var best = -1;
            var low = int.MaxValue;
            for (var m = ofRank; m != 0; m &= m - 1)
            {
                var n = BitOperations.TrailingZeroCount(m);
                var lowest = BitOperations.TrailingZeroCount(hand & colourMask(colourOf(n))) % 13;
                if (lowest < low)
                {
                    best = n;
                    low = lowest;
                }
            }

            return best;
        }

        return (hand & (1UL << PLUS_FOUR)) != 0 ? PLUS_FOUR : (hand & (1UL << WILD)) != 0 ? WILD : -1;
    }

    private int nameColour(int seat)
    {
        if (seat != 0)
        {
            return (int)(next() % 4);
        }

        var best = 0;
        var bestCount = -1;
        for (var c = 0; c < 4; c++)
        {
            var n = BitOperations.PopCount(mHands[0] & colourMask(c));
            if (n > bestCount)
            {
                best = c;
                bestCount = n;
            }
        }

        return best;
    }

    // The last card drawn, or -1 when none was left anywhere.
    private int draw(int seat, int cards)
    {
        var got = -1;
        for (var k = 0; k < cards; k++)
        {
            if (mPileCount == 0)
            {
                refill();
            }

            if (mPileCount == 0)
            {
                return got;
            }

            got = mPile[--mPileCount];
            mHands[seat] |= 1UL << got;
        }

        return got;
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
