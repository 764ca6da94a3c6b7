using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

/// <summary>Whole offline rounds, headless, checked after every act.</summary>
[Collection("GameStatics")]
public class WholeRoundTests
{
    private static RoundObserver Play(int seats, int seed, bool autoPlay, double frame)
    {
        using var h = new TableHarness(seats, seed, autoPlay, frame);
        var observer = new RoundObserver(h, seats);
        var finished = h.RunRound(7200, observer.Frame);
        Assert.True(finished, $"seats {seats} seed {seed}: no end after {h.World.Time:F0} s");
        observer.Finish(h.WinOrder);
        Assert.True(observer.Faults.Count == 0, $"seats {seats} seed {seed}:\n" + string.Join("\n", observer.Faults));

        // The round's replay, played through the rules alone, must reach every turn's digest.
        var replay = ReplayRun.check(h.Table.mReplay!.build(ReplayEnding.Finished, string.Empty, h.WinOrder!));
        Assert.True(replay.agrees, $"seats {seats} seed {seed}: the replay's {replay.describe("check")}");
        return observer;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ComputerRoundsOverManySeedsKeepEveryRule(int seats)
    {
        var actions = new Dictionary<ACTION_CARDS, int>();
        var refills = 0;
        // Totals run over all seeds, since a single round need not lay every action card or use up
        // the draw pile.
        for (var seed = 1; seed <= 120; seed++)
        {
            var o = Play(seats, seed * 7919, autoPlay: true, frame: 1.0 / 30.0);
            refills += o.Refills;
            foreach (var (a, n) in o.ActionsSeen)
            {
                actions[a] = actions.GetValueOrDefault(a) + n;
            }
        }

        // The rounds must have gone through every kind of act for the checks above to mean anything.
        foreach (var a in Enum.GetValues<ACTION_CARDS>())
        {
            Assert.True(actions.GetValueOrDefault(a) > 0, $"no {a} was laid");
        }

        Assert.True(refills > 0, "no round refilled the draw pile");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void AnIdleLocalPlayerLosesEachTurnToTheClockAndIsCaught(int seats)
    {
        var timeOuts = 0;
        var catches = 0;
        for (var seed = 1; seed <= 12; seed++)
        {
            var o = Play(seats, seed * 104729, autoPlay: false, frame: 1.0 / 30.0);
            timeOuts += o.TimeOuts;
            catches += o.Catches;

            // Every seat-0 turn ran its full 15 s (within a frame) before the clock acted for it.
            Assert.All(o.TimeOutDelays, d => Assert.InRange(d, 15.0 - 0.04, 15.0 + 0.04));
        }

        // The check on delays passes on an empty list, so this makes sure that there were
        // time-outs to check.
        Assert.True(timeOuts > 0);
        Assert.True(catches > 0, "an idle player holding two cards with one playable should have been caught");
    }
}
