/*
 * Kills one client mid-round, destroys its world and lets a new client take the seat from what
 * SeatKeeper left on disk. The order of steps matters: each client gets its own folder before
 * play, the kept seat is read after the kill, and it is put in MatchManager.rejoinAtStart before
 * AddClient makes the newcomer, which is then given the same folder. Both SeatKeeper.clock and
 * rejoinAtStart are static, so Dispose resets them for the tests that follow. One test sees the
 * seat given back, the other sees it refused.
 */
namespace Kesh.Game.Tests.online;

/// <summary>A game closed or killed mid-round starts again with the same data folder and is back in its seat.</summary>
[Collection("GameStatics")]
public sealed class RestartRejoinTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test case a folder of its own, as xUnit makes a new instance per case,
    /// so no case reads a seat kept by another.
    /// </summary>
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "kesh-restart-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Captured at construction, before a test swaps the clock for the harness's time.
    /// </summary>
    private readonly Func<DateTimeOffset> mClockBefore = SeatKeeper.clock;

    /// <summary>
    /// Resets the statics first, so they are put right even if deleting the folder throws. The
    /// folder is missing when no seat was ever written, and Delete would throw on that.
    /// </summary>
    public void Dispose()
    {
        SeatKeeper.clock = mClockBefore;
        MatchManager.rejoinAtStart = null;
        if (Directory.Exists(mRoot))
        {
            Directory.Delete(mRoot, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_torn_down_mid_round_comes_back_from_its_data_folder_and_every_table_agrees_to_the_end(bool asTheMaster)
    {
        var failures = new List<string>();
        var played = 0;
        foreach (var seed in Enumerable.Range(41, 16))
        {
            using var h = new OnlineHarness(3, 3, seed, maxDelay: 0.2, rejoinSeconds: 60);
            // The kept seat's age has to be measured in the harness's time, in which the rounds
            // and the 60 second window run, and not by the wall clock.
            SeatKeeper.clock = h.Time.GetUtcNow;
            foreach (var c in h.Clients)
            {
                // All clients share one process, so each needs its own folder, such as 41-0 and
                // 41-1, or they would overwrite one another's seat.
                c.Match.mSeatFolder = Path.Combine(mRoot, $"{seed}-{c.Index}");
            }

            Assert.True(h.RunUntil(() => h.AllStarted, 40), $"seed {seed}: no start");
            var master = h.Clients.First(c => c.Match.isMasterClient());
            var dead = asTheMaster ? master : h.Clients.First(c => c != master);
            // Well past a window after the round began: the file's time must still say the seat is held.
            var started = h.Now;
            // 62 is two seconds more than the rejoin window. Rounds that are over sooner are
            // skipped.
            if (!h.RunUntil(() => dead.Table.turnSerial > 3 && h.Now > started + 62, 600) || dead.Table.mIsGameOver || dead.Table.mIsEndGame)
            {
                continue;
            }

            played++;
            var folder = dead.Match.mSeatFolder!;
            var actor = dead.Actor;
            // Checked before the kill, because a process that dies gets no chance to write the
            // file on its way out.
            Assert.True(File.Exists(Path.Combine(folder, SeatKeeper.FileName)), $"seed {seed}: no seat kept mid-round");

            // The process dies: its connection ends without a word and its whole world goes with it.
            h.Kill(dead);
            // Loops over a copy, since destroying a root can change the collection it is listed
            // in.
            foreach (var root in dead.World.Roots.ToArray())
            {
                root.Destroy();
            }

            var kept = SeatKeeper.read(out var dropped, folder);
            Assert.True(kept is not null, $"seed {seed}: the kept seat was not read back ({dropped})");
            Assert.Equal(actor, kept.Ticket.ActorNumber);
            Assert.Equal(3, kept.Seats);

            // Set before the new client is made, so that it is already there when the client
            // starts.
            MatchManager.rejoinAtStart = kept;
            var back = h.AddClient(seed * 97);
            back.Match.mSeatFolder = folder;
            if (!h.RunUntil(() => back.Match.rejoinTimes.Count == 1 || back.Table.mIsEndGame, 60))
            {
                failures.Add($"seed {seed}: not back within the window");
                continue;
            }

            if (back.Match.rejoinTimes.Count != 1 || back.Actor != actor)
            {
                failures.Add($"seed {seed}: back {back.Match.rejoinTimes.Count} times as actor {back.Actor}, not {actor}");
                continue;
            }

            if (!h.RunUntil(() => h.AllEnded, 1800))
            {
                failures.Add($"seed {seed}: the round stalled after the restart");
                continue;
            }

            // Taken over Playing and not Clients, because the killed client never reaches an end
            // of its own.
            var orders = h.Playing.Select(c => c.WinOrder).Distinct().ToList();
            if (h.CheckTablesAgree() is { } diverged)
            {
                failures.Add($"seed {seed}: {diverged}");
            }
            else if (orders.Count != 1 || orders[0] is null)
            {
                failures.Add($"seed {seed}: win orders {string.Join(" / ", orders)}");
            }
            else if (back.Match.digestLog.Count == 0)
            {
                // Agreement at the end is not enough: an empty digestLog means the returned table
                // was never compared with the others during play.
                failures.Add($"seed {seed}: the table that came back took no digest");
            }

            // Gives the client a little time after the end to delete its file. A seat left behind
            // would send the next start after a finished round.
            h.Run(1);
            if (File.Exists(Path.Combine(folder, SeatKeeper.FileName)))
            {
                failures.Add($"seed {seed}: the seat is still kept after the round ended");
            }
        }

        Assert.True(played >= 3, $"the moment came in only {played} rounds");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_game_started_again_whose_seat_is_refused_says_so_and_forgets_the_seat()
    {
        using var h = new OnlineHarness(3, 3, 43, maxDelay: 0.2, rejoinSeconds: 60);
        foreach (var c in h.Clients)
        {
            c.Match.mSeatFolder = Path.Combine(mRoot, c.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.True(h.RunUntil(() => h.AllStarted, 40), "no start");
        var dead = h.Clients.First(c => !c.Match.isMasterClient());
        Assert.True(h.RunUntil(() => dead.Table.turnSerial > 2, 600));
        var folder = dead.Match.mSeatFolder!;
        h.Kill(dead);
        foreach (var root in dead.World.Roots.ToArray())
        {
            root.Destroy();
        }

        // Another seat's token, as a file from elsewhere would carry: the room refuses it.
        var kept = SeatKeeper.read(out _, folder)!;
        // The with expressions build a changed copy, so only the token differs from what the file
        // gave and the refusal can only come from that.
        MatchManager.rejoinAtStart = kept with { Ticket = kept.Ticket with { Token = new string('0', 32) } };
        var back = h.AddClient(4301);
        back.Match.mSeatFolder = folder;

        // The pattern is also false while the dialog is null, so the wait can begin before the new
        // table has built it.
        Assert.True(h.RunUntil(() => back.Table.mConnectionLostDlg is { ActiveSelf: true }, 30), "no word of the refusal");
        var text = back.Table.mConnectionLostDlg!.Find("dlg")!.Find("Text")!.GetComponent<Kesh.Platform.UI.Label>()!;
        Assert.Equal(MatchManager.SEAT_NOT_HELD, text.Text);
        // The refused seat must be forgotten, or each later start would try it again.
        Assert.False(File.Exists(Path.Combine(folder, SeatKeeper.FileName)));
        Assert.Empty(back.Match.rejoinTimes);

        // The others play on without it.
        back.Gone = true;
        Assert.True(h.RunUntil(() => h.AllEnded, 1800), "the round stalled");
        Assert.Null(h.CheckTablesAgree());
    }
}
