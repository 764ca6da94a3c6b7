using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>A new round on the same table (the play-again of a private room): nothing of the old round acts on it.</summary>
[Collection("GameStatics")]
public class NewRoundTests
{
    private static TableHarness LocalTurn(int seed)
    {
        var h = new TableHarness(4, seed, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        Assert.Equal(0, h.Table.mCurPlayerIndex);
        return h;
    }

    /// <summary>The fresh deck is built 0.2 s after the reset; offline nothing else happens until a deal.</summary>
    private static void AssertFreshAndIdle(TableHarness h, int serial)
    {
        var t = h.Table;
        Assert.Equal(54, t.mCards.Count);
        Assert.All(t.mCards, c => Assert.False(c.IsDestroyed));
        Assert.Empty(t.mDroppedCards);
        Assert.All(t.mPlayers, p => Assert.Empty(p.mCards));
        Assert.Equal(serial, t.turnSerial);
        Assert.Equal(-1, t.mCurPlayerIndex);
        Assert.All(t.mTimers, o => Assert.False(o.GetComponent<Timer>()!.coolingDown));
    }

    [Fact]
    public void APenaltyDrawUnderWayStopsAtTheReset()
    {
        using var h = LocalTurn(41);
        var t = h.Table;
        var two = h.SetHand(0, (C.COLOR_RED, RANK_DRAW_TWO), (C.COLOR_BLUE, 5), (C.COLOR_GREEN, 3))[0];
        h.RestartLocalTurn(C.COLOR_RED, 7);
        var before = h.Seat(1).mCards.Count;
        two.onTap();

        // The first of the two cards is in; the second is half a second away.
        Assert.True(h.RunUntil(() => h.Seat(1).mCards.Count == before + 1, 1));
        var serial = t.turnSerial;
        var draws = h.Log.Count(TableHarness.DrawEvent);
        t.resetForNewGame();
        h.Run(3);

        AssertFreshAndIdle(h, serial);
        Assert.Equal(draws, h.Log.Count(TableHarness.DrawEvent));

        // Nor does the new round's first turn deal what the old penalty still owed.
        h.Match.createGameWithDummyPlayers();
        Assert.True(h.RunUntil(() => t.turnSerial > serial, 10));
        Assert.Equal(0, t.owedCardCount);
        Assert.All(t.mPlayers, p => Assert.Equal(GameScene.CARDS_PER_HAND, p.mCards.Count));
    }

    [Fact]
    public void ATurnDueAfterATimeOutIsNotGivenOnTheResetTable()
    {
        using var h = LocalTurn(42);
        var t = h.Table;
        h.SetHand(0, (C.COLOR_BLUE, 2), (C.COLOR_BLUE, 4), (C.COLOR_GREEN, 5));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        h.PutOnDrawPile(C.COLOR_YELLOW, 1);

        // Nothing fits: the clock draws for the seat and passes the turn 0.8 s later.
        h.ExpireClock(0);
        Assert.True(h.RunUntil(() => h.Seat(0).mCards.Count == 4, 0.2));
        var serial = t.turnSerial;
        t.resetForNewGame();
        h.Run(3);

        AssertFreshAndIdle(h, serial);
    }

    [Fact]
    public void ARoundAfterAForcedEndGivesTurnsAgain()
    {
        using var h = LocalTurn(43);
        var t = h.Table;
        t.onForceEndGame();
        Assert.True(t.mIsEndGame);
        Assert.Equal(1, h.RoundsFinished);
        h.Match.mIsPlayAgainSentToAll = true;
        t.resetForNewGame();
        h.Run(1);
        var serial = t.turnSerial;

        // The next round deals from a fresh order and its first turn is given.
        h.Match.createGameWithDummyPlayers();
        Assert.True(h.RunUntil(() => t.turnSerial > serial, 10));
        Assert.False(t.mIsEndGame);
        Assert.Null(h.CheckCardsAccounted());

        // Its deal lets the master ask for another play-again, and its own end finishes a round again.
        Assert.False(h.Match.mIsPlayAgainSentToAll);
        t.onForceEndGame();
        Assert.Equal(2, h.RoundsFinished);
    }

    [Fact]
    public void APlayAgainThatArrivesTwiceResetsTheTableOnce()
    {
        using var h = LocalTurn(45);
        var t = h.Table;
        t.onForceEndGame();
        var serial = t.turnSerial;
        h.Match.onPlayAgain();
        h.Run(0.5);
        var deck = t.mCards.ToList();

        h.Match.onPlayAgain();
        h.Run(0.5);
        AssertFreshAndIdle(h, serial);
        Assert.Equal(deck, t.mCards);
    }

    [Fact]
    public void APenaltyStillBeingDealtWhenTheNextTurnIsGivenIsDealtInFullFirst()
    {
        using var h = LocalTurn(44);
        var victim = h.Seat(1);
        var before = victim.mCards.Count;

        // A catch deals two cards half a second apart; the next turn comes before the second.
        h.Table.onCatch(1);
        Assert.Equal(before + 1, victim.mCards.Count);
        Assert.Equal(1, h.Table.owedCardCount);
        h.Match.setNextPlayerTurn(h.Seat(2).mID);
        Assert.Equal(before + 2, victim.mCards.Count);
        Assert.Equal(0, h.Table.owedCardCount);

        // The penalty's own routine then has nothing left to deal.
        h.Run(1);
        Assert.Equal(before + 2, victim.mCards.Count);
        Assert.Null(h.CheckCardsAccounted());
    }
}
