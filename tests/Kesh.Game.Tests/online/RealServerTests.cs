/*
 * Plays whole games through SignalRRoomClient against a room server started in the same process.
 * Each test starts its server first, because the factory that makes the harness's clients needs
 * the server's hub. RunUntilAsync then drives the clients until a condition holds or its limit
 * runs out, and can call back on the way so that a test can cut in mid-round. The outcome is read
 * straight from the clients: CheckTablesAgree gives null or a description of the disagreement, and
 * the distinct win orders must come down to one.
 */
using Kesh.Rooms;
using Kesh.Tests.Shared;

namespace Kesh.Game.Tests.online;

/// <summary>Online tables over the real room server, co-hosted in the test process on a free port.</summary>
[Collection("GameStatics")]
public class RealServerTests
{
    // Game time runs this many times faster than real time: loopback replies still arrive within a frame or two.
    private const double Speed = 8;

    [Fact]
    public async Task ThreeClientsPlayAWholeRoundWithIdenticalTablesAndOneLeavesTheNext()
    {
        await using var server = await TestRoomServer.StartAsync();
        var hub = server.Hub;
        using (var h = new OnlineHarness(3, 3, 31, maxDelay: 0, makeClient: c => new SignalRRoomClient(hub) { NickName = "p" + c.Index }))
        {
            Assert.True(await h.RunUntilAsync(() => h.AllStarted, 60, Speed), "the game did not start: " + h.Logs());
            Assert.All(h.Clients, c => Assert.False(c.Match.isLocalTable));
            Assert.True(await h.RunUntilAsync(() => h.AllEnded, 900, Speed), "the round did not end: " + h.Logs());
            var disagreement = h.CheckTablesAgree();
            Assert.True(disagreement is null, disagreement);
            Assert.Single(h.Clients.Select(c => c.WinOrder).Distinct());
            // A single distinct win order would also come out if every client had null, so one of
            // them is checked to hold a result.
            Assert.NotNull(h.Clients[0].WinOrder);
        }

        using (var h = new OnlineHarness(3, 3, 32, maxDelay: 0, makeClient: c => new SignalRRoomClient(hub) { NickName = "q" + c.Index }))
        {
            Assert.True(await h.RunUntilAsync(() => h.AllStarted, 60, Speed), "the game did not start: " + h.Logs());
            // A client other than the master leaves, so the departure does not also hand over the
            // master's role. Its actor number is read beforehand, to find its seat in the others'
            // tables afterwards.
            var leaver = h.Clients.First(c => !c.Match.isMasterClient());
            var leaverActor = leaver.Actor;
            var left = false;
            Assert.True(await h.RunUntilAsync(() => h.AllEnded, 900, Speed, () =>
            {
                // The condition stays true from turn 4 on, so the flag keeps the departure to one.
                if (!left && h.Clients[0].Table.turnSerial >= 4)
                {
                    left = true;
                    h.Leave(leaver);
                }
            }), "the round did not end: " + h.Logs());
            var disagreement = h.CheckTablesAgree();
            Assert.True(disagreement is null, disagreement);
            Assert.Single(h.Playing.Select(c => c.WinOrder).Distinct());
            Assert.All(h.Playing, c => Assert.False(c.Table.findPlayer(leaverActor)!.mIsActive));
        }
    }

    [Fact]
    public async Task AThreeSeatPrivateRoomJoinedByCodePlaysTwoRoundsThroughTheHandshake()
    {
        await using var server = await TestRoomServer.StartAsync();
        var hub = server.Hub;
        using var h = await OnlineHarness.PrivateAsync(3, 3, 33, c => new SignalRRoomClient(hub) { NickName = "f" + c.Index }, Speed);
        // Lines with id 50 are counted in each client's own log, so the slowest client decides
        // when the two rounds count as played.
        Assert.True(await h.RunUntilAsync(() => h.Clients.All(c => c.Log.Lines.Count(l => l.Id == 50) >= 2), 1800, Speed), "two rounds were not played: " + h.Logs());
        var disagreement = h.CheckTablesAgree();
        Assert.True(disagreement is null, disagreement);
        Assert.All(h.Clients, c => Assert.Equal(h.Clients[0].Match.mRoomCode, c.Room!.CurrentRoom!.Name));
    }

    [Fact]
    public async Task AServerThatGoesAwayMidRoundEndsTheRoundWithTheConnectionLostDialog()
    {
        // Held without a using, because the test itself disposes of the server in the middle of
        // the round.
        var server = await TestRoomServer.StartAsync();
        var hub = server.Hub;
        using var h = new OnlineHarness(2, 2, 34, maxDelay: 0, makeClient: c => new SignalRRoomClient(hub) { NickName = "r" + c.Index });
        // Waiting for turn 3 on both tables makes sure that neither is still dealing when the
        // server goes.
        Assert.True(await h.RunUntilAsync(() => h.AllStarted && h.Clients.All(c => c.Table.turnSerial >= 3), 90, Speed), h.Logs());
        await server.DisposeAsync();
        Assert.True(await h.RunUntilAsync(() => h.Clients.All(c => c.Table.mConnectionLostDlg!.ActiveSelf), 60, Speed), h.Logs());
        Assert.All(h.Clients, c => Assert.True(c.Table.mIsEndGame));

        // The dialog's button leaves the table for the title screen (here, with no title, a fresh table).
        var before = h.Clients[0].Table;
        h.Clients[0].Table.onQuitGameYes();
        // The change of scene needs frames to happen, and the check after it compares references,
        // so the old table still in place would fail.
        h.Run(1);
        Assert.NotSame(before, h.Clients[0].World.FindComponent<GameScene>());
    }

    [Fact]
    public async Task OneOfThreeClientsWhoseSocketIsCutRejoinsAndTheRoundEndsWithOneWinOrder()
    {
        await using var server = await TestRoomServer.StartAsync();
        var hub = server.Hub;
        using var h = new OnlineHarness(3, 3, 35, maxDelay: 0, makeClient: c => new SignalRRoomClient(hub) { NickName = "s" + c.Index });
        Assert.True(await h.RunUntilAsync(() => h.AllStarted, 60, Speed), "the game did not start: " + h.Logs());
        var cut = h.Clients.First(c => !c.Match.isMasterClient());
        var actor = cut.Actor;
        var done = false;
        Assert.True(await h.RunUntilAsync(() => h.AllEnded, 900, Speed, () =>
        {
            if (!done && h.Clients[0].Table.turnSerial >= 4)
            {
                // The flag is set first, so the cut comes once. AbortTransport breaks the
                // connection without a request to leave; the cast holds because the factory above
                // makes every client a SignalRRoomClient.
                done = true;
                ((SignalRRoomClient)cut.Room!).AbortTransport();
            }
        }), "the round did not end: " + h.Logs());

        Assert.True(done);
        // Exactly one rejoin: none would mean the client never came back to its seat, two that it
        // was lost again after the cut.
        Assert.Single(cut.Match.rejoinTimes);
        Assert.Equal(actor, cut.Actor);
        var disagreement = h.CheckTablesAgree();
        Assert.True(disagreement is null, disagreement);
        Assert.Single(h.Clients.Select(c => c.WinOrder).Distinct());
        Assert.NotNull(cut.WinOrder);
        // No table may have taken a seat off, unlike after a real departure, where the leaver's
        // seat goes inactive.
        Assert.All(h.Clients, c => Assert.All(c.Table.mPlayers, p => Assert.True(p.mIsActive)));
    }
}
