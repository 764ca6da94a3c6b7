using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>How well a computer seat plays. The values are stored in the preferences, so they never change.</summary>
public enum COMPUTER_LEVEL
{
    /// <summary>The first card that fits (colour, then rank, then colourless) and a colour drawn at random.</summary>
    Relaxed = 0,

    /// <summary>Follows and names the colour it holds most of, keeps the draw four back, hits a player close to emptying.</summary>
    Steady = 1,

    /// <summary>
    /// Plays the rest of the round out in its head, many times over, before each choice; may draw rather than
    /// lay a card that fits, and pass after the draw, to keep a colourless card or the card to match.
    /// </summary>
    Sharp = 2,
}

/// <summary>
/// What one seat can see when it chooses: its own hand, the card to match, how many cards the others hold and
/// the colours it has watched a seat draw on. Never another hand or the draw pile's order.
/// </summary>
public readonly struct SeatView
{
    public SeatView(IList<Card> hand, CARD_COLORS color, int rank, int activeSeats, int nextCount, int afterReverseCount,
        int nextShortOf, IReadOnlyList<Card> discards, IReadOnlyList<int>? playOrderCounts = null,
        IReadOnlyList<int>? playOrderShortOf = null, IReadOnlyList<ulong[]>? playOrderClues = null,
        ulong underPile = 0, bool drew = false, IReadOnlyList<int>? underOrder = null)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(discards);
        Hand = hand;
        Discards = discards;
        PlayOrderCounts = playOrderCounts;
        PlayOrderShortOf = playOrderShortOf;
        PlayOrderClues = playOrderClues;
        UnderPile = underPile;
        UnderOrder = underOrder;
        Drew = drew;
        Color = color;
        Rank = rank;
        ActiveSeats = activeSeats;
        NextCount = nextCount;
        AfterReverseCount = afterReverseCount;
        NextShortOf = nextShortOf;
    }

    /// <summary>The seat's own hand, in hand order.</summary>
    public IList<Card> Hand { get; }

    /// <summary>The discard pile, face up: the cards laid since it was last turned under the draw pile.</summary>
    public IReadOnlyList<Card> Discards { get; }

    public CARD_COLORS Color { get; }

    public int Rank { get; }

    public int ActiveSeats { get; }

    /// <summary>Cards held by the seat that plays next in the present direction.</summary>
    public int NextCount { get; }

    /// <summary>Cards held by the seat that would play next if the direction turned.</summary>
    public int AfterReverseCount { get; }

    /// <summary>The others' hand sizes in the order they play from this seat on; null when only the neighbours are known.</summary>
    public IReadOnlyList<int>? PlayOrderCounts { get; }

    /// <summary>For each other seat in play order, the colours it showed it lacks (see <see cref="NextShortOf"/>).</summary>
    public IReadOnlyList<int>? PlayOrderShortOf { get; }

    /// <summary>
    /// For each other seat in play order, for each of its cards (oldest first), a bit per card number (see
    /// <see cref="WatchedHands"/>) that card was shown not to be; null when nothing was watched.
    /// </summary>
    public IReadOnlyList<ulong[]>? PlayOrderClues { get; }

    /// <summary>The seat has drawn in this turn: laying nothing now passes.</summary>
    public bool Drew { get; }

    /// <summary>A bit per card number: cards seen going under the draw pile and not yet reached by the draws.</summary>
    public ulong UnderPile { get; }

    /// <summary>
    /// The cards of <see cref="UnderPile"/> by card number (see <see cref="WatchedHands"/>) in the order the
    /// draws will take them, below every other card of the pile; null when not known.
    /// </summary>
    public IReadOnlyList<int>? UnderOrder { get; }

    /// <summary>
    /// The clues on the cards of the seat `k` turns after this one; empty when none are known. A list of clues
    /// may be longer than the hand (the table refills the same buffers): only the seat's count of them is read.
    /// </summary>
    public ReadOnlySpan<ulong> CluesAt(int k)
    {
        if (PlayOrderClues is not { } list || k < 1 || k > list.Count)
        {
            return [];
        }

        var clues = list[k - 1];
        return PlayOrderCounts is { } counts && k <= counts.Count ? clues.AsSpan(0, Math.Clamp(counts[k - 1], 0, clues.Length)) : clues;
    }

    /// <summary>The colours the seat `k` turns after this one showed it lacks.</summary>
    public int ShortOfAt(int k) =>
        PlayOrderShortOf is { } list && k >= 1 && k <= list.Count ? list[k - 1] : k == 1 ? NextShortOf : 0;

    /// <summary>Cards held by the seat that plays `k` turns after this one (1 is the next), in the present direction.</summary>
    public int CountAt(int k) =>
        PlayOrderCounts is { } list && k >= 1 && k <= list.Count ? list[k - 1]
        : k == 1 ? NextCount
        : k == ActiveSeats - 1 ? AfterReverseCount
        : 7;

    /// <summary>
    /// Bit per colour number: the next seat, with that colour to match, drew or laid a card of another colour,
    /// and has not been given cards since but the one it drew.
    /// </summary>
    public int NextShortOf { get; }
}

/// <summary>
/// The computer's choices at each level. Pure functions of the seat's view and, for a colour, the table's
/// random draw: every level takes that one draw, so the random stream stays the same whatever the levels.
/// </summary>
public static class ComputerChoice
{
    public static readonly COMPUTER_LEVEL[] ALL = [COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Steady, COMPUTER_LEVEL.Sharp];

    /// <summary>The name shown on the title screen and printed by the tournament.</summary>
    public static string name(COMPUTER_LEVEL level) => level switch
    {
        COMPUTER_LEVEL.Steady => "Steady",
        COMPUTER_LEVEL.Sharp => "Sharp",
        _ => "Relaxed",
    };

    /// <summary>A level by its name, any case; false for anything else.</summary>
    public static bool tryParse(string? text, out COMPUTER_LEVEL level)
    {
        foreach (var l in ALL)
        {
            if (string.Equals(name(l), text?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                level = l;
                return true;
            }
        }

        level = COMPUTER_LEVEL.Relaxed;
        return false;
    }

    /// <summary>A stored level number back to a level; an unknown number is the first level.</summary>
    public static COMPUTER_LEVEL fromStored(int value) =>
        Enum.IsDefined((COMPUTER_LEVEL)value) ? (COMPUTER_LEVEL)value : COMPUTER_LEVEL.Relaxed;

    private static readonly KESH Rules = new();

    /// <summary>The card to lay, or null to draw (or, having drawn, to pass).</summary>
    public static Card? chooseCard(COMPUTER_LEVEL level, in SeatView view)
    {
        if (level == COMPUTER_LEVEL.Relaxed)
        {
            return Rules.getDropCard(view.Hand, view.Rank, view.Color);
        }

        if (level == COMPUTER_LEVEL.Sharp)
        {
            return ComputerLookahead.instance.chooseCard(view);
        }

        Card? best = null;
        var bestScore = int.MinValue;
        for (var i = 0; i < view.Hand.Count; i++)
        {
            var card = view.Hand[i];
            if (!fits(card, view))
            {
                continue;
            }

            var score = steadyScore(card, view);

            // Ties keep hand order, so the choice never depends on anything but the view.
            if (score > bestScore)
            {
                best = card;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>
    /// The colour named after this seat's colourless card, 0..3. <paramref name="draw"/> is the table's random
    /// draw of 0..3: Relaxed names it, the others break ties between equally good colours with it.
    /// </summary>
    public static int chooseColour(COMPUTER_LEVEL level, in SeatView view, int draw)
    {
        draw = ((draw % 4) + 4) % 4;
        if (level == COMPUTER_LEVEL.Relaxed)
        {
            return draw;
        }

        if (level == COMPUTER_LEVEL.Sharp)
        {
            return ComputerLookahead.instance.chooseColour(view, draw);
        }

        var best = draw;
        var bestScore = int.MinValue;
        for (var k = 0; k < 4; k++)
        {
            var c = (draw + k) % 4;
            var score = (colourWorth(view.Hand, (CARD_COLORS)c, null) * 4) + laidOf(view.Discards, (CARD_COLORS)c);
            if ((view.NextShortOf & (1 << c)) != 0)
            {
                // A colour the next seat could not follow: worth a card of our own, more when it is close to out.
                score += view.NextCount <= 2 ? 12 : 3;
            }

            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }

        return best;
    }

    private static bool fits(Card card, in SeatView view) =>
        card.COLOR == view.Color || card.RANK == view.Rank || KESH.isColourless(card);

    // Cards of this colour left after laying `laid`, counting a colourless card as a follower of every colour.
    private static int colourWorth(IList<Card> hand, CARD_COLORS color, Card? laid)
    {
        var n = 0;
        for (var i = 0; i < hand.Count; i++)
        {
            var c = hand[i];
            if (c != laid && c.COLOR == color)
            {
                n++;
            }
        }

        return n;
    }

    private static bool isAttack(Card card) =>
        card.ACTION is ACTION_CARDS.Skip or ACTION_CARDS.PluseTwo or ACTION_CARDS.PlusFour;

    private static int steadyScore(Card card, in SeatView view)
    {
        var threat = view.NextCount <= 2;
        int score;
        if (KESH.isColourless(card))
        {
            // A colourless card is the sure last card: the draw four is spent early only on a seat about to go out.
            score = card.ACTION == ACTION_CARDS.PlusFour ? (threat ? 60 : -300) : -200;
            score += bestColourWorth(view.Hand, card) * 10;
        }
        else
        {
            // The colour the hand follows longest, and one the others have laid most of and so hold less of.
            score = (colourWorth(view.Hand, card.COLOR, card) * 10) + (laidOf(view.Discards, card.COLOR) * 3);
            if ((view.NextShortOf & (1 << (int)card.COLOR)) != 0)
            {
                score += threat ? 25 : 4;
            }
        }

        if (threat && isAttack(card))
        {
            score += 50;
        }
        else if (view.ActiveSeats == 2 && isAgain(card) && view.Hand.Count > 1)
        {
            // Two seats: an action is another turn at once, the more so when more cards follow it.
            score += 12 + (chainAfter(view.Hand, view.Hand.IndexOf(card), 0, 0) * 10);
        }
        else if (isAttack(card))
        {
            score += 2;
        }

        // Turn play away from a seat close to emptying, towards one that is not.
        if (card.ACTION == ACTION_CARDS.Reverse && view.ActiveSeats > 2)
        {
            score += threat && view.AfterReverseCount > 2 ? 40 : -1;
        }

        return score;
    }

    private const int CHAIN_DEPTH = 6;

    private static bool isAgain(Card card) =>
        card.ACTION is ACTION_CARDS.Skip or ACTION_CARDS.Reverse or ACTION_CARDS.PluseTwo or ACTION_CARDS.PlusFour;

    // At two seats: the most cards that can follow the one at `at` in the same run of turns, from its own hand.
    private static int chainAfter(IList<Card> hand, int at, ulong used, int depth)
    {
        var laid = hand[at];
        if (!isAgain(laid) || depth >= CHAIN_DEPTH)
        {
            return 0;
        }

        used |= 1UL << at;
        var best = 0;
        for (var i = 0; i < hand.Count && i < 64; i++)
        {
            var next = hand[i];
            if ((used & (1UL << i)) != 0)
            {
                continue;
            }

            // After a colourless card the colour is ours to name, so any card follows.
            if (KESH.isColourless(laid) || next.COLOR == laid.COLOR || next.RANK == laid.RANK || KESH.isColourless(next))
            {
                best = Math.Max(best, 1 + chainAfter(hand, i, used, depth + 1));
            }
        }

        return best;
    }

    private static int laidOf(IReadOnlyList<Card> discards, CARD_COLORS color)
    {
        var n = 0;
        for (var i = 0; i < discards.Count; i++)
        {
            if (discards[i].COLOR == color)
            {
                n++;
            }
        }

        return n;
    }

    private static int bestColourWorth(IList<Card> hand, Card laid)
    {
        var best = 0;
        for (var c = 0; c < 4; c++)
        {
            best = Math.Max(best, colourWorth(hand, (CARD_COLORS)c, laid));
        }

        return best;
    }
}
