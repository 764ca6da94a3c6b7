/*
 * Plays the two-window online round on a server started with fair random dealing and judges it by
 * the logs of both game processes. Both must exit with 0 before their logs are compared, and the
 * win order captured from each must be the same. The folders, the time limit and the log pattern
 * are shared with the other tests of this class.
 */
using Kesh.Tests.Shared;

namespace Kesh.Desktop.Tests;

/// <summary>Two game windows play a fair room, where the server deals and judges, to one result.</summary>
public sealed partial class OnlineWindowTests
{
    [Fact]
    public async Task Two_unattended_windows_play_a_fair_random_room_the_server_deals_to_the_same_win_order()
    {
        await using var server = await TestRoomServer.StartAsync(fairRandom: true);
        string[] Args(string seed) => ["--online", "2", "--autoplay", "--rounds", "1", "--server", server.BaseAddress.ToString(), "--seed", seed];
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = _a.File("config") };
        // The windows get their own data folders and different seeds, so a matching win order
        // cannot come from both having been given one seed.
        using var first = KeshProcess.Start(_a.Path, Args("25"), env);
        using var second = KeshProcess.Start(_b.Path, Args("26"), env);
        var results = await Task.WhenAll(first.WaitAsync(RoundLimit), second.WaitAsync(RoundLimit));

        Assert.True(results[0].ExitCode == 0, "first: " + results[0].Error + first.ReadLog());
        Assert.True(results[1].ExitCode == 0, "second: " + results[1].Error + second.ReadLog());
        var logA = first.ReadLog();
        var logB = second.ReadLog();
        Assert.Contains("(fair)", logA, StringComparison.Ordinal);
        Assert.Contains("(fair)", logB, StringComparison.Ordinal);
        var orderA = WinOrder().Match(logA);
        var orderB = WinOrder().Match(logB);
        Assert.True(orderA.Success, "no win order in the first log: " + logA);
        Assert.True(orderB.Success, "no win order in the second log: " + logB);
        // Group 1 holds just the actor numbers, so the rest of the log line plays no part in the
        // comparison.
        Assert.Equal(orderA.Groups[1].Value, orderB.Groups[1].Value);

        // No classic lockstep call reached the fair room: the server would have refused each one.
        Assert.DoesNotContain("refused an act", logA, StringComparison.Ordinal);
        Assert.DoesNotContain("playing a local table instead", logA, StringComparison.Ordinal);
    }
}
