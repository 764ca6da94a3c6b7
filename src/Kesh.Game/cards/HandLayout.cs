using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;

namespace Kesh.Game;

/// <summary>
/// The canonical order of a hand and its layout around the seat's hand anchor. The order is part of the
/// rules: computer seats take the first fitting card, so every client must hold every hand in this order.
/// The table's sortCards, shiftPlaceHolderCard, cacheCardPlaceHoldersInitPos and resetCardPlaceHolders
/// come here with its own fields.
/// </summary>
public static class HandLayout
{
    public const float CARD_GAP_PLAYER = 70.85f;
    public const float CARD_GAP_AI = 30.35f;
    public const float LAYOUT_TIME = 0.3f;

    /// <summary>Hands up to this size keep their anchor where it started.</summary>
    public const int SHIFT_FREE_CARDS = 7;

    /// <summary>World units the anchor moves for each card past <see cref="SHIFT_FREE_CARDS"/>.</summary>
    public const float SHIFT_PER_CARD = 0.05f;

    /// <summary>
    /// A new list in canonical order: grouped by colour, each group in rising rank, the groups ordered by
    /// their lowest rank; groups that start at the same rank keep the order their colour first occurs in.
    /// The colourless cards (ranks 13, 14) therefore always come last.
    /// </summary>
    public static List<Card> getGroupedCards(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var result = new List<Card>(cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            result.Add(cards[i]);
        }

        sortGrouped(result);
        return result;
    }

    private const int COLOUR_SLOTS = (int)CARD_COLORS.COLOR_NONE + 1;

    /// <summary>
    /// <see cref="getGroupedCards"/> in place and without allocating, as each lay and draw sorts a hand: a
    /// stable sort by the group's lowest rank, then the group's first place in the hand, then the rank.
    /// </summary>
    public static void sortGrouped(IList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        Span<int> lowest = stackalloc int[COLOUR_SLOTS];
        Span<int> first = stackalloc int[COLOUR_SLOTS];
        lowest.Fill(int.MaxValue);
        first.Fill(-1);
        for (var i = 0; i < cards.Count; i++)
        {
            var c = slot(cards[i]);
            lowest[c] = Math.Min(lowest[c], cards[i].RANK);
            if (first[c] < 0)
            {
                first[c] = i;
            }
        }

        // Insertion sort: stable, and a hand holds a few dozen cards at the very most.
        for (var i = 1; i < cards.Count; i++)
        {
            var card = cards[i];
            var j = i - 1;
            while (j >= 0 && comesAfter(cards[j], card, lowest, first))
            {
                cards[j + 1] = cards[j];
                j--;
            }

            cards[j + 1] = card;
        }
    }

    private static int slot(Card card) => Math.Clamp((int)card.COLOR, 0, COLOUR_SLOTS - 1);

    private static bool comesAfter(Card a, Card b, ReadOnlySpan<int> lowest, ReadOnlySpan<int> first)
    {
        int ca = slot(a), cb = slot(b);
        if (lowest[ca] != lowest[cb])
        {
            return lowest[ca] > lowest[cb];
        }

        if (first[ca] != first[cb])
        {
            return first[ca] > first[cb];
        }

        return a.RANK > b.RANK;
    }

    /// <summary>
    /// Puts the hand in canonical order and tweens each card to its place under <paramref name="anchor"/>,
    /// later cards drawn over earlier ones. Without an anchor only the order changes.
    /// </summary>
    public static void sortCards(Player player, SceneObject? anchor, int numPlayers,
        float gapPlayer = CARD_GAP_PLAYER, float gapAI = CARD_GAP_AI)
    {
        ArgumentNullException.ThrowIfNull(player);
        sortGrouped(player.mCards);
        if (anchor is null)
        {
            return;
        }

        var anchorWorld = anchor.Transform.Position;
        for (var i = 0; i < player.mCards.Count; i++)
        {
            var card = player.mCards[i];
            card.SceneObject.SetAsLastSibling();
            card.Transform.MoveLocalTo(getCardTarget(player.mSeatID, i, numPlayers, anchorWorld, gapPlayer, gapAI), LAYOUT_TIME);
        }
    }

    /// <summary>
    /// The local position of card <paramref name="index"/> under its seat's anchor, given the anchor's world
    /// position: bottom and top hands run along x, side hands along y.
    /// </summary>
    public static Vector3 getCardTarget(int seat, int index, int numPlayers, Vector3 anchorWorld,
        float gapPlayer = CARD_GAP_PLAYER, float gapAI = CARD_GAP_AI)
    {
        var gap = seat == 0 ? gapPlayer : gapAI;
        if (numPlayers == 2)
        {
            return new Vector3(anchorWorld.X + (index * gap), 0, 0);
        }

        return isAlongX(seat, numPlayers)
            ? new Vector3(anchorWorld.X + (index * gap), anchorWorld.Y, 0)
            : new Vector3(anchorWorld.X, anchorWorld.Y + (index * gap), 0);
    }

    /// <summary>Whether the seat's hand runs along x (bottom and top) rather than y (the sides).</summary>
    public static bool isAlongX(int seat, int numPlayers) =>
        seat == 0 || (numPlayers == 2 ? seat == 1 : seat == 2);

    /// <summary>How far (world units) the anchor of a hand of <paramref name="cardCount"/> cards moves back.</summary>
    public static float getPlaceHolderShift(int cardCount) =>
        cardCount <= SHIFT_FREE_CARDS ? 0f : (cardCount - SHIFT_FREE_CARDS) * SHIFT_PER_CARD;

    /// <summary>Tweens the seat's anchor to its cached position less the shift for the hand's size, along the hand's axis only.</summary>
    public static void shiftPlaceHolderCard(SceneObject? anchor, Vector3 cachedWorld, int seat, int numPlayers, int cardCount)
    {
        if (anchor is null)
        {
            return;
        }

        var s = getPlaceHolderShift(cardCount);
        if (isAlongX(seat, numPlayers))
        {
            anchor.Transform.MoveXTo(cachedWorld.X - s, LAYOUT_TIME);
        }
        else
        {
            anchor.Transform.MoveYTo(cachedWorld.Y - s, LAYOUT_TIME);
        }
    }

    /// <summary>Appends the world positions of the four hand anchors; a missing anchor keeps its slot as the origin.</summary>
    public static void cacheCardPlaceHoldersInitPos(IReadOnlyList<SceneObject?> anchors, List<Vector3> into)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        ArgumentNullException.ThrowIfNull(into);
        for (var i = 0; i < 4; i++)
        {
            into.Add(i < anchors.Count && anchors[i] is { } a ? a.Transform.Position : Vector3.Zero);
        }
    }

    /// <summary>Puts the anchors of the seated players back at their cached positions at once.</summary>
    public static void resetCardPlaceHolders(IReadOnlyList<SceneObject?> anchors, IReadOnlyList<Vector3> cached, int numPlayers)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        ArgumentNullException.ThrowIfNull(cached);
        for (var i = 0; i < numPlayers && i < anchors.Count && i < cached.Count; i++)
        {
            if (anchors[i] is { IsDestroyed: false } a)
            {
                // A shift still running would carry the anchor off again.
                a.World.Tweens.Kill(a);
                a.Transform.Position = cached[i];
            }
        }
    }
}

/// <summary>Orders players by cards in hand, fewest first: the ranking at the end of a round.</summary>
public sealed class PlayerSort : IComparer<Player>
{
    public int Compare(Player? lhs, Player? rhs)
    {
        var l = lhs?.mCards.Count ?? int.MaxValue;
        var r = rhs?.mCards.Count ?? int.MaxValue;
        return l > r ? 1 : l < r ? -1 : 0;
    }
}
