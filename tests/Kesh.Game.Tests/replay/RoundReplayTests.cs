/*
 * Plays seeded offline rounds to their end and checks the one replay file each leaves behind. The
 * table is disposed first, then ReplayFolder.Checked reads the file and runs ReplayRun.check over
 * it, so agreement rests on the file alone. The rows vary the seat count, the seed and whether
 * seat 0 is played by the computer.
 */
using Kesh.Game.Tests.table;

namespace Kesh.Game.Tests.replay;

/// <summary>Every kind of round writes one replay, and its check plays it through the rules to the same digests.</summary>
[Collection("GameStatics")]
public class RoundReplayTests
{
    public static TheoryData<int, int, bool> Rounds => new()
    {
        { 2, 11, true },
        { 3, 12, true },
        { 4, 13, true },
        { 4, 21, false },
        { 2, 31, false },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void ASeededOfflineRoundWritesAReplayWhoseEveryTurnAgrees(int seats, int seed, bool autoPlay)
    {
        using var folder = new ReplayFolder();
        List<ulong> seen;
        using (var h = new TableHarness(seats, seed, autoPlay, frame: 1.0 / 30.0))
        {
            var o = new RoundObserver(h, seats);
            Assert.True(h.RunRound(7200, o.Frame), "the round did not end");
            seen = o.Hashes;
            Assert.Equal(h.Table.lastReplayPath, Assert.Single(folder.Files));
        }

        var (replay, check) = ReplayFolder.Checked(folder.Files[0]);
        Assert.True(check.agrees, check.describe("the file"));
        Assert.Equal(ReplayEnding.Finished, replay.ending);
        Assert.Equal(seats, replay.seats.Length);
        Assert.Equal(seed, replay.seed);
        // Seat 0 is marked as a computer just when autoPlay is on; the other seats are computers
        // in both cases.
        Assert.Equal(!autoPlay, !replay.seats[0].isComputer);
        Assert.True(replay.seats.Skip(1).All(s => s.isComputer));
        // Agreement over a handful of turns would say little, so the check must have gone through
        // more than five.
        Assert.True(check.turns > 5);
    }
}
