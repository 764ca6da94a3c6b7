/*
 * Drives a table on a simulated clock and checks what a laid card, a refused tap or a computer's
 * act does to the hands, the discards, the card to match and the turn. A typical test takes a
 * table from LocalTurn, deals known cards with SetHand, then calls RestartLocalTurn so that the
 * card to match and the tappable flags suit that hand, and only then taps. Run, RunUntil and
 * World.Step move the clock, so effects are timed by differences of World.Time. turnSerial tells
 * one turn from the next even when the same seat plays twice running.
 */
using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>Laying a card and its effect, from the local player's tap or a computer's turn.</summary>
[Collection("GameStatics")]
public class PlayTests
{
    /// <summary>
    /// Gives a table stopped at seat 0's first turn. With autoPlay off seat 0 is left to the test,
    /// while the computers still play their own turns. The caller owns the harness and disposes it.
    /// </summary>
    private static TableHarness LocalTurn(int seats, int seed = 21)
    {
        var h = new TableHarness(seats, seed, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        Assert.Equal(0, h.Table.mCurPlayerIndex);
        return h;
    }

    /// <summary>
    /// Each of these ranks has an effect that ends the turn after a delay. A leftover end would
    /// show as a changed serial or as hasTurnEnded being true, so both are checked.
    /// </summary>
    [Theory]
    [InlineData(RANK_SKIP)]
    [InlineData(RANK_REVERSE)]
    [InlineData(RANK_DRAW_TWO)]
    public void TheDelayedEndOfATurnNeverEndsTheTurnThatBeganBeforeItFired(int rank)
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        var cards = h.SetHand(0, (C.COLOR_RED, rank), (C.COLOR_BLUE, 5), (C.COLOR_GREEN, 3));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        cards[0].onTap();

        // The card has landed and its effect waits to end the turn; meanwhile the coordinator begins the
        // next one (online: the master moved on without this table's word, a seat having left).
        h.Run(0.4);
        Assert.False(t.hasTurnEnded());
        // Begins the next turn by hand: owed draws are settled first, then seat 0 is made current
        // and setTurn starts it. As the seat is the same again, the serial is what separates the
        // two turns.
        t.flushOwedDraws();
        t.mCurPlayerIndex = 0;
        t.setTurn();
        var serial = t.turnSerial;
        // Long enough for the draw two, whose end comes 2.1 s after the tap: 0.4 s has gone, so a
        // leftover end would fire about 1.7 s into this run.
        h.Run(2.5);
        Assert.Equal(serial, t.turnSerial);
        Assert.False(t.hasTurnEnded(), "an earlier turn's delayed end ended this one");
    }

    [Fact]
    public void ADrawTwoFromTheLocalPlayerGivesTheNextSeatTwoCardsHalfASecondApartAndSkipsIt()
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        var cards = h.SetHand(0, (C.COLOR_RED, RANK_DRAW_TWO), (C.COLOR_BLUE, 5), (C.COLOR_GREEN, 3));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        Assert.True(cards[0].mIsTappable);
        Assert.False(cards[1].mIsTappable);
        var before = h.Seat(1).mCards.Count;
        var serial = t.turnSerial;
        var start = h.World.Time;

        // The blue 5 matches neither red nor 7, so its tap must leave all three cards in the hand
        // and the turn's act still free for the draw two.
        cards[1].onTap();
        Assert.Equal(3, h.Seat(0).mCards.Count);
        cards[0].onTap();
        var gains = new List<double>();
        var count = before;
        // The callback looks at every frame and notes the time when seat 1's count changes. Two
        // cards arriving in the same frame would make one entry and fail the count of 2 below.
        h.RunUntil(() => t.turnSerial != serial, 5, () =>
        {
            if (h.Seat(1).mCards.Count != count)
            {
                count = h.Seat(1).mCards.Count;
                gains.Add(h.World.Time - start);
            }
        });

        Assert.Equal(2, h.Seat(0).mCards.Count);
        Assert.Equal(before + 2, h.Seat(1).mCards.Count);
        Assert.Equal(2, gains.Count);
        Assert.Equal(0.5, gains[1] - gains[0], 0.02);
        Assert.Same(t.mPlusCards[0], t.mPlusCardIndicators[1].GetComponent<Kesh.Platform.UI.Image>()!.Sprite);
        // Seat 1 has drawn and lost its turn, so play goes from seat 0 straight to seat 2.
        Assert.Equal(2, t.mCurPlayerIndex);

        // Landing 0.3 s, two draws of 0.5 s, then 0.8 s.
        Assert.Equal(2.1, h.World.Time - start, 0.05);
    }

    [Fact]
    public void AWildAsTheLastCardEndsTheRoundHalfASecondAfterItLandsWithoutAColourPicker()
    {
        using var h = LocalTurn(4);
        // A hand of one card makes the wild the winning card, so the round ends with no colour to
        // choose.
        var wild = h.SetHand(0, (C.COLOR_BLACK, RANK_WILD))[0];
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var start = h.World.Time;
        wild.onTap();
        Assert.True(h.RunUntil(() => h.WinOrder is not null, 3));
        // The card lands after 0.3 s and the round ends 0.5 s later.
        Assert.Equal(0.8, h.World.Time - start, 0.05);
        Assert.False(h.Table.mColorPickerDlg!.ActiveSelf);
        Assert.Equal(1, h.WinOrder![0]);
    }

    [Fact]
    public void TheColourPickerTakesOneChoiceEvenWhenTappedTwiceWhileItCloses()
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        var wild = h.SetHand(0, (C.COLOR_BLACK, RANK_WILD), (C.COLOR_RED, 3), (C.COLOR_BLUE, 4))[0];
        h.RestartLocalTurn(C.COLOR_GREEN, 7);
        var serial = t.turnSerial;
        wild.onTap();
        h.Run(0.4);
        Assert.True(t.mColorPickerDlg!.ActiveSelf);
        // The wild has landed, but until a colour is chosen the colour to match stays black and
        // the turn stays open.
        Assert.Equal(C.COLOR_BLACK, t.DROPPED_CARD_COLOR);
        Assert.Equal(serial, t.turnSerial);

        var blue = t.mColorPickerDlg.Find("dlg/Color2")!.GetComponent<Kesh.Platform.UI.Button>()!;
        var yellow = t.mColorPickerDlg.Find("dlg/Color3")!.GetComponent<Kesh.Platform.UI.Button>()!;
        // The taps come one frame apart, so the second reaches a picker that is still closing. The
        // first must win: blue stays, and yellow neither replaces it nor ends another turn.
        blue.SimulateClick();
        h.World.Step();
        yellow.SimulateClick();
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 2));

        Assert.Equal(C.COLOR_BLUE, t.DROPPED_CARD_COLOR);
        Assert.Single(h.Log.Lines, l => l.Id == 5 && l.Text.Contains("seat 0 ", StringComparison.Ordinal));
        Assert.Equal(serial + 1, t.turnSerial);
        Assert.Equal(1, t.mCurPlayerIndex);
        h.Run(0.4);
        Assert.False(t.mColorPickerDlg.ActiveSelf);
    }

    [Fact]
    public void AComputersDrawFourChoosesAColourAtOnceAndTheNextSeatDrawsFourWithoutAMarker()
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        var mine = h.SetHand(0, (C.COLOR_RED, 3), (C.COLOR_BLUE, 9));
        // Once the red 3 is laid neither green card fits, so the draw four is the one card seat 1
        // can lay.
        h.SetHand(1, (C.COLOR_BLACK, RANK_DRAW_FOUR), (C.COLOR_GREEN, 9), (C.COLOR_GREEN, 8));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        mine[0].onTap();
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex == 1, 2));
        var before = h.Seat(2).mCards.Count;
        var gains = new List<double>();
        var count = before;
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex == 3, 8, () =>
        {
            if (h.Seat(2).mCards.Count != count)
            {
                count = h.Seat(2).mCards.Count;
                gains.Add(h.World.Time);
            }
        }));

        Assert.Equal(4, gains.Count);
        // Four cards 0.5 s apart span three gaps, 3 x 0.5 = 1.5 s. The fourth card's own wait of
        // 0.5 s and the closing 0.8 s then make the 1.3 s checked next.
        Assert.Equal(1.5, gains[3] - gains[0], 0.02);
        Assert.Equal(1.3, h.World.Time - gains[3], 0.05);
        // Which colour the computer picks is left open; it only has to be one of the values 0 to
        // 3.
        Assert.InRange((int)t.DROPPED_CARD_COLOR, 0, 3);
        Assert.False(t.mPlusCardIndicators[2].ActiveSelf);
        Assert.Equal(1, h.Log.Count(5));
    }

    [Fact]
    public void AReverseAtTwoSeatsGivesThePlayerWhoLaidItTheNextTurn()
    {
        using var h = LocalTurn(2);
        var t = h.Table;
        var reverse = h.SetHand(0, (C.COLOR_YELLOW, RANK_REVERSE), (C.COLOR_BLUE, 9))[0];
        h.RestartLocalTurn(C.COLOR_YELLOW, 2);
        var serial = t.turnSerial;
        reverse.onTap();
        // With two seats mCurPlayerIndex reads 0 both before and after the reverse, so the wait
        // has to be on the serial to see the new turn begin.
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 3));
        Assert.Equal(0, t.mCurPlayerIndex);
        Assert.Equal(GameScene.DIRECTION_ANTICLOCKWISE, t.mPlayDirection);
    }

    [Fact]
    public void ATapOnACardOfAnotherHandLaysNothingAndLeavesTheLocalTurnAsItWas()
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        var mine = h.SetHand(0, (C.COLOR_RED, 3), (C.COLOR_RED, 4), (C.COLOR_BLUE, 9));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var other = h.Seat(2).mCards[0];
        // Enabling the card rules out its tappable flag as the reason for the refusal, which then
        // has to come from whose hand the card is in.
        other.enable();
        var serial = t.turnSerial;

        other.onTap();
        h.Run(0.5);

        Assert.DoesNotContain(other, t.mDroppedCards);
        Assert.Contains(other, h.Seat(2).mCards);
        Assert.True(h.TimerOf(0).coolingDown, "the local clock still runs");
        Assert.Equal(serial, t.turnSerial);

        // The turn goes on untouched: a card of the local hand is still laid, once.
        mine[0].onTap();
        // Both red cards fit red 7, but this tap comes after the turn's one act. It must be
        // refused, leaving two of the three cards in the hand.
        mine[1].onTap();
        Assert.Contains(mine[0], t.mDroppedCards);
        Assert.DoesNotContain(mine[1], t.mDroppedCards);
        Assert.Equal(2, h.Seat(0).mCards.Count);
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 1));
        Assert.Equal(1, t.mCurPlayerIndex);
    }

    [Fact]
    public void ADrawFourLaidThroughTheColourPickerDealsFourOnceAndSkipsTheNextSeat()
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        var four = h.SetHand(0, (C.COLOR_BLACK, RANK_DRAW_FOUR), (C.COLOR_RED, 3), (C.COLOR_BLUE, 4))[0];
        h.RestartLocalTurn(C.COLOR_GREEN, 7);
        var serial = t.turnSerial;
        var before = h.Seat(1).mCards.Count;
        four.onTap();
        h.Run(0.4);
        Assert.True(t.mColorPickerDlg!.ActiveSelf);
        // The draw four has landed, yet the next seat has gained nothing: dealing waits for the
        // colour, unlike a draw two, which deals at once.
        Assert.Equal(before, h.Seat(1).mCards.Count);

        var blue = t.mColorPickerDlg.Find("dlg/Color2")!.GetComponent<Kesh.Platform.UI.Button>()!;
        var yellow = t.mColorPickerDlg.Find("dlg/Color3")!.GetComponent<Kesh.Platform.UI.Button>()!;
        var chosen = h.World.Time;
        blue.SimulateClick();
        h.World.Step();
        yellow.SimulateClick();

        // A time-out that comes after the choice, while the cards are dealt, chooses nothing more.
        h.Run(0.6);
        // Dealing takes 4 x 0.5 = 2.0 s, so 0.6 s after the choice it is still under way. A
        // time-out that acted here would show as a second line with id 5, another colour or extra
        // cards.
        t.onPlayTimeOut(0);
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 5));

        Assert.Equal(before + 4, h.Seat(1).mCards.Count);
        Assert.Equal(C.COLOR_BLUE, t.DROPPED_CARD_COLOR);
        Assert.Single(h.Log.Lines, l => l.Id == 5);
        Assert.Equal(2, t.mCurPlayerIndex);
        Assert.Equal(serial + 1, t.turnSerial);

        // Four cards 0.5 s apart from the choice on, then the turn ends 0.8 s after the last wait.
        Assert.Equal(chosen + 2.0 + 0.8, h.World.Time, 0.05);
    }

    /// <summary>
    /// Plays four whole rounds with seat 0 on automatic too, and measures the gap from each turn's
    /// opening line (id 2) to the first play or draw logged after it.
    /// </summary>
    [Fact]
    public void AComputerActsAfterOneOfItsFiveWaitingTimes()
    {
        double[] waits = [0.4, 0.5, 0.8, 1.0, 1.7];
        var seen = new HashSet<double>();
        for (var seed = 1; seed <= 4; seed++)
        {
            using var h = new TableHarness(4, 700 + seed, autoPlay: true);
            Assert.True(h.RunRound());
            var lines = h.Log.Lines;
            for (var i = 0; i < lines.Count; i++)
            {
                if (lines[i].Id != 2)
                {
                    continue;
                }

                var act = lines.Skip(i + 1).First(l => l.Id is TableHarness.PlayEvent or TableHarness.DrawEvent);
                var delay = act.Time - lines[i].Time;
                // The listed waits lie at least 0.1 s apart, so a tolerance of 0.02 s can match
                // one at most. No match means a delay that is not in the list.
                var match = waits.Where(w => Math.Abs(w - delay) < 0.02).ToList();
                Assert.True(match.Count == 1, $"an act {delay:F3} s into the turn");
                seen.Add(match[0]);
            }
        }

        // Each of the five waits must also turn up at least once over the four rounds.
        Assert.Equal(waits.Length, seen.Count);
    }

    /// <summary>
    /// The second string is compared word for word in the test below; any other value takes the
    /// clock's branch there.
    /// </summary>
    public static TheoryData<string> RefusedTaps() => new() { "the clock's last moments", "another seat's turn" };

    [Theory]
    [MemberData(nameof(RefusedTaps))]
    public void ATapOnAPlayableCardLaysNothingInTheClocksLastMomentsOrInAnotherSeatsTurn(string when)
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        // In the other seat's case no card may fit red 7, or the draw would not cost seat 0 its
        // turn. In the clock's case the red 3 does fit, so the clock alone can refuse it.
        var hand = when == "another seat's turn"
            ? h.SetHand(0, (C.COLOR_BLUE, 3), (C.COLOR_GREEN, 1), (C.COLOR_BLUE, 2))
            : h.SetHand(0, (C.COLOR_RED, 3), (C.COLOR_GREEN, 1), (C.COLOR_BLUE, 2));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        if (when == "another seat's turn")
        {
            // Nothing fits: a draw that does not fit either ends the local turn without a tap.
            h.PutOnDrawPile(C.COLOR_YELLOW, 9);
            t.mDeckTapCard!.GetComponent<Kesh.Platform.UI.Button>()!.SimulateClick();
            Assert.True(h.RunUntil(() => t.mCurPlayerIndex == 1, 2));
            hand[0].enable();
        }
        else
        {
            // With 0.3 s left, one frame is enough to set mIsTimeOut while the card is still
            // tappable.
            h.TimerOf(0).onlineTimer = 0.3f;
            h.World.Step();
            Assert.True(t.mIsTimeOut);
            Assert.True(hand[0].mIsTappable);
        }

        // Counted only now, because in the other seat's case the draw has already added a fourth
        // card.
        var held = h.Seat(0).mCards.Count;
        hand[0].onTap();

        Assert.Contains(hand[0], h.Seat(0).mCards);
        Assert.DoesNotContain(hand[0], t.mDroppedCards);
        Assert.Equal(held, h.Seat(0).mCards.Count);
    }

    [Fact]
    public void OnceAWildIsLaidTheHandTakesNoTapAndTheDrawPileGivesNothingWhileTheColourIsChosen()
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        var hand = h.SetHand(0, (C.COLOR_BLACK, RANK_WILD), (C.COLOR_GREEN, 3), (C.COLOR_BLUE, 4));
        h.RestartLocalTurn(C.COLOR_GREEN, 7);
        Assert.True(hand[1].mIsTappable);
        hand[0].onTap();
        // Checked before another frame runs: the tap itself has to lock the hand, including the
        // green 3 that was tappable a moment ago.
        Assert.All(h.Seat(0).mCards, c => Assert.False(c.mIsTappable));
        h.Run(0.4);
        Assert.True(t.mColorPickerDlg!.ActiveSelf);

        // A tap on the draw pile that gets through anyway draws nothing: the turn's act is the wild.
        var draws = h.Log.Count(TableHarness.DrawEvent);
        t.mDeckTapCard!.GetComponent<Kesh.Platform.UI.Button>()!.SimulateClick();
        h.Run(1);
        Assert.Equal(2, h.Seat(0).mCards.Count);
        Assert.Equal(draws, h.Log.Count(TableHarness.DrawEvent));
        Assert.True(t.mColorPickerDlg.ActiveSelf);
    }

    public static TheoryData<int, int> CardsNotHeld() => new()
    {
        { 1, 2 },   // a card of another hand
        { 1, -1 },  // a card of the draw pile
        { 7, 0 },   // no such seat
    };

    [Theory]
    [MemberData(nameof(CardsNotHeld))]
    public void APlayForASeatThatDoesNotHoldTheCardLaysNothing(int seat, int holder)
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        // A negative holder stands for the draw pile, whose top card is the last in mCards.
        var card = holder < 0 ? t.mCards[^1] : h.Seat(holder).mCards[0];
        var discards = t.mDroppedCards.Count;
        var (color, rank) = (t.DROPPED_CARD_COLOR, t.DROPPED_CARD_RANK);

        // Calls the table directly, without a tap, so the refusal cannot rest on the card's own
        // tappable flag.
        t.dropACard(seat, card);
        h.Run(1);

        Assert.Equal(discards, t.mDroppedCards.Count);
        Assert.Equal((color, rank), (t.DROPPED_CARD_COLOR, t.DROPPED_CARD_RANK));
        Assert.True(holder < 0 ? t.mCards.Contains(card) : h.Seat(holder).mCards.Contains(card));
        // The card must still be with its holder and the whole deck must add up, so a play given
        // up halfway, with the card already moved, would fail here.
        Assert.Null(h.CheckCardsAccounted());
        Assert.Equal(0, t.mCurPlayerIndex);
    }

    [Fact]
    public void AComputersClockStopsWhenItLaysSoItsDrawTwoIsDealtWithoutATimeOut()
    {
        using var h = LocalTurn(4);
        var t = h.Table;
        var nine = h.SetHand(0, (C.COLOR_RED, 9), (C.COLOR_BLUE, 1), (C.COLOR_BLUE, 2))[0];
        // On a red 9 the red draw two is the one card that fits, so seat 1's act is certain and
        // only its waiting time varies.
        h.SetHand(1, (C.COLOR_RED, RANK_DRAW_TWO), (C.COLOR_BLUE, 3), (C.COLOR_GREEN, 6));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        nine.onTap();
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex == 1, 2));
        var victim = h.Seat(2).mCards.Count;

        // The clock would run out after the computer's longest wait (1.7 s) but before its draw two is done (2.1 s more).
        h.TimerOf(1).onlineTimer = 2.3f;
        // Even after the shortest wait a running clock would expire in the middle of the effect:
        // 0.4 + 2.1 = 2.5 s, past the 2.3 s set. The longest case, 1.7 + 2.1 = 3.8 s, stays inside
        // the 6 s limit.
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex != 1, 6));

        Assert.Equal(0, h.Log.Count(TableHarness.TimeOutEvent));
        Assert.Equal(2, h.Seat(1).mCards.Count);
        Assert.Equal(victim + 2, h.Seat(2).mCards.Count);
        Assert.Equal(3, t.mCurPlayerIndex);
    }
}
