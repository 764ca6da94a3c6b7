namespace Kesh.Game.Tests.table;

/// <summary>A table put into another table's state at a turn boundary shows it and plays on from it.</summary>
[Collection("GameStatics")]
public class PresentStateTests
{
    private static TableSnapshot SnapshotAtTurn(int seats, int seed, int turn)
    {
        using var a = new TableHarness(seats, seed, autoPlay: true, frame: 1.0 / 30.0);
        Assert.True(a.RunUntil(() => a.Table.turnSerial >= turn, 600), "the round ended before that turn");
        return a.Table.state.capture();
    }

    [Theory]
    [InlineData(2, 11, 9)]
    [InlineData(3, 12, 14)]
    [InlineData(4, 13, 20)]
    public void ATableRestoredAtATurnBoundaryShowsItAndPlaysTheRoundToItsEnd(int seats, int seed, int turn)
    {
        var snapshot = SnapshotAtTurn(seats, seed, turn);
        using var b = new TableHarness(seats, seed + 1000, autoPlay: true, frame: 1.0 / 30.0);
        Assert.True(b.RunToFirstTurn());
        Assert.True(b.Table.presentState(snapshot));
        Assert.True(b.Table.state.capture().sameAs(snapshot));

        // Every card lies where the state has it: the pile face down under its anchor, the discards face up on
        // theirs, each hand at its seat, face up only for the local player.
        var t = b.Table;
        Assert.All(t.mCards, c => Assert.True(c.SceneObject.Parent == t.mCardRoot && !c.isFaceUp));
        Assert.All(t.mDroppedCards, c => Assert.True(c.SceneObject.Parent == t.mDropTarget && c.isFaceUp));
        foreach (var p in t.mPlayers)
        {
            Assert.All(p.mCards, c => Assert.True(c.SceneObject.Parent == t.mCardPlaceHolders[p.mSeatID] && c.isFaceUp == (p.mSeatID == 0)));
        }

        Assert.Null(b.CheckCardsAccounted());

        // The coordinator gives the restored seat its turn again, and the round goes on by every rule.
        var observer = new RoundObserver(b, seats);
        b.Match.setNextPlayerTurn(snapshot.currentActor);
        Assert.True(b.RunRound(7200, observer.Frame), "the restored round did not end");
        observer.Finish(b.WinOrder);
        Assert.True(observer.Faults.Count == 0, string.Join("\n", observer.Faults));
    }

    [Fact]
    public void ASnapshotOfOtherSeatsOrOfNoWholeDeckChangesNothing()
    {
        var four = SnapshotAtTurn(4, 13, 5);
        using var b = new TableHarness(3, 5, autoPlay: true, frame: 1.0 / 30.0);
        Assert.True(b.RunToFirstTurn());
        var before = b.Table.state.capture();
        Assert.False(b.Table.presentState(four));
        Assert.False(b.Table.presentState(before with { pile = before.pile.RemoveAt(0) }));
        Assert.True(b.Table.state.capture().sameAs(before));
    }
}
