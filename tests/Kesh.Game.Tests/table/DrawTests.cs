/*
 * Covers what happens when the local seat draws or its clock runs out. Tests stage the table in a
 * fixed order: reach the first turn, set hands, stack the draw pile, then restart the local turn
 * with a colour and rank to match. They tap the deck or expire the clock, let simulated time run,
 * and watch turnSerial, which moves when a turn is given. Most of the timing turns on the 0.8 s
 * between a draw and the check of the drawn card.
 */
using Kesh.Platform.UI;
using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>Drawing, and the end of a seat's time.</summary>
[Collection("GameStatics")]
public class DrawTests
{
    /// <summary>
    /// Auto play is off, so seat 0 acts only when a test taps for it or its clock runs out. The
    /// caller owns the harness and must dispose it.
    /// </summary>
    private static TableHarness LocalTurn(int seats = 4, int seed = 31)
    {
        var h = new TableHarness(seats, seed, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        return h;
    }

    /// <summary>
    /// SimulateClick reaches the button even when its area takes no taps, so the raycast target is
    /// checked first; without that a test could draw where a player could not.
    /// </summary>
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
        // Red 9 fits red 7 by colour, while none of the three held cards shares its colour or
        // rank.
        var drawn = h.PutOnDrawPile(C.COLOR_RED, 9);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        h.World.Step();
        Assert.True(t.mTakeFromDeck!.ActiveSelf);
        var serial = t.turnSerial;

        TapDeck(h);
        Assert.Contains(drawn, h.Seat(0).mCards);
        Assert.False(t.mTakeFromDeck.ActiveSelf);
        // 0.75 s and then 0.85 s after the tap bracket the 0.8 s at which the card is offered.
        h.Run(0.75);
        Assert.False(drawn.mIsTappable);
        h.Run(0.1);
        Assert.True(drawn.mIsTappable);
        Assert.All(old, c => Assert.False(c.mIsTappable));
        Assert.False(t.mDeckTapCard!.GetComponent<Image>()!.RaycastTarget);
        // Three more seconds without a play show that the turn waits for the tap and does not pass
        // by itself.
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
        // The turn can only change on a frame, so the delay is met within a small tolerance.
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
        // With 0.4 s left the clock expires halfway through the 0.8 s check, so both want to end
        // the same turn.
        t.mTimers[0].GetComponent<Timer>()!.onlineTimer = 0.4f;
        var serial = t.turnSerial;
        var tap = h.World.Time;

        TapDeck(h);
        var changes = new List<double>();
        var last = serial;
        // The condition is never true, so the full 1.2 s is played and a second change of turn
        // would be recorded too.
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
        // The three held cards and the red 9 make four. The red 9 fits, but it stays in the hand
        // because the time is up.
        Assert.Contains(drawn, h.Seat(0).mCards);
        Assert.DoesNotContain(drawn, t.mDroppedCards);
        Assert.Single(changes);
        Assert.Equal(0.8, changes[0], 0.03);
        Assert.Equal(1, t.mCurPlayerIndex);
    }

    /// <summary>
    /// The cases are a number card and a skip that fit by colour, and a black wild that also needs
    /// a colour picked before the turn can end.
    /// </summary>
    [Theory]
    [InlineData(C.COLOR_RED, 4)]
    [InlineData(C.COLOR_RED, RANK_SKIP)]
    [InlineData(C.COLOR_BLACK, RANK_WILD)]
    public void ACardTappedWhileTheDrawIsCheckedIsNotLaidAndTheTurnHasOneAct(C color, int rank)
    {
        using var h = LocalTurn();
        var t = h.Table;
        var fitting = h.SetHand(0, (color, rank), (C.COLOR_BLUE, 9))[0];
        h.PutOnDrawPile(C.COLOR_YELLOW, 1);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        Assert.True(fitting.mIsTappable);
        var serial = t.turnSerial;
        var discards = t.mDroppedCards.Count;

        TapDeck(h);
        Assert.False(fitting.mIsTappable, "the hand takes taps while the drawn card is checked");
        h.Run(0.3);
        fitting.onTap();
        // The table's own handler is called as well as the card's tap, so the refusal must hold on
        // both ways in.
        t.onCardSelected(fitting);
        h.Run(0.3);
        Assert.Contains(fitting, h.Seat(0).mCards);
        Assert.Equal(discards, t.mDroppedCards.Count);

        // The check finds the card that still fits: the turn waits for it, then ends once, by the play.
        h.Run(0.4);
        // A full second has passed since the tap (0.3 + 0.3 + 0.4), so the check at 0.8 s is over
        // and the turn is still the same.
        Assert.Equal(serial, t.turnSerial);
        Assert.True(fitting.mIsTappable);
        Assert.DoesNotContain(h.Log.Lines, l => l.Id == 10);
        fitting.onTap();
        // A black card leaves the turn open until a colour is chosen, and the choice replaces
        // black as the colour to match.
        if (color == C.COLOR_BLACK)
        {
            h.Run(0.5);
            t.onColorButton((int)C.COLOR_GREEN);
        }

        Assert.True(h.RunUntil(() => t.turnSerial != serial, 3));
        Assert.Equal(discards + 1, t.mDroppedCards.Count);
        Assert.NotEqual(C.COLOR_BLACK, t.DROPPED_CARD_COLOR);
        // The serial counts turns given, not seats passed, so it rises by one even when a skip was
        // laid.
        Assert.Equal(serial + 1, t.turnSerial);
        Assert.All(h.Seat(0).mCards, c => Assert.False(c.mIsTappable));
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
        // At 14.9 s the turn has not ended, but mIsTimeOut is already set: taps stop a little
        // before the seat is acted for.
        h.Run(14.9);
        Assert.Equal(serial, t.turnSerial);
        Assert.True(t.mIsTimeOut, "the last moments stop card taps");
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1));
        // Red 4 and red 6 both fit red 7; the one that comes first in the hand is laid.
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
        // Seat 1's count is kept to show later that the draw two, which fits by colour, was not
        // played against it.
        var seat1 = h.Seat(1).mCards.Count;
        t.mTimers[0].GetComponent<Timer>()!.onlineTimer = 0.1f;
        h.Run(0.2);
        // The clock has run out and drawn a card (2 + 1 = 3), yet the turn stays until the drawn
        // card has been checked.
        Assert.Equal(3, h.Seat(0).mCards.Count);
        Assert.Equal(serial, t.turnSerial);
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1.5));
        Assert.Equal(1, t.mCurPlayerIndex);
        Assert.Equal(seat1, h.Seat(1).mCards.Count);
        Assert.DoesNotContain(cards[0], t.mDroppedCards);
    }

    public static TheoryData<string> RefusedDeckTaps() => new() { "another seat's turn", "a draw under way", "the clock's draw" };

    /// <summary>A tap on the draw pile that gets past its disabled tap area, as a click in the same frame could.</summary>
    [Theory]
    [MemberData(nameof(RefusedDeckTaps))]
    public void ATapOnTheDrawPileDrawsNothingOutsideTheLocalSeatsOneDraw(string when)
    {
        using var h = LocalTurn();
        var t = h.Table;
        h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2), (C.COLOR_GREEN, 6));
        h.PutOnDrawPile(C.COLOR_YELLOW, 9);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var deck = t.mDeckTapCard!.GetComponent<Button>()!;
        switch (when)
        {
            case "another seat's turn":
                // The yellow 9 does not fit red 7, so this first draw passes the turn to seat 1
                // after 0.8 s.
                deck.SimulateClick();
                Assert.True(h.RunUntil(() => t.mCurPlayerIndex == 1, 1));
                break;
            case "a draw under way":
                deck.SimulateClick();
                h.Run(0.3);
                break;
            default:
                // Nothing fits: the clock draws for the seat and the turn moves on 0.8 s later.
                h.ExpireClock(0);
                // The second tap has to fall between the clock's draw and the change of turn, so
                // the time-out is awaited in the log and only 0.3 s of the 0.8 s is used.
                Assert.True(h.RunUntil(() => h.Log.Count(TableHarness.TimeOutEvent) == 1, 0.1));
                h.Run(0.3);
                Assert.Equal(0, t.mCurPlayerIndex);
                break;
        }

        // Both counts are taken after the staging above, so the draw made there is not mistaken
        // for one caused by the next tap.
        var held = h.Seat(0).mCards.Count;
        var draws = h.Log.Count(TableHarness.DrawEvent);
        deck.SimulateClick();
        Assert.Equal(held, h.Seat(0).mCards.Count);
        Assert.Equal(draws, h.Log.Count(TableHarness.DrawEvent));
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex != 0, 2));
        // Three cards and the one allowed draw make four in each of the three cases.
        Assert.Equal(4, h.Seat(0).mCards.Count);
    }

    [Fact]
    public void TheDrawPileStopsTakingTapsInTheClocksLastMoments()
    {
        using var h = LocalTurn();
        var t = h.Table;
        h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var area = t.mDeckTapCard!.GetComponent<Image>()!;
        Assert.True(area.RaycastTarget);
        // 0.3 s left already counts as the last moments, so a single frame is enough to close the
        // tap area.
        h.TimerOf(0).onlineTimer = 0.3f;
        h.World.Step();
        Assert.False(area.RaycastTarget);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHintToDrawIsNotShownWhenTheSeatDrewOrTheTurnMovedOnBeforeItsFrame(bool moved)
    {
        using var h = LocalTurn();
        var t = h.Table;
        h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2));
        h.PutOnDrawPile(C.COLOR_RED, 9);
        h.RestartLocalTurn(C.COLOR_RED, 7);

        // The hint is due in the next frame; the draw, or the coordinator's next turn, comes first.
        if (moved)
        {
            // The next turn is named by the player's mID and not by the seat's index.
            h.Match.setNextPlayerTurn(h.Seat(1).mID);
        }
        else
        {
            t.mDeckTapCard!.GetComponent<Button>()!.SimulateClick();
        }

        // The hint would show on the first of these frames, so two steps leave it time to appear
        // if it had not been withdrawn.
        h.World.Step(2);
        Assert.False(t.mTakeFromDeck!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void AfterADrawTheCallIsOfferedOnlyToASeatThatNowHoldsTwoCardsOneOfThemPlayable(int held, bool offered)
    {
        using var h = LocalTurn();
        var t = h.Table;
        // One held card and the red 9 make two, with the red 9 playable, so the call is offered.
        // Two held cards make three, which is too many.
        h.SetHand(0, [.. new[] { (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2) }.Take(held)]);
        h.PutOnDrawPile(C.COLOR_RED, 9);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        t.mDeckTapCard!.GetComponent<Button>()!.SimulateClick();
        // The check at 0.8 s is over but the offer comes a tenth of a second after it, so nothing
        // shows at 0.9 s and the result is read at 1.1 s.
        h.Run(0.9);
        Assert.False(t.mPlayerKeshBtn!.ActiveSelf);
        h.Run(0.2);
        Assert.Equal(offered, t.mPlayerKeshBtn.ActiveSelf);
        Assert.Equal(offered, h.Seat(0).mIsKESHdisplayed);
    }

    public static TheoryData<string> EndedRounds() => new() { "the connection was lost", "the round is over" };

    [Theory]
    [MemberData(nameof(EndedRounds))]
    public void ATimeOutAfterTheRoundHasEndedActsForNoSeat(string how)
    {
        using var h = LocalTurn();
        var t = h.Table;
        h.SetHand(0, (C.COLOR_RED, 4), (C.COLOR_BLUE, 9));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var serial = t.turnSerial;
        if (how == "the connection was lost")
        {
            // The dialog leaves the clock running: it still runs out.
            t.onConnectionLost();
            h.ExpireClock(0);
            h.World.Step();
        }
        else
        {
            t.onGameOver();
            // The time-out handler is called directly, so the refusal is tested whatever the clock
            // does once the round is over.
            t.onPlayTimeOut(0);
        }

        h.Run(1.5);
        // The red 4 fits red 7, so a time-out that still acted would have laid it and left one
        // card.
        Assert.Equal(2, h.Seat(0).mCards.Count);
        Assert.Equal(0, h.Log.Count(TableHarness.TimeOutEvent));
        Assert.Equal(serial, t.turnSerial);
    }

    [Fact]
    public void TheTimeOutOfASeatWhosePlayerHasLeftMovesTheTurnOnWithoutActingForIt()
    {
        using var h = LocalTurn();
        var t = h.Table;
        // Laying the red 9 is a normal way to hand the turn to seat 1, and it leaves red as the
        // colour to match.
        var nine = h.SetHand(0, (C.COLOR_RED, 9), (C.COLOR_BLUE, 1), (C.COLOR_BLUE, 2))[0];
        h.SetHand(1, (C.COLOR_RED, 3), (C.COLOR_GREEN, 4));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        nine.onTap();
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex == 1, 2));

        h.Seat(1).mIsActive = false;
        t.onPlayTimeOut(1);
        // The turn moves within the call itself, with no 0.8 s wait, because nothing is drawn or
        // laid first.
        Assert.Equal(2, t.mCurPlayerIndex);
        h.Run(2);
        // Seat 1's red 3 would fit the red 9, so two cards still in hand show that nothing was
        // played for it.
        Assert.Equal(2, h.Seat(1).mCards.Count);
        Assert.Equal(0, h.Log.Count(TableHarness.TimeOutEvent));
    }

    [Fact]
    public void ADrawCheckThatFiresAfterTheTurnWasGivenOnLeavesTheNextSeatsTurnAlone()
    {
        using var h = LocalTurn();
        var t = h.Table;
        h.SetHand(0, (C.COLOR_BLUE, 1), (C.COLOR_GREEN, 2));
        h.SetHand(1, (C.COLOR_BLUE, 3), (C.COLOR_BLUE, 4));
        // The card put on last is drawn first: seat 0 gets the yellow 9 and seat 1 the green 8.
        h.PutOnDrawPile(C.COLOR_GREEN, 8);
        h.PutOnDrawPile(C.COLOR_YELLOW, 9);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var serial = t.turnSerial;
        t.mDeckTapCard!.GetComponent<Button>()!.SimulateClick();

        // The coordinator moves on before the local check of the drawn card, due 0.8 s after the tap.
        h.Run(0.1);
        h.Match.setNextPlayerTurn(h.Seat(1).mID);
        // This is 0.9 s after the tap, so seat 0's old check has come due during seat 1's turn.
        h.Run(0.8);

        // Seat 1 draws too and passes 0.7 s after its draw, at 1.1 s into its turn or later.
        Assert.Equal(1, t.mCurPlayerIndex);
        // One step of the serial is the coordinator's own turn; a second would mean the old check
        // had passed seat 1's turn as well.
        Assert.Equal(serial + 1, t.turnSerial);
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex != 1, 2));
        Assert.Equal(3, h.Seat(1).mCards.Count);
    }
}
