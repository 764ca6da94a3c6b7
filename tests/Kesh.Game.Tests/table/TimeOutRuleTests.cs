/*
 * Lets the local seat's clock run out at a four-seat table and checks the card moved, the seat
 * that follows and the note shown. Each test sets seat 0's hand and the next card to draw,
 * restarts the turn with red 7 to match, then expires the clock; a changed turnSerial shows that
 * the turn has ended. One test expires it before any draw, the other after the player has drawn.
 */
using Kesh.Platform.UI;
using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>What the clock does for the local seat when its time runs out, and the word it says on the table.</summary>
[Collection("GameStatics")]
public class TimeOutRuleTests
{
    private static readonly (C, int) Red7 = (C.COLOR_RED, 7);

    /// <summary>
    /// A null card means that one is drawn. Red 4 is laid before red 6 because it comes first in
    /// the hand. The red skip fits by colour but is passed over for blue 7, which fits by rank.
    /// </summary>
    public static TheoryData<string, (C, int)[], (C, int)?, string> Hands() => new()
    {
        { "a number fits", [(C.COLOR_RED, 4), (C.COLOR_RED, 6), (C.COLOR_BLUE, 9)], (C.COLOR_RED, 4), "time's up: laid the red 4" },
        { "an action card fits first, a number by rank too", [(C.COLOR_RED, RANK_SKIP), (C.COLOR_GREEN, 2), (C.COLOR_BLUE, 7)], (C.COLOR_BLUE, 7), "time's up: laid the blue 7" },
        { "only a draw two fits", [(C.COLOR_RED, RANK_DRAW_TWO), (C.COLOR_BLUE, 9)], null, "time's up: drew a card" },
        { "only a wild fits", [(C.COLOR_BLACK, RANK_WILD), (C.COLOR_BLUE, 9)], null, "time's up: drew a card" },
        { "nothing fits", [(C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2)], null, "time's up: drew a card" },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void TheClockLaysTheFirstFittingNumberCardOrElseDrawsOneAndSaysWhichOnTheTable(
        string hand, (C, int)[] cards, (C, int)? laid, string word)
    {
        using var h = new TableHarness(4, 31, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        var given = h.SetHand(0, cards);
        // Yellow 1 fits neither red nor seven, so when it is drawn it cannot be laid and the turn
        // moves on.
        h.PutOnDrawPile(C.COLOR_YELLOW, 1);
        h.RestartLocalTurn(Red7.Item1, Red7.Item2);
        var serial = t.turnSerial;
        var seat1 = h.Seat(1).mCards.Count;

        h.ExpireClock(0);
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1.5), hand);

        Assert.Equal(word, t.tableNote);
        Assert.Equal(1, t.mCurPlayerIndex);
        // Seat 1 is next and holds as many cards as before, so no skip or penalty came from the
        // timed-out turn.
        Assert.Equal(seat1, h.Seat(1).mCards.Count);
        if (laid is { } l)
        {
            Assert.Equal(cards.Length - 1, h.Seat(0).mCards.Count);
            // Looks for the very card object from the hand, so another card of the same face would
            // not do.
            Assert.Contains(given.Single(c => c.COLOR == l.Item1 && c.RANK == l.Item2), t.mDroppedCards);
        }
        else
        {
            Assert.Equal(cards.Length + 1, h.Seat(0).mCards.Count);
            Assert.All(given, c => Assert.DoesNotContain(c, t.mDroppedCards));
        }

        // The word goes after a while; the table does not keep it.
        h.Run(GameScene.TABLE_NOTE_SECONDS + 0.1);
        Assert.Null(t.tableNote);
    }

    [Fact]
    public void AfterADrawTheClockPassesWithTheDrawnCardAndDrawsNoSecond()
    {
        using var h = new TableHarness(4, 31, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2));
        // Red 9 matches by colour, so the draw leaves the player a choice and the turn stays open
        // for the clock to end.
        var drawn = h.PutOnDrawPile(C.COLOR_RED, 9);
        h.RestartLocalTurn(Red7.Item1, Red7.Item2);
        var serial = t.turnSerial;
        t.mDeckTapCard!.GetComponent<Button>()!.SimulateClick();

        // The drawn red 9 fits and is offered; the player lets the time run out with it.
        Assert.True(h.RunUntil(() => drawn.mIsTappable, 1));
        h.ExpireClock(0);
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1));

        Assert.Equal("time's up: passed", t.tableNote);
        // Two cards and the one drawn make three; a second draw by the clock would make four.
        Assert.Equal(3, h.Seat(0).mCards.Count);
        Assert.Contains(drawn, h.Seat(0).mCards);
        Assert.Equal(1, t.mCurPlayerIndex);
    }
}
