using Kesh.Platform.UI;
using static Kesh.Game.Constants;
using C = Kesh.Game.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>Drawing, and the end of a seat's time.</summary>
[Collection("GameStatics")]
public class DrawTests
{
    private static TableHarness LocalTurn(int seats = 4, int seed = 31)
    {
        var h = new TableHarness(seats, seed, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        return h;
    }

    private static void TapDeck(TableHarness h)
    {
        var area = h.Table.mDeckTapCard!;
        Assert.True(area.GetComponent<Image>()!.RaycastTarget, "the draw pile does not take taps");
        area.GetComponent<Button>()!.SimulateClick();
    }

    [Fact]
    public void ADrawnCardThatFitsIsOfferedAfterEightTenthsOfASecondAndTheTurnWaitsForAPlay()
    {
        using var h = LocalTurn();
        var t = h.Table;
        var old = h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2), (C.COLOR_GREEN, 5));
        var drawn = h.PutOnDrawPile(C.COLOR_RED, 9);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        h.World.Step();
        Assert.True(t.mTakeFromDeck!.ActiveSelf);
        var serial = t.turnSerial;

        TapDeck(h);
        Assert.Contains(drawn, h.Seat(0).mCards);
        Assert.False(t.mTakeFromDeck.ActiveSelf);
        h.Run(0.75);
        Assert.False(drawn.mIsTappable);
        h.Run(0.1);
        Assert.True(drawn.mIsTappable);
        Assert.All(old, c => Assert.False(c.mIsTappable));
        Assert.False(t.mDeckTapCard!.GetComponent<Image>()!.RaycastTarget);
        h.Run(3);
        Assert.Equal(serial, t.turnSerial);

        drawn.onTap();
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1));
        Assert.Equal(1, t.mCurPlayerIndex);
    }

    [Fact]
    public void ADrawnCardThatDoesNotFitPassesTheTurnEightTenthsOfASecondAfterTheTap()
    {
        using var h = LocalTurn();
        var t = h.Table;
        h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2));
        h.PutOnDrawPile(C.COLOR_YELLOW, 9);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var serial = t.turnSerial;
        var start = h.World.Time;
        TapDeck(h);
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 2));
        Assert.Equal(0.8, h.World.Time - start, 0.03);
        Assert.Equal(3, h.Seat(0).mCards.Count);
        Assert.Equal(1, t.mCurPlayerIndex);
        Assert.False(t.mTimers[0].GetComponent<Timer>()!.coolingDown);
    }

    [Fact]
    public void TheClockRunningOutDuringTheDrawEndsTheTurnOnceWithTheDrawnCardOnly()
    {
        using var h = LocalTurn();
        var t = h.Table;
        h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2), (C.COLOR_GREEN, 6));
        var drawn = h.PutOnDrawPile(C.COLOR_RED, 9);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        t.mTimers[0].GetComponent<Timer>()!.onlineTimer = 0.4f;
        var serial = t.turnSerial;
        var tap = h.World.Time;

        TapDeck(h);
        var changes = new List<double>();
        var last = serial;
        h.RunUntil(() => false, 1.2, () =>
        {
            if (t.turnSerial != last)
            {
                last = t.turnSerial;
                changes.Add(h.World.Time - tap);
            }
        });

        // The clock ran out while the draw was under way: nothing more is drawn or laid for the seat,
        // and the turn moves on once, when the draw is done.
        Assert.Equal(4, h.Seat(0).mCards.Count);
        Assert.Contains(drawn, h.Seat(0).mCards);
        Assert.DoesNotContain(drawn, t.mDroppedCards);
        Assert.Single(changes);
        Assert.Equal(0.8, changes[0], 0.03);
        Assert.Equal(1, t.mCurPlayerIndex);
    }

    [Fact]
    public void ATimeOutLaysTheFirstFittingNumberCardForTheSeat()
    {
        using var h = LocalTurn();
        var t = h.Table;
        var cards = h.SetHand(0, (C.COLOR_RED, 4), (C.COLOR_RED, 6), (C.COLOR_BLUE, 9));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var serial = t.turnSerial;
        t.mTimers[0].GetComponent<Timer>()!.startTimer();
        h.Run(14.9);
        Assert.Equal(serial, t.turnSerial);
        Assert.True(t.mIsTimeOut, "the last moments stop card taps");
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1));
        Assert.Contains(cards[0], t.mDroppedCards);
        Assert.Equal(2, h.Seat(0).mCards.Count);
        Assert.Equal(1, t.mCurPlayerIndex);
    }

    [Fact]
    public void ATimeOutWhoseOnlyFitIsADrawTwoDrawsOneCardAndPassesWithoutASkip()
    {
        using var h = LocalTurn();
        var t = h.Table;
        var cards = h.SetHand(0, (C.COLOR_RED, RANK_DRAW_TWO), (C.COLOR_BLUE, 9));
        h.PutOnDrawPile(C.COLOR_YELLOW, 1);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var serial = t.turnSerial;
        var seat1 = h.Seat(1).mCards.Count;
        t.mTimers[0].GetComponent<Timer>()!.onlineTimer = 0.1f;
        h.Run(0.2);
        Assert.Equal(3, h.Seat(0).mCards.Count);
        Assert.Equal(serial, t.turnSerial);
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1.5));
        Assert.Equal(1, t.mCurPlayerIndex);
        Assert.Equal(seat1, h.Seat(1).mCards.Count);
        Assert.DoesNotContain(cards[0], t.mDroppedCards);
    }
}
