/*
 * Plays whole rounds on a simulated table, then shows their replays on a second table and compares
 * the two. Record runs a round to its end and returns the replay read from disk with the final
 * cards; Watch opens a table on that replay and hands back its ReplayViewer. The tests then drive
 * the viewer by speed, step, pause and hand switch, and judge it by card listings or by the digest
 * kept with each turn. ReplayStore.folder and ReplayViewer.pending are static, so the tests must
 * not overlap with others that use them.
 */
using Kesh.Game.Tests.table;

namespace Kesh.Game.Tests.replay;

/// <summary>A kept round shown on its own table: at its speed to its end, turn by turn both ways, hands face up.</summary>
[Collection("GameStatics")]
public class ReplayViewerTests
{
    /// <summary>What a round's result is read from: every hand by actor, the piles.</summary>
    private static string Cards(GameScene t) =>
        string.Join(" | ", t.state.seats.OrderBy(s => s.actor).Select(s => $"{s.actor}: {string.Join(",", s.cards.Order())}"))
        + $" | pile {string.Join(",", t.state.pile)} | discards {string.Join(",", t.state.discards)}";

    /// <summary>
    /// The replay is read into memory before the folder is deleted on return. Seconds is the time
    /// of the last act, so a last act at 80000 ms gives 80.
    /// </summary>
    private static (Replay Replay, string EndCards, int[] Order, double Seconds) Record(int seats, int seed)
    {
        using var folder = new ReplayFolder();
        using var h = new TableHarness(seats, seed, autoPlay: true, frame: 1.0 / 30.0);
        Assert.True(h.RunRound(7200), "the round did not end");
        var replay = ReplayStore.read(Assert.Single(folder.Files), out var error);
        Assert.True(replay is not null, error);
        return (replay!, Cards(h.Table), h.WinOrder!, replay!.acts[^1].timeMs / 1000.0);
    }

    private static TableHarness Watch(Replay replay, out ReplayViewer viewer)
    {
        // The pending replay has to be set before the table is built and stay set through the
        // first step. It is cleared right after, so that a later table does not open as a viewer
        // too.
        ReplayViewer.pending = replay;
        var h = new TableHarness(replay.seats.Length, 999, autoPlay: false, frame: 1.0 / 30.0);
        h.World.Step();
        ReplayViewer.pending = null;
        viewer = h.World.FindComponent<ReplayViewer>()!;
        Assert.NotNull(viewer);
        Assert.True(h.Table.mIsWatching);
        return h;
    }

    [Theory]
    [InlineData(3, 12)]
    [InlineData(4, 13)]
    public void AtFourTimesTheRoundEndsAsItDidInAQuarterOfItsTime(int seats, int seed)
    {
        var (replay, endCards, order, seconds) = Record(seats, seed);
        using var folder = new ReplayFolder();
        using var h = Watch(replay, out var viewer);
        viewer.setSpeed(4);
        Assert.True(h.RunUntil(() => viewer.isAtEnd, seconds), "the replay did not end in its own time");
        Assert.Null(viewer.failure);
        // At speed 4 an 80 second round must end between 19 and 21 seconds of world time; the
        // second either way leaves room for frames and start-up.
        Assert.InRange(h.World.Time, seconds / 4 - 1, seconds / 4 + 1);
        Assert.Equal(endCards, Cards(h.Table));
        // The ending has to come from the acts played: same cards, full turn count and the same
        // winning order as the live round.
        Assert.Equal(replay.turnCount, viewer.turn);
        Assert.Equal(order, replay.ranking.ToArray());
        Assert.True(viewer.resultsShown);
        var results = h.World.FindComponent<ResultScreen>()!;
        Assert.True(results.SceneObject.ActiveInHierarchy);
        Assert.Equal(order, results.mPlayers.Select(p => p.mID).ToArray());
        // A watched round offers neither another watch nor another game from its results.
        Assert.False(results.mWatchBtn!.ActiveSelf);
        Assert.False(results.mPlayAgainBtn!.ActiveSelf);

        // Nothing deals, nothing plays, and watching keeps no new replay.
        h.Run(30);
        Assert.Equal(endCards, Cards(h.Table));
        Assert.Null(h.Table.mReplay);
        Assert.Empty(folder.Files);

        // A step back from the end takes the results away.
        viewer.stepBack();
        Assert.False(viewer.resultsShown);
        Assert.False(results.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void StepsGoTurnByTurnBothWaysAndTheSwitchShowsEveryHand()
    {
        var (replay, _, _, _) = Record(4, 13);
        // One digest per turn act, in order, so the state after turn n is compared with digests[n
        // - 1].
        var digests = replay.acts.Where(a => a.kind == ReplayActKind.Turn).Select(a => a.digest).ToList();
        using var h = Watch(replay, out var viewer);
        h.Run(0.2);
        for (var i = 1; i <= 5; i++)
        {
            viewer.stepForward();
            Assert.Equal(i, viewer.turn);
            Assert.Equal(digests[i - 1], TableHash.compute(h.Table.state));
        }

        // Stepping forward leaves the viewer paused, so five more seconds must not move it past
        // turn 5.
        Assert.True(viewer.isPaused);
        h.Run(5);
        Assert.Equal(5, viewer.turn);

        viewer.stepBack();
        viewer.stepBack();
        Assert.Equal(3, viewer.turn);
        // Two steps back from turn 5 give turn 3, whose digest is at index 2. The whole state has
        // to match, not just the turn counter.
        Assert.Equal(digests[2], TableHash.compute(h.Table.state));
        viewer.stepForward();
        Assert.Equal(digests[3], TableHash.compute(h.Table.state));

        // Played on from a step back, the turns are the file's again.
        viewer.togglePause();
        Assert.True(h.RunUntil(() => viewer.turn == 12, 120));
        Assert.Equal(digests[11], TableHash.compute(h.Table.state));

        // Some card of another seat must be face down first, or the switch would prove nothing.
        Assert.Contains(h.Table.mPlayers.Where(p => p.mSeatID != 0).SelectMany(p => p.mCards), c => !c.isFaceUp);
        viewer.toggleHands();
        Assert.All(h.Table.mPlayers.SelectMany(p => p.mCards), c => Assert.True(c.isFaceUp));
        viewer.stepForward();
        // The step changes the table while the switch is on, and the hands must still be face up
        // after it.
        Assert.All(h.Table.mPlayers.SelectMany(p => p.mCards), c => Assert.True(c.isFaceUp));
        viewer.toggleHands();
        // Switched off again, only the other seats' cards turn down; seat 0 is left out of the
        // check.
        Assert.All(h.Table.mPlayers.Where(p => p.mSeatID != 0).SelectMany(p => p.mCards), c => Assert.False(c.isFaceUp));
    }

    [Fact]
    public void TheResultsOfferTheRoundThatJustEndedAndOpenItOnATableOfItsOwn()
    {
        using var folder = new ReplayFolder();
        using var h = new TableHarness(2, 11, autoPlay: true, frame: 1.0 / 30.0);
        Assert.True(h.RunRound(7200), "the round did not end");
        var watch = h.World.Find(ResultScreenBuilder.WATCH_REPLAY);
        Assert.True(watch is { ActiveInHierarchy: true }, "no Watch the replay on the results");
        var kept = ReplayStore.read(Assert.Single(folder.Files), out _)!;

        watch!.GetComponent<Kesh.Platform.UI.Button>()!.SimulateClick();
        h.World.Step();
        h.World.Step();
        var viewer = h.World.FindComponent<ReplayViewer>();
        Assert.NotNull(viewer);
        // The card order and the acts together show that the viewer opened the round just played
        // and not some other one.
        Assert.Equal(kept.cardOrder.ToArray(), viewer!.replay!.cardOrder.ToArray());
        Assert.Equal(kept.acts.ToArray(), viewer.replay.acts.ToArray());
        Assert.True(h.RunUntil(() => viewer.turn == 3, 60), "the replay does not play");
        // Watching from the results must not write a second file.
        Assert.Single(folder.Files);
    }

    [Fact]
    public void WithoutAReplaysFolderTheResultsOfferNoReplay()
    {
        var old = ReplayStore.folder;
        ReplayStore.folder = null;
        try
        {
            using var h = new TableHarness(2, 11, autoPlay: true, frame: 1.0 / 30.0);
            Assert.True(h.RunRound(7200), "the round did not end");
            // The results have to be up, seen by either way of leaving them, before a missing
            // replay button means anything.
            Assert.NotNull(h.World.Find(ResultScreenBuilder.BACK_TO_TITLE) ?? h.World.Find("Continue"));
            Assert.Null(h.World.Find(ResultScreenBuilder.WATCH_REPLAY));
        }
        finally
        {
            ReplayStore.folder = old;
        }
    }
}
