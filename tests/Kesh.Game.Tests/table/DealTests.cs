/*
 * Runs a real table in TableHarness, mostly with autoPlay off, and checks where the cards lie
 * after the deal, a draw or a refill. The deal takes cards from the front of mCards, while the
 * helpers here take them from the end, as a draw does. A refill slides old discards in at the
 * front, so they come up last. Several tests rearrange the piles by hand before acting, and some
 * then call CheckCardsAccounted to confirm that no card was lost or doubled.
 */
using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>The deal, the draw pile and its refill.</summary>
[Collection("GameStatics")]
public class DealTests
{
    /// <summary>
    /// The number left is 54 cards less seven a seat and the one turned up: 54 - 28 - 1 = 25 for
    /// four seats, 32 for three and 39 for two.
    /// </summary>
    [Theory]
    [InlineData(4, 25)]
    [InlineData(3, 32)]
    [InlineData(2, 39)]
    public void TheDealGivesSevenEachTurnsUpANumberCardAndSpacesTheCardsOneFrameApart(int seats, int left)
    {
        using var h = new TableHarness(seats, 51, autoPlay: false);
        var t = h.Table;
        var firstDealt = -1.0;
        var frames = new List<long>();
        var dealt = 0;
        Assert.True(h.RunUntil(() => t.turnSerial > 0, 10, () =>
        {
            var now = t.mPlayers.Sum(p => p.mCards.Count);
            // A frame is noted only when the hands have grown. With 7 * seats frames noted and
            // seven cards in each hand at the end, no frame can have dealt two cards.
            if (now > dealt)
            {
                if (dealt == 0)
                {
                    firstDealt = h.World.Time;
                }

                frames.Add(h.World.FrameCount);
                dealt = now;
            }
        }));

        // 1 s after the pile shows, then one card a frame.
        Assert.Equal(1.0, firstDealt, 0.02);
        Assert.Equal(7 * seats, frames.Count);
        Assert.All(frames.Zip(frames.Skip(1)), f => Assert.Equal(f.First + 1, f.Second));
        Assert.All(t.mPlayers, p => Assert.Equal(7, p.mCards.Count));
        Assert.Equal(left, t.mCards.Count);
        Assert.Equal(ACTION_CARDS.None, Assert.Single(t.mDroppedCards).ACTION);
        Assert.True(t.mDeck!.ActiveSelf);

        h.Run(0.5);
        foreach (var p in t.mPlayers)
        {
            Assert.All(p.mCards, c => Assert.Equal(p.mSeatID == 0, c.isFaceUp));
            // The pattern reads as "is (1 or 3)", so the seat count guards both seats: at a table
            // of two, seat 1 is not turned sideways.
            var angle = seats != 2 && p.mSeatID is 1 or 3 ? 90f : 0f;
            Assert.All(p.mCards, c => Assert.Equal(angle, c.Transform.EulerAngles.Z, 1));
            // Grouping a hand again must change nothing, which shows that it is already held in
            // grouped order.
            Assert.Equal(HandLayout.getGroupedCards(p.mCards), p.mCards);
            Assert.All(p.mCards, c => Assert.Same(t.mCardPlaceHolders[p.mSeatID], c.SceneObject.Parent));
        }
    }

    [Fact]
    public void ActionCardsAtTheFrontStayInThePileAndTheFirstNumberCardBehindThemOpens()
    {
        using var h = new TableHarness(4, 52, autoPlay: false, start: false);
        h.Start();
        h.World.Step();
        var t = h.Table;

        // The deal is under way with the shuffled pile; make the cards after the hands action cards.
        var front = new[] { (C.COLOR_RED, RANK_SKIP), (C.COLOR_BLACK, RANK_WILD), (C.COLOR_BLUE, RANK_DRAW_TWO) };
        // ToList picks the three cards before the loop below removes any from the pile being
        // searched.
        var moved = front.Select(f => t.mCards.First(c => c.COLOR == f.Item1 && c.RANK == f.Item2)).ToList();
        foreach (var c in moved)
        {
            t.mCards.Remove(c);
        }

        // Four hands of seven use indices 0 to 27, so index 28 is the first card tried for the
        // opening. The three action cards fill 28 to 30, and the search for the expected card
        // starts at 31.
        t.mCards.InsertRange(28, moved);

        var expectedOpen = t.mCards.Skip(31).First(c => c.ACTION == ACTION_CARDS.None);
        Assert.True(h.RunToFirstTurn());
        Assert.Same(expectedOpen, t.mDroppedCards[0]);
        Assert.Equal(moved, t.mCards.Take(3));
    }

    /// <summary>
    /// The count is taken before the draw: a pile of 11 drops to 10 by this very draw and still
    /// gets no refill.
    /// </summary>
    [Theory]
    [InlineData(11, false)]
    [InlineData(10, true)]
    public void ADrawAsksForARefillWhenTenOrFewerCardsAreLeft(int pile, bool refills)
    {
        using var h = new TableHarness(4, 53, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        MoveToDiscards(h, t.mCards.Count - pile);
        var discards = t.mDroppedCards.ToList();
        var top = discards[^1];
        t.onAddNewCard(1);
        h.Run(0.5);

        Assert.Same(top, t.mDroppedCards[^1]);
        if (refills)
        {
            // All but the two newest discards go beneath the pile, unshuffled, face down: each is put
            // under the pile in turn, oldest first, so of them the oldest is drawn first.
            Assert.Equal(discards.TakeLast(2), t.mDroppedCards);
            Assert.Equal(discards.Take(discards.Count - 2).Reverse(), t.mCards.Take(discards.Count - 2));
            Assert.All(t.mCards, c => Assert.False(c.isFaceUp));
            Assert.All(t.mCards, c => Assert.Same(t.mCardRoot, c.SceneObject.Parent));
        }
        else
        {
            Assert.Equal(discards, t.mDroppedCards);
        }

        Assert.Null(h.CheckCardsAccounted());
    }

    [Fact]
    public void ADrawFromAnEmptyPileWithNothingToRefillTakesNoCard()
    {
        using var h = new TableHarness(4, 54, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        // The pile goes to seat 2 and not to the discards. Only the opening card lies there, and a
        // refill leaves the two newest, so there is nothing to turn under.
        while (t.mCards.Count > 0)
        {
            var c = t.mCards[^1];
            t.mCards.RemoveAt(t.mCards.Count - 1);
            h.Seat(2).mCards.Add(c);
        }

        var held = h.Seat(1).mCards.Count;
        t.onAddNewCard(1);
        h.Run(0.2);
        Assert.Equal(held, h.Seat(1).mCards.Count);
        Assert.Null(h.CheckCardsAccounted());
    }

    [Fact]
    public void ACardOrderThatDoesNotNameEachCardOnceIsNotApplied()
    {
        using var h = new TableHarness(4, 55, autoPlay: false, start: false);
        Constants.PLAY_WITH_FRIENDS = true;
        h.Start();
        h.World.Step();
        var t = h.Table;
        var before = t.mCards.ToList();
        var order = Enumerable.Range(0, 54).ToList();
        // The list keeps its length of 54 and its range, but names 6 twice and 5 not at all, so a
        // check of length or range alone would let it through.
        order[5] = 6;
        t.updateCardIndices(order);
        // A normal deal begins after 1 s, so hands still empty after 3 s show that the refused
        // order did not start one.
        h.Run(3);
        Assert.Equal(before, t.mCards);
        Assert.All(t.mPlayers, p => Assert.Empty(p.mCards));
    }

    private static void MoveToDiscards(TableHarness h, int n)
    {
        var t = h.Table;
        for (var i = 0; i < n; i++)
        {
            var c = t.mCards[^1];
            t.mCards.RemoveAt(t.mCards.Count - 1);
            // Inserting just below the last card keeps the opening card on top: moving a and then
            // b gives a, b, open. There must be a discard already, or the index would be -1, and n
            // must not exceed the pile.
            t.mDroppedCards.Insert(t.mDroppedCards.Count - 1, c);
            c.SceneObject.SetParent(t.mDropTarget);
        }
    }
}
