/*
 * Checks the call a seat must make before it plays down to one card. Tests deal seat 0 a chosen
 * hand against a red 7, wait until the offer comes a tenth of a second into the turn, then call,
 * play, draw or let the clock run out. The outcome is read from the button, the seat's
 * mIsKESHdisplayed flag and the log. An offer still open when the seat's act is done leads to a
 * catch and two penalty cards, while a call or a draw by the player closes it.
 */
using Kesh.Platform.UI;
using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>The last-card call: offered, made, withdrawn, or caught with two cards.</summary>
[Collection("GameStatics")]
public class KeshCallTests
{
    /// <summary>
    /// The hand may be of any size, and some tests pass three cards. Restarting the turn after the
    /// hand is set makes the offer depend on these cards and not on the dealt ones.
    /// </summary>
    private static TableHarness TwoCards(out List<Card> cards, params (C, int)[] hand)
    {
        var h = new TableHarness(4, 41, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        cards = h.SetHand(0, hand);
        h.RestartLocalTurn(C.COLOR_RED, 7);
        return h;
    }

    /// <summary>"r5 b9": red 5 and blue 9.</summary>
    private static (C, int)[] Hand(string cards) => [.. cards.Split(' ').Select(c => (c[0] switch
    {
        'r' => C.COLOR_RED,
        'g' => C.COLOR_GREEN,
        'b' => C.COLOR_BLUE,
        _ => C.COLOR_YELLOW,
    }, int.Parse(c[1..], System.Globalization.CultureInfo.InvariantCulture)))];

    /// <summary>
    /// Against red 7 both red cards fit in the first case and only the red 5 in the second. Neither
    /// card fits in the third, and the fourth has playable cards but one too many.
    /// </summary>
    [Theory]
    [InlineData("r5 r6", true)]
    [InlineData("r5 b9", true)]
    [InlineData("b1 g2", false)]
    [InlineData("r5 r6 r8", false)]
    public void TheCallIsOfferedATenthOfASecondIntoATurnWithTwoCardsOneOrTwoOfThemPlayable(string hand, bool offered)
    {
        using var h = TwoCards(out _, Hand(hand));
        var t = h.Table;
        // Three frames are still short of a tenth of a second, so the button must not show yet.
        h.World.Step(3);
        Assert.False(t.mPlayerKeshBtn!.ActiveSelf);
        h.Run(0.1);
        Assert.Equal(offered, t.mPlayerKeshBtn.ActiveSelf);
        Assert.Equal(offered, h.Seat(0).mIsKESHdisplayed);
        Assert.Equal(offered, t.mIsTaviInfoShown);
    }

    [Fact]
    public void TheInformationBubbleShowsOnceAndGoesAfterThreeSeconds()
    {
        using var h = TwoCards(out _, (C.COLOR_RED, 5), (C.COLOR_RED, 6));
        var t = h.Table;
        h.Run(0.5);
        Assert.Equal(1f, t.mTaviInfo!.Transform.LocalScale.X, 3);
        h.Run(3);
        Assert.Equal(0f, t.mTaviInfo.Transform.LocalScale.X, 3);
        // With the flag cleared the announcement can run again as for a new offer, and the bubble
        // must still stay hidden.
        t.mPlayers[0].mIsKESHdisplayed = false;
        t.showAnnounceKESH();
        h.Run(0.5);
        Assert.Equal(0f, t.mTaviInfo.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void CallingBeforeThePlayEscapesTheCatch()
    {
        using var h = TwoCards(out var cards, (C.COLOR_RED, 5), (C.COLOR_BLUE, 9));
        var t = h.Table;
        h.Run(0.2);
        t.mPlayerKeshBtn!.GetComponent<Button>()!.SimulateClick();
        Assert.False(t.mPlayerKeshBtn.ActiveSelf);
        Assert.False(h.Seat(0).mIsKESHdisplayed);
        var serial = t.turnSerial;
        var start = h.World.Time;
        cards[0].onTap();
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 2));
        // An uncaught play passes the turn after 0.3 s, the figure to set against the 1.3 s of a
        // caught one.
        Assert.Equal(0.3, h.World.Time - start, 0.03);
        Assert.Single(h.Seat(0).mCards);
        Assert.Equal(0, h.Log.Count(TableHarness.CatchEvent));
        Assert.Equal(1, h.Log.Lines.Count(l => l.Id == 6 && l.Text.Contains("seat 0 ", StringComparison.Ordinal)));
    }

    [Fact]
    public void PlayingTheSecondToLastCardWithoutCallingIsCaughtWithTwoCardsAndTheNextTurnWaitsASecond()
    {
        using var h = TwoCards(out var cards, (C.COLOR_RED, 5), (C.COLOR_BLUE, 9));
        var t = h.Table;
        h.Run(0.2);
        var serial = t.turnSerial;
        var start = h.World.Time;
        var gains = new List<double>();
        // The tapped card leaves the hand at once, so counting starts from one and only penalty
        // cards are seen as gains.
        var count = 1;
        Assert.True(t.mPlayerKeshBtn!.ActiveSelf);
        cards[0].onTap();

        // Once the card is laid the call is too late: its button goes at once.
        Assert.False(t.mPlayerKeshBtn.ActiveSelf);
        t.mPlayerKeshBtn.GetComponent<Button>()!.SimulateClick();
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 3, () =>
        {
            if (h.Seat(0).mCards.Count > count)
            {
                count = h.Seat(0).mCards.Count;
                gains.Add(h.World.Time - start);
            }
        }));

        Assert.Equal(3, h.Seat(0).mCards.Count);
        Assert.Equal(1, h.Log.Count(TableHarness.CatchEvent));
        Assert.False(h.Seat(0).mIsKESHdisplayed);
        Assert.True(t.mKeshChallenged[0]!.ActiveSelf);
        // The first penalty card comes at 0.3 s, when an uncaught play would have passed the turn,
        // and the second half a second later. The turn follows at 1.3 s.
        Assert.Equal([0.3, 0.8], gains.Select(g => Math.Round(g, 1)));
        Assert.Equal(1.3, h.World.Time - start, 0.03);
        Assert.Equal(1, t.mCurPlayerIndex);
    }

    [Fact]
    public void ACaughtPlayersDrawTwoStillHitsTheNextSeat()
    {
        using var h = TwoCards(out var cards, (C.COLOR_RED, RANK_DRAW_TWO), (C.COLOR_BLUE, 9));
        var t = h.Table;
        h.Run(0.2);
        var victim = h.Seat(1).mCards.Count;
        var serial = t.turnSerial;
        cards[0].onTap();
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 5));
        Assert.Equal(3, h.Seat(0).mCards.Count);
        // Seat 1 takes its two cards and loses its turn, so seat 2 is next, while seat 0 has 2 - 1
        // + 2 = 3.
        Assert.Equal(victim + 2, h.Seat(1).mCards.Count);
        Assert.Equal(2, t.mCurPlayerIndex);
    }

    [Fact]
    public void DrawingWithTwoCardsWithdrawsTheOfferAndIsNotCaught()
    {
        using var h = TwoCards(out _, (C.COLOR_RED, 5), (C.COLOR_BLUE, 9));
        var t = h.Table;
        h.Run(0.2);
        // Green 1 does not fit red 7, so the red 5 stays the only playable card and the one tapped
        // below.
        h.PutOnDrawPile(C.COLOR_GREEN, 1);
        t.mDeckTapCard!.GetComponent<Button>()!.SimulateClick();
        Assert.False(t.mPlayerKeshBtn!.ActiveSelf);
        Assert.False(h.Seat(0).mIsKESHdisplayed);

        // Three cards now, one playable: the turn waits for the play, and no call is offered again.
        h.Run(1.5);
        Assert.False(t.mPlayerKeshBtn.ActiveSelf);
        h.Seat(0).mCards.First(c => c.mIsTappable).onTap();
        // Reading the serial after the tap is early enough, because the turn moves only some
        // tenths of a second later.
        var serial = t.turnSerial;
        Assert.True(h.RunUntil(() => t.turnSerial != serial, 2));
        Assert.Equal(0, h.Log.Count(TableHarness.CatchEvent));
    }

    /// <summary>The clock lays a fitting number card for the seat; with only a draw two fitting it draws.</summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(RANK_DRAW_TWO, 5)]
    public void TheClockRunningOutHidesTheCallButtonAndLeavesTheOfferOpenSoTheSeatIsCaught(int rank, int held)
    {
        using var h = TwoCards(out var cards, (C.COLOR_RED, rank), (C.COLOR_BLUE, 9));
        var t = h.Table;
        h.Run(0.2);
        Assert.True(t.mPlayerKeshBtn!.ActiveSelf);
        var serial = t.turnSerial;
        h.ExpireClock(0);
        h.World.Step();
        Assert.False(t.mPlayerKeshBtn.ActiveSelf);
        // The button is already hidden, so this late click must not count as a call and save the
        // seat from the catch.
        t.mPlayerKeshBtn.GetComponent<Button>()!.SimulateClick();

        Assert.True(h.RunUntil(() => t.turnSerial != serial, 3));
        Assert.Equal(rank == 5, t.mDroppedCards.Contains(cards[0]));
        Assert.Equal(1, h.Log.Count(TableHarness.CatchEvent));
        // With the 5 laid the seat holds 2 - 1 + 2 = 3 cards. With the draw two kept it draws one
        // and is still caught: 2 + 1 + 2 = 5.
        Assert.Equal(held, h.Seat(0).mCards.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOfferDueATenthOfASecondIntoTheTurnIsNotMadeOnceACardIsTappedOrTheTurnHasMovedOn(bool moved)
    {
        using var h = TwoCards(out var cards, (C.COLOR_RED, 5), (C.COLOR_BLUE, 9));
        var t = h.Table;
        if (moved)
        {
            h.Match.setNextPlayerTurn(h.Seat(1).mID);
        }
        else
        {
            cards[0].onTap();
        }

        // 0.15 s is past the tenth of a second at which the offer was due, so a missing button
        // means it was dropped and not merely late.
        h.Run(0.15);
        Assert.False(t.mPlayerKeshBtn!.ActiveSelf);
        Assert.False(h.Seat(0).mIsKESHdisplayed);
        Assert.Equal(0, h.Log.Count(7));
    }

    [Fact]
    public void ACallThatWasNotOfferedIsNotMade()
    {
        using var h = TwoCards(out _, (C.COLOR_RED, 5), (C.COLOR_BLUE, 9), (C.COLOR_BLUE, 8));
        h.Run(0.2);
        Assert.False(h.Table.mPlayerKeshBtn!.ActiveSelf);

        // The handler is called directly because the hidden button could not be tapped; the
        // refusal must not rest on the button alone.
        h.Table.onPlayerHitKesh();
        Assert.Equal(0, h.Log.Count(6));
    }

    [Fact]
    public void ACaughtPlayersPenaltyLeavesTheNextSeatsTurnToItsOwnAct()
    {
        using var h = TwoCards(out var cards, (C.COLOR_RED, 5), (C.COLOR_BLUE, 9));
        var t = h.Table;
        // Neither blue card fits the red 5 that seat 0 is about to lay, so seat 1 can only draw.
        h.SetHand(1, (C.COLOR_BLUE, 3), (C.COLOR_BLUE, 4));

        // The penalty takes the two top cards; seat 1 then draws the green 8, which does not fit either.
        h.PutOnDrawPile(C.COLOR_GREEN, 8);
        h.PutOnDrawPile(C.COLOR_YELLOW, 1);
        h.PutOnDrawPile(C.COLOR_YELLOW, 2);
        h.Run(0.2);
        cards[0].onTap();
        Assert.True(h.RunUntil(() => t.mCurPlayerIndex == 1, 3));
        Assert.Equal(1, h.Log.Count(TableHarness.CatchEvent));

        Assert.True(h.RunUntil(() => t.mCurPlayerIndex != 1, 4));
        // Seat 0 has 2 - 1 + 2 = 3 cards, and seat 1 has its two and one draw of its own. A
        // penalty that disturbed seat 1's turn could end it before that draw.
        Assert.Equal(3, h.Seat(0).mCards.Count);
        Assert.Equal(3, h.Seat(1).mCards.Count);
        Assert.Equal(1, h.Log.Count(10));
    }
}
