/*
 * Runs online rounds with several clients in one process and compares the replay files they keep.
 * The first test makes clients leave and be killed mid-round, then requires each file to check
 * alone and to share its turn digests with the longest one. The second corrupts one client's table
 * by hand and follows the trail from the notice on screen to the file and the turn its check
 * names.
 */
using Kesh.Game.Tests.online;

namespace Kesh.Game.Tests.replay;

/// <summary>Every client of an online round keeps its own replay; each checks, and all of them tell one round.</summary>
[Collection("GameStatics")]
public class OnlineReplayTests
{
    [Theory]
    [InlineData(4, 7)]
    [InlineData(3, 19)]
    public void EveryClientOfARoundWithDeparturesKeepsAReplayThatChecksAndAgreesWithTheOthers(int seats, int seed)
    {
        using var folder = new ReplayFolder();
        var actors = new List<int>();
        using (var h = new OnlineHarness(seats, seats, seed, maxDelay: 0.3))
        {
            Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
            // Noted before anyone departs, so the files can later be matched with all who started.
            actors.AddRange(h.Clients.Select(c => c.Actor));
            var master = h.Clients.First(c => c.Match.isMasterClient());
            var left = false;
            // With three seats the kill counts as done from the start, so that only one client
            // departs.
            var killed = seats < 4;
            // One departure a call, the leaver from turn 4 and the victim from turn 9. The master
            // is passed over, as its table supplies the turn count.
            void Depart()
            {
                var turn = master.Table.turnSerial;
                if (!left && turn >= 4 && h.Playing.FirstOrDefault(c => c != master) is { } leaver)
                {
                    left = true;
                    h.Leave(leaver);
                }
                else if (!killed && turn >= 9 && h.Playing.FirstOrDefault(c => c != master) is { } victim)
                {
                    killed = true;
                    h.Kill(victim);
                }
            }

            Assert.True(h.RunUntil(() => h.AllEnded, 1800, Depart), "the round stalled\n" + h.Logs());
            // Without this a round that ended early would pass with no departure tested.
            Assert.True(left && killed, "the departures did not happen");
        }

        // The clients that stayed kept theirs when the round ended, the others when their tables closed.
        var files = folder.Files;
        Assert.Equal(seats, files.Count);
        var checks = new List<(Replay Replay, ReplayCheck Check)>();
        foreach (var f in files)
        {
            var (replay, check) = ReplayFolder.Checked(f);
            Assert.True(check.agrees, check.describe(f));
            Assert.True(replay.online);
            Assert.NotEmpty(replay.calls);
            Assert.All(replay.calls, c => Assert.Contains(c.sender, actors));
            checks.Add((replay, check));
        }

        Assert.Equal(actors.Order(), checks.Select(c => c.Replay.localActor).Order());
        Assert.Single(checks.Select(c => string.Join(",", c.Replay.cardOrder)).Distinct());
        // A client that departed has fewer digests, so each list is compared with the start of the
        // longest: one with 4 turns must equal its first 4. The minimum of 3 keeps an almost empty
        // list from passing.
        var longest = checks.MaxBy(c => c.Check.digests.Count).Check.digests;
        foreach (var (replay, check) in checks)
        {
            Assert.True(check.digests.Count >= 3, $"actor {replay.localActor} kept only {check.digests.Count} turns");
            Assert.Equal(longest.Take(check.digests.Count), check.digests);
        }
    }

    [Fact]
    public void TheDivergedNoticeNamesTheRoundsFileAndItsCheckFindsTheTurnThatWentWrong()
    {
        using var folder = new ReplayFolder();
        using var h = new OnlineHarness(2, 2, 41);
        Assert.True(h.RunUntil(() => h.AllStarted && h.Clients.All(c => c.Table.turnSerial >= 3), 60));
        var victim = h.Clients.First(c => !c.Match.isMasterClient());

        // Outside any act, one table's pile loses its bottom card to a hand.
        var t = victim.Table;
        // The turn is noted before the card moves. The card only changes place, so the deck stays
        // whole while the pile and one hand are wrong.
        var turn = t.turnSerial;
        var card = t.mCards[0];
        t.mCards.RemoveAt(0);
        t.mPlayers[1].mCards.Add(card);
        Assert.True(h.RunUntil(() => victim.Table.mIsEndGame, 30), h.Logs());

        var path = victim.Table.lastReplayPath;
        Assert.NotNull(path);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, MatchManager.DIVERGED_KEPT_NOTICE, path), t.mNotificationText!.Text);
        var (replay, check) = ReplayFolder.Checked(path!);
        Assert.Equal(ReplayEnding.CutShort, replay.ending);
        Assert.False(check.agrees);
        // The acts up to the change still agree, so the first digest to differ is that of the next
        // turn: a change in turn 3 is found at turn 4.
        Assert.Equal(turn + 1, check.failedTurn);
        Assert.Contains($"actor {t.mPlayers[1].mID} holds", check.what, StringComparison.Ordinal);
        Assert.Contains("the pile holds", check.what, StringComparison.Ordinal);
    }
}
