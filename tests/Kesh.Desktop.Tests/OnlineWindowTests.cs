/*
 * Starts real game processes against a room server run by the test, and judges them from outside
 * by exit code and log text. Most of the agreement checks pull the win order out of each log with
 * a shared pattern and compare the captures. One test replaces the second window by a room client
 * driven from the test itself, which has to be serviced in a loop while it waits. Each test owns
 * its server and processes, and the two temporary folders are removed afterwards by Dispose.
 */
using System.Text.RegularExpressions;
using Kesh.Tests.Shared;

namespace Kesh.Desktop.Tests;

/// <summary>Two game windows play one online round against each other through the real server.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class OnlineWindowTests : IDisposable
{
    /// <summary>
    /// Limits the whole run of a process, start-up and the search for a room included. Tests of two
    /// rounds wait for twice as long.
    /// </summary>
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(240);

    /// <summary>
    /// One data folder per window, which keeps their logs apart. The config folder is the
    /// exception: both windows are pointed at the one inside the first folder.
    /// </summary>
    private readonly TempDir _a = new();
    private readonly TempDir _b = new();

    public OnlineWindowTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    [Fact]
    public async Task Two_unattended_windows_meet_in_a_random_room_and_end_with_the_same_win_order()
    {
        await using var server = await TestRoomServer.StartAsync();
        string[] Args(string seed) => ["--online", "2", "--autoplay", "--rounds", "1", "--server", server.BaseAddress.ToString(), "--seed", seed];
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = _a.File("config") };
        using var first = KeshProcess.Start(_a.Path, Args("5"), env);
        using var second = KeshProcess.Start(_b.Path, Args("6"), env);
        // The round needs both windows, so the waits run side by side. Waiting for one after the
        // other could double the time allowed.
        var results = await Task.WhenAll(first.WaitAsync(RoundLimit), second.WaitAsync(RoundLimit));

        // Exit codes come first, so that a crashed game is reported with its error output and log
        // rather than as a missing log line.
        Assert.True(results[0].ExitCode == 0, "first: " + results[0].Error + first.ReadLog());
        Assert.True(results[1].ExitCode == 0, "second: " + results[1].Error + second.ReadLog());
        var logA = first.ReadLog();
        var logB = second.ReadLog();
        Assert.Contains("online: in room CBRoom", logA, StringComparison.Ordinal);
        var orderA = WinOrder().Match(logA);
        var orderB = WinOrder().Match(logB);
        Assert.True(orderA.Success, "no win order in the first log: " + logA);
        Assert.True(orderB.Success, "no win order in the second log: " + logB);
        // Compares the captured actor list, for example 2,1, which names the same actors in the
        // same order only if both windows saw the same finish.
        Assert.Equal(orderA.Groups[1].Value, orderB.Groups[1].Value);
        Assert.DoesNotContain("playing a local table instead", logA, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Two_unattended_windows_that_met_in_a_random_room_both_say_yes_and_play_a_second_round_together()
    {
        await using var server = await TestRoomServer.StartAsync();
        string[] Args(string seed) => ["--online", "2", "--autoplay", "--rounds", "2", "--server", server.BaseAddress.ToString(), "--seed", seed];
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = _a.File("config") };
        using var first = KeshProcess.Start(_a.Path, Args("15"), env);
        using var second = KeshProcess.Start(_b.Path, Args("16"), env);
        var results = await Task.WhenAll(first.WaitAsync(RoundLimit * 2), second.WaitAsync(RoundLimit * 2));

        Assert.True(results[0].ExitCode == 0, "first: " + results[0].Error + first.ReadLog());
        Assert.True(results[1].ExitCode == 0, "second: " + results[1].Error + second.ReadLog());
        var logA = first.ReadLog();
        var logB = second.ReadLog();
        // Takes every win order in the log, not just the first. The list comparison below then
        // checks the sequence of rounds as well as the order within each.
        var ordersA = WinOrder().Matches(logA).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(2, ordersA.Count);
        Assert.Equal(ordersA, WinOrder().Matches(logB).Select(m => m.Groups[1].Value).ToList());

        // One room for both rounds: neither game left it to look for another.
        var rooms = JoinedRoom().Matches(logA).Select(m => m.Groups[1].Value).ToList();
        // Each logged join adds an entry, so leaving and entering a room again would give a count
        // of 2 even if it had the same name.
        Assert.True(rooms.Count == 1, "rooms joined by the first: " + string.Join(", ", rooms));
        Assert.Equal(rooms, JoinedRoom().Matches(logB).Select(m => m.Groups[1].Value).ToList());
        Assert.DoesNotContain("playing a local table instead", logA, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_private_room_created_in_one_window_and_joined_by_its_code_in_another_plays_two_rounds()
    {
        await using var server = await TestRoomServer.StartAsync();
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = _a.File("config") };
        string[] Common(string seed) => ["--autoplay", "--rounds", "2", "--server", server.BaseAddress.ToString(), "--seed", seed];
        using var creator = KeshProcess.Start(_a.Path, ["--create-room", "2", .. Common("7")], env);
        // The joiner needs the code on its command line, so it cannot be started until the creator
        // has logged one.
        Assert.True(await creator.WaitForLogAsync("online: private room code", TimeSpan.FromSeconds(60)), creator.ReadLog());
        var code = RoomCode().Match(creator.ReadLog()).Groups[1].Value;
        // The code is ten digits, and the last equals the room size of 2 given to --create-room.
        Assert.Matches("^[0-9]{9}2$", code);

        using var joiner = KeshProcess.Start(_b.Path, ["--join-room", code, .. Common("8")], env);
        var results = await Task.WhenAll(creator.WaitAsync(RoundLimit * 2), joiner.WaitAsync(RoundLimit * 2));
        Assert.True(results[0].ExitCode == 0, "creator: " + results[0].Error + creator.ReadLog());
        Assert.True(results[1].ExitCode == 0, "joiner: " + results[1].Error + joiner.ReadLog());
        var ordersA = WinOrder().Matches(creator.ReadLog()).Select(m => m.Groups[1].Value).ToList();
        var ordersB = WinOrder().Matches(joiner.ReadLog()).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(2, ordersA.Count);
        Assert.Equal(ordersA, ordersB);
        // The creator entered first, so the joiner is expected as the second actor of that very
        // room.
        Assert.Contains($"in room {code} as actor 2", joiner.ReadLog(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unattended_window_whose_table_is_lost_to_a_stacked_deal_exits_with_a_failure_code()
    {
        await using var server = await TestRoomServer.StartAsync();

        // A hostile master: it opens the random room, takes part in the deal honestly, then sends its own order.
        using var master = new Kesh.Rooms.SignalRRoomClient(server.Hub) { NickName = "Mallory" };
        var inRoom = false;
        Kesh.Rooms.RoomPlayer? other = null;
        // The handlers are attached before Connect, so none of the events can come too early to be
        // seen. The room name has 16 lower-case hex digits after its prefix, a shape the
        // JoinedRoom pattern accepts too.
        master.JoinedLobby += () => master.CreateRoom("CBRoom" + Guid.NewGuid().ToString("N")[..16], new Kesh.Rooms.RoomOptions
        {
            MaxPlayers = 2,
            CustomProperties = new Dictionary<string, object?> { [Kesh.Game.MatchManager.ROOM_PROPERTY] = 2 },
            LobbyProperties = [Kesh.Game.MatchManager.ROOM_PROPERTY],
        });
        master.JoinedRoom += () =>
        {
            master.SetLocalPlayerProperties(new Dictionary<string, object?> { ["isRealPlayer"] = true });
            inRoom = true;
        };
        master.PlayerJoined += p => other = p;
        master.Connect(Kesh.Game.MatchManager.VERSION_RELEASE);
        // Services the room client about every 20 ms until the condition holds or the time is up.
        // The condition is read once more on return, so one met during the last delay still counts
        // as success.
        async Task<bool> Pump(Func<bool> until, TimeSpan limit)
        {
            var end = DateTime.UtcNow + limit;
            while (!until() && DateTime.UtcNow < end)
            {
                master.Service();
                await Task.Delay(20);
            }

            return until();
        }

        Assert.True(await Pump(() => inRoom, TimeSpan.FromSeconds(20)), "the hostile master has no room");
        // Started only after the room is open, so there is a room for two with a free seat when
        // the window looks for one.
        using var kesh = KeshProcess.Start(_a.Path, ["--online", "2", "--autoplay", "--rounds", "1", "--server", server.BaseAddress.ToString(), "--seed", "9"],
            new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = _a.File("config") });
        Assert.True(await Pump(() => other is not null, TimeSpan.FromSeconds(60)), "no one joined: " + kesh.ReadLog());

        var me = master.LocalPlayer.ActorNumber;
        var value = new byte[Kesh.Game.SharedDeal.VALUE_BYTES];
        master.SendCall("onWaitTimeOver", Kesh.Rooms.CallTarget.All, new[] { me, other!.ActorNumber });
        // The commitment is computed from the same number, actor and value that the reveal then
        // sends, so the two agree. That leaves the card order below as the only thing to refuse.
        master.SendCall("onDealCommit", Kesh.Rooms.CallTarget.All, 1, Kesh.Game.SharedDeal.commitmentOf(1, me, value));
        master.SendCall("onDealReveal", Kesh.Rooms.CallTarget.All, 1, Convert.ToHexStringLower(value));
        // Sends the cards simply as 0 to 53 in rising order, chosen here without regard to the
        // values exchanged in the deal.
        master.SendCall("setCardIndices", Kesh.Rooms.CallTarget.All, Enumerable.Range(0, 54).ToArray());
        // The result is not checked, because this call only keeps the client serviced while the
        // game shuts down. The wait that follows decides whether it did exit.
        await Pump(() => kesh.HasExited, TimeSpan.FromSeconds(60));
        var result = await kesh.WaitAsync(TimeSpan.FromSeconds(10));

        // A lost table has its own exit code, 3, so a run that ended with 0 as if the round had
        // been played fails here.
        Assert.True(result.ExitCode == 3, $"exit {result.ExitCode}: " + result.Error + kesh.ReadLog());
        var log = kesh.ReadLog();
        Assert.Contains("refused a card order from actor " + me, log, StringComparison.Ordinal);
        Assert.Contains("Unattended: the table was lost", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Captures all ten digits, which are passed unchanged to --join-room.
    /// </summary>
    [GeneratedRegex(@"online: private room code ([0-9]{10})")]
    private static partial Regex RoomCode();

    [GeneratedRegex(@"online: in room (CBRoom[0-9a-f]+)")]
    private static partial Regex JoinedRoom();

    /// <summary>
    /// The capture stops at the first character that is neither a digit nor a comma, so a line
    /// ending of either kind stays out of it.
    /// </summary>
    [GeneratedRegex(@"online: win order by actor ([0-9,]+)")]
    private static partial Regex WinOrder();
}
