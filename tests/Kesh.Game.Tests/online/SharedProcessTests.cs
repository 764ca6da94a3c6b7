using Kesh.Game.Tests.table;

namespace Kesh.Game.Tests.online;

/// <summary>Tables of several worlds in one process (the online harness, bots) hear only their own timers.</summary>
[Collection("GameStatics")]
public class SharedProcessTests
{
    [Fact]
    public void AnotherWorldsTimeOutNeitherActsForNorBlocksThisTablesPlayer()
    {
        using var a = new TableHarness(4, 51, autoPlay: false);
        using var b = new TableHarness(4, 52, autoPlay: false);
        Assert.True(a.RunToFirstTurn());
        Assert.True(b.RunToFirstTurn());
        Assert.Equal(0, a.Table.mCurPlayerIndex);
        Assert.Equal(0, b.Table.mCurPlayerIndex);
        var cards = a.Seat(0).mCards.Count;

        // B's local player lets the clock run out; A's player still has most of the turn.
        Assert.True(b.RunUntil(() => b.Log.Count(TableHarness.TimeOutEvent) > 0, 20));
        Assert.Equal(0, a.Log.Count(TableHarness.TimeOutEvent));
        Assert.Equal(cards, a.Seat(0).mCards.Count);
        Assert.False(a.Table.mIsTimeOut);

        // ...and can still lay a card by clicking it.
        var playable = a.Seat(0).mCards.FirstOrDefault(c => c.mIsTappable);
        if (playable is null)
        {
            a.Table.onPlayerDeckTap();
            Assert.Equal(cards + 1, a.Seat(0).mCards.Count);
        }
        else
        {
            playable.onTap();
            Assert.Equal(cards - 1, a.Seat(0).mCards.Count);
        }
    }
}
