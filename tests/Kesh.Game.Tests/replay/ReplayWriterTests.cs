/*
 * Checks the background path of keeping a round: the table hands its recorder to ReplayWriter,
 * which writes it on its own thread and then fills in the recorder's path. Tests start the writer,
 * hand over rounds cut short after the first turn, and read the folder only after flush or stop
 * has returned. The writer, its beforeWrite hook and ReplayStore.folder are static, so each test
 * stops the writer in a finally block, even when an assertion fails.
 */
using Kesh.Game.Tests.table;

namespace Kesh.Game.Tests.replay;

/// <summary>
/// With the writer running, the frame that ends a round only notes how it ended: the round is built, encoded
/// and written on the writer's thread, and is whole on disk once the writer is flushed or stopped.
/// </summary>
[Collection("GameStatics")]
public class ReplayWriterTests
{
    [Fact]
    public void A_round_kept_in_the_background_allocates_nothing_in_its_frame_and_is_whole_once_the_writer_stops()
    {
        using var folder = new ReplayFolder();
        ReplayWriter.start();
        try
        {
            using var h = new TableHarness(4, 13, autoPlay: true, frame: 1.0 / 30.0);
            Assert.True(h.RunToFirstTurn());
            h.Run(15);
            var acts = h.Table.mReplay!.acts.Count;
            // The ranking is built here, ahead of the measured call, so that its own allocation is
            // not counted. Reversing it gives an order that differs from the seating, which the
            // file must then repeat.
            int[] ranking = [.. h.Table.mPlayers.Select(p => p.mID).Reverse()];

            // Once before measuring, on a table of its own, so that nothing is measured the first time it runs.
            using (var warm = new TableHarness(2, 5, autoPlay: true, frame: 1.0 / 30.0))
            {
                Assert.True(warm.RunToFirstTurn());
                warm.Table.keepReplay(ReplayEnding.CutShort, "warm", [1, 2]);
                Assert.True(ReplayWriter.flush(TimeSpan.FromSeconds(30)));
            }

            // The warm-up round was written to this same folder; its file has to go, or the
            // single-file check below would find two.
            foreach (var f in folder.Files)
            {
                File.Delete(f);
            }

            // The counter covers the current thread alone, so what the writer's thread allocates
            // while encoding does not show up here. No assertion may come between the two
            // readings, as it could allocate.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var kept = h.Table.keepReplay(ReplayEnding.CutShort, "the table was closed", ranking);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            Assert.NotNull(kept);

            ReplayWriter.stop();
            Assert.False(ReplayWriter.isRunning);
            // The path is read only after stop has returned, since until then the writer may not
            // have set it.
            var file = Assert.Single(folder.Files);
            Assert.Equal(file, kept.path);
            Assert.Equal(file, h.Table.lastReplayPath);

            var (replay, check) = ReplayFolder.Checked(file);
            Assert.True(check.agrees, check.describe(file));
            Assert.Equal(ReplayEnding.CutShort, replay.ending);
            Assert.Equal("the table was closed", replay.endReason);
            Assert.Equal(acts, replay.acts.Length);
            Assert.Equal(ranking, replay.ranking);
            Assert.Equal(13, replay.seed);
        }
        finally
        {
            ReplayWriter.stop();
        }
    }

    [Fact]
    public void Rounds_handed_over_one_after_another_are_written_in_order_and_one_that_cannot_be_is_said_and_skipped()
    {
        using var folder = new ReplayFolder();
        var blocker = Path.Combine(folder.Path, "not-a-folder");
        ReplayWriter.start();
        try
        {
            var kept = new List<(ReplayRecorder? Round, RecordingLog Log)>();
            foreach (var (seats, seed, reason) in new[] { (3, 21, "first"), (2, 22, "blocked"), (4, 23, "third") })
            {
                using var h = new TableHarness(seats, seed, autoPlay: true, frame: 1.0 / 30.0);
                Assert.True(h.RunToFirstTurn());
                if (reason == "blocked")
                {
                    Directory.CreateDirectory(folder.Path);
                    File.WriteAllText(blocker, "x");
                    // The setting points at a plain file just for this one hand-over and is put
                    // back straight after it, whether or not the writer has reached the round. The
                    // test therefore needs a round to go to the folder that was set when it was
                    // handed over.
                    ReplayStore.folder = blocker;
                }

                kept.Add((h.Table.keepReplay(ReplayEnding.CutShort, reason, [.. h.Table.mPlayers.Select(p => p.mID)]), h.Log));
                ReplayStore.folder = folder.Path;
            }

            Assert.True(ReplayWriter.flush(TimeSpan.FromSeconds(30)));
            // The listing is newest first, so the third round comes before the first, and the
            // blocked one left no file.
            Assert.Equal(["third", "first"], folder.Files.Select(f => ReplayStore.read(f, out _)!.endReason));
            Assert.Equal(folder.Files[^1], kept[0].Round!.path);
            // A write that failed leaves the path null, and the round queued after it is still
            // written.
            Assert.Null(kept[1].Round!.path);
            Assert.Equal(1, kept[1].Log.Count(91));
            Assert.Equal(folder.Files[0], kept[2].Round!.path);
        }
        finally
        {
            ReplayWriter.stop();
        }
    }

    [Fact]
    public async Task Stopping_the_writer_waits_for_every_round_still_queued()
    {
        using var folder = new ReplayFolder();
        using var hold = new ManualResetEventSlim();
        // The hook blocks the writer before it writes. The 30 second limit keeps a failed test
        // from hanging for good.
        ReplayWriter.beforeWrite = () => hold.Wait(TimeSpan.FromSeconds(30));
        ReplayWriter.start();
        try
        {
            var kept = new List<ReplayRecorder>();
            foreach (var (seats, seed) in new[] { (2, 31), (3, 32), (4, 33) })
            {
                using var h = new TableHarness(seats, seed, autoPlay: true, frame: 1.0 / 30.0);
                Assert.True(h.RunToFirstTurn());
                // Each table is disposed at the end of its pass while its round is still waiting,
                // so the recorder must stay usable without the table.
                kept.Add(h.Table.keepReplay(ReplayEnding.CutShort, "closed", [.. h.Table.mPlayers.Select(p => p.mID)])!);
            }

            // The writer is held on the first round with the others queued behind it, as at a quick exit.
            Assert.Empty(folder.Files);
            // Stop blocks until the queue is empty, so it runs on another thread while this one
            // releases the writer.
            var stopping = Task.Run(ReplayWriter.stop);

            // Let the stop be asked for before the writer is let go.
            await Task.Delay(200);
            hold.Set();
            await stopping.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(3, folder.Files.Count);
            Assert.All(kept, k => Assert.Contains(k.path, folder.Files));
        }
        finally
        {
            // Release comes before stop; in the other order stop would wait on a writer that is
            // still held.
            hold.Set();
            ReplayWriter.stop();
            ReplayWriter.beforeWrite = null;
        }
    }
}
