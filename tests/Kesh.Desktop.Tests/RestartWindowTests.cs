/*
 * Follows one seat through a killed process and its restart, using the file that holds the seat in
 * the player's data folder. The test first checks that file mid-round, then kills the game, waits
 * until another window reports the seat as held, and starts a new process on the same folder. All
 * three windows must then log one win order, after which the file has to disappear. The old
 * process must be disposed and its log deleted before the new one starts.
 */
namespace Kesh.Desktop.Tests;

/// <summary>
/// Over the real room server: one of three game windows is killed with SIGKILL mid-round and started again
/// with the same data folder and --rejoin; it is back in its seat and the round ends with one win order.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RestartWindowTests : ThreeWindowTable
{
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(240);

    public RestartWindowTests(DisplayCheck display)
        : base(display)
    {
    }

    [Fact]
    public async Task A_game_killed_mid_round_and_started_again_with_rejoin_is_back_in_its_seat_to_the_rounds_one_end()
    {
        using var server = await KeshServerProcess.StartAsync(HouseAdFolder.Write(A.File("ads")));
        string[] Args(string seed) => ["--online", "3", "--autoplay", "--rounds", "1", "--server", server.Address.ToString(), "--seed", seed];
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = A.File("config") };
        using var first = KeshProcess.Start(A.Path, Args("21"), env);
        using var second = KeshProcess.Start(B.Path, Args("22"), env);
        // Disposed by the finally block and not at the end of the test, because its successor uses
        // the same folder.
        var doomed = KeshProcess.Start(C.Path, Args("23"), env);
        var kept = Path.Combine(C.Path, Kesh.Game.SeatKeeper.FileName);
        try
        {
            Assert.True(await doomed.WaitForLogAsync("online: game starts", StepLimit), doomed.ReadLog());
            Assert.True(await doomed.WaitForLogAsync("turn 3 ", StepLimit), doomed.ReadLog());
            Assert.True(File.Exists(kept), "no seat kept mid-round");
            if (!OperatingSystem.IsWindows())
            {
                // Only the owner may read or write the file. Windows has no Unix file modes, hence
                // the condition around this check.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
            }

            // The token is the file's secret: never in the log.
            using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(kept)))
            {
                var token = doc.RootElement.GetProperty("token").GetString()!;
                Assert.Equal(32, token.Length);
                Assert.DoesNotContain(token, doomed.ReadLog(), StringComparison.Ordinal);
            }

            doomed.Kill();
            // Another window's log shows that the loss was noticed, so the restart really has a
            // held seat to return to.
            Assert.True(await first.WaitForLogAsync("is away; its seat is held", StepLimit), first.ReadLog());
        }
        finally
        {
            doomed.Dispose();
        }

        Assert.True(File.Exists(kept), "the seat was not left on disk by the kill");
        // With the old log gone, the waits below can be met only by lines the restarted game
        // writes.
        File.Delete(Path.Combine(C.Path, "kesh.log"));
        using var back = KeshProcess.Start(C.Path, ["--rejoin", "--autoplay", "--rounds", "1", "--server", server.Address.ToString(), "--seed", "24"], env);
        Assert.True(await back.WaitForLogAsync("online: going back to seat #", StepLimit), back.ReadLog());
        Assert.True(await back.WaitForLogAsync("online: handed the table of turn", StepLimit), back.ReadLog());

        var orders = new List<string>();
        foreach (var kesh in new[] { first, second, back })
        {
            Assert.True(await kesh.WaitForLogAsync("online: win order by actor", RoundLimit), kesh.ReadLog());
            // Takes the last such line and keeps what follows the marker, so "...by actor 2,1,3"
            // gives "2,1,3".
            orders.Add(kesh.ReadLog().Split('\n').Last(l => l.Contains("online: win order by actor", StringComparison.Ordinal))
                .Split("online: win order by actor")[1].Trim());
        }

        Assert.Single(orders.Distinct());
        // The file may go a moment after the win order is logged, so its absence is polled for up
        // to 10 seconds.
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(kept), TimeSpan.FromSeconds(10)), "the seat is still kept after the round ended");
        Assert.DoesNotContain("Unhandled", back.ReadLog(), StringComparison.Ordinal);
    }
}
