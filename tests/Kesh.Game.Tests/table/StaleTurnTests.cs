using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>What is left of a turn once it has passed: a computer's waiting routine, a late report of its end.</summary>
[Collection("GameStatics")]
public class StaleTurnTests
{
    /// <summary>Seat 0 lays a red 9 on a red 7 and so hands the turn to seat 1.</summary>
    private static TableHarness PassToSeatOne(params (C Color, int Rank)[] seatOne)
    {
        var h = new TableHarness(4, 31, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var nine = h.SetHand(0, (C.COLOR_RED, 9), (C.COLOR_BLUE, 1), (C.COLOR_BLUE, 2))[0];
        h.SetHand(1, seatOne);
        h.SetHand(2, (C.COLOR_RED, 8), (C.COLOR_BLUE, 5), (C.COLOR_BLUE, 6));
        h.SetHand(3, (C.COLOR_YELLOW, 1), (C.COLOR_YELLOW, 2), (C.COLOR_YELLOW, 3));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        nine.onTap();
        Assert.True(h.RunUntil(() => h.Table.mCurPlayerIndex == 1, 2));
        return h;
    }

    [Fact]
    public void AComputerWhoseTurnTheClockTookBeforeItActedDoesNotActWhenItsWaitEnds()
    {
        using var h = PassToSeatOne((C.COLOR_RED, 3), (C.COLOR_RED, 4), (C.COLOR_GREEN, 6));
        var t = h.Table;
        var hand = h.Seat(1).mCards.ToList();

        // The clock runs out at once, long before the routine's shortest wait (0.4 s) is over.
        h.ExpireClock(1);
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex == 2, 1));
        Assert.Equal(1, h.Log.Count(TableHarness.TimeOutEvent));

        // Past the routine's longest wait (1.7 s); seat 1 has no turn of its own again in that time.
        h.Run(1.8);
        Assert.Equal(1, h.TurnsOf(1));
        Assert.Single(hand, c => t.mDroppedCards.Contains(c));
        Assert.Equal(2, h.Seat(1).mCards.Count);
    }

    [Fact]
    public void AComputerWhoseTurnTheClockEndedWhileItLookedAtItsDrawnCardPassesAndDoesNotPlayLater()
    {
        using var h = PassToSeatOne((C.COLOR_BLUE, 3), (C.COLOR_BLUE, 4), (C.COLOR_GREEN, 6));
        var t = h.Table;

        // The routine draws the yellow 5 (no fit) and looks again 0.7 s later; the clock ends the turn first.
        var next = h.PutOnDrawPile(C.COLOR_RED, 4);
        h.PutOnDrawPile(C.COLOR_YELLOW, 5);
        Assert.True(h.RunUntil(() => h.Seat(1).mCards.Count == 4, 2));
        h.ExpireClock(1);
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex == 2, 0.2));

        // A card that would fit whatever lies on top: the routine's late look must leave it in the hand.
        var wild = h.Give(1, C.COLOR_BLACK, RANK_WILD);
        h.Run(0.8);

        Assert.Equal(5, h.Seat(1).mCards.Count);
        Assert.Contains(wild, h.Seat(1).mCards);
        Assert.Contains(next, t.mCards);
        Assert.Equal(1, h.TurnsOf(1));
    }

    public static TheoryData<int> EarlierSeats() => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(EarlierSeats))]
    public void AReportThatTheTurnOfAnotherSeatEndedLeavesTheRunningTurnAlone(int reported)
    {
        using var h = new TableHarness(4, 32, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        var serial = t.turnSerial;

        t.setTurnOver(reported);
        h.Run(1);

        Assert.Equal(serial, t.turnSerial);
        Assert.Equal(0, t.mCurPlayerIndex);
        Assert.True(h.TimerOf(0).coolingDown);

        // The turn still ends normally, once, when its own seat plays.
        var card = h.SetHand(0, (C.COLOR_GREEN, 2), (C.COLOR_BLUE, 1), (C.COLOR_BLUE, 2))[0];
        h.RestartLocalTurn(C.COLOR_GREEN, 7);
        card.onTap();
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1));
        Assert.Equal(1, t.mCurPlayerIndex);
        Assert.Equal(serial + 1, t.turnSerial);
    }

    [Fact]
    public void AReportOfTheTurnsEndWhileTheClocksDrawIsUnderWayMovesTheTurnOnce()
    {
        using var h = new TableHarness(4, 33, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        Assert.Equal(0, t.mCurPlayerIndex);
        h.SetHand(0, (C.COLOR_BLUE, 2), (C.COLOR_BLUE, 4), (C.COLOR_GREEN, 5));
        h.PutOnDrawPile(C.COLOR_YELLOW, 1);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var serial = t.turnSerial;

        // Nothing fits: the clock draws and passes the turn 0.8 s later; a late report comes in between.
        h.ExpireClock(0);
        Assert.True(h.RunUntil(() => h.Seat(0).mCards.Count == 4, 0.2));
        t.setTurnOver(0);
        Assert.Equal(serial, t.turnSerial);
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1));
        h.Run(0.2);

        Assert.Equal(serial + 1, t.turnSerial);
        Assert.Equal(1, t.mCurPlayerIndex);
    }
}
