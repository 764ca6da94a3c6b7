using Kesh.Rooms;
using Kesh.Tests.Shared;

namespace Kesh.Game.Tests.online;

/// <summary>Online tables over two kesh-server processes clustered through a real Redis; one dies by SIGKILL mid-round.</summary>
[Collection("GameStatics")]
public sealed class ClusterRoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Game time runs this many times faster than real time, as over the single real server.
    private const double Speed = 8;

    [RedisFact]
    public async Task The_server_holding_the_room_dies_mid_round_and_every_table_ends_the_round_with_one_win_order()
    {
        var clusterId = $"test-{Guid.NewGuid():N}";
        string[] settings = ["--Rooms:ProbeSeconds=0.5", "--Rooms:MissedProbes=2", "--Rooms:DirectoryLeaseSeconds=1"];
        var servers = new List<ClusterServer>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                servers.Add(await ClusterServer.StartHealthyAsync(clusterId, settings, TimeSpan.FromSeconds(60)));
            }

            // Each client lists both servers, some this way round and some the other, as a cluster's players would.
            var (a, b) = (servers[0].Hub, servers[1].Hub);
            using var h = new OnlineHarness(3, 3, 36, maxDelay: 0,
                makeClient: c => new SignalRRoomClient(c.Index % 2 == 0 ? [a, b] : [b, a]) { NickName = "k" + c.Index });
            Assert.True(await h.RunUntilAsync(() => h.AllStarted, 60, Speed), "the game did not start: " + h.Logs());

            // The room lives on the server of the connection that made it: the first master's.
            var maker = h.Clients.Single(c => c.Match.isMasterClient());
            var doomed = ((SignalRRoomClient)maker.Room!).ConnectedHub == a ? 0 : 1;
            var stranded = h.Clients.Where(c => ((SignalRRoomClient)c.Room!).ConnectedHub != servers[doomed].Hub).ToList();
            var actors = h.Clients.ToDictionary(c => c, c => c.Actor);
            var killed = false;
            Assert.True(await h.RunUntilAsync(() => killed && h.AllEnded, 900, Speed, () =>
            {
                if (!killed && h.Clients[0].Table.turnSerial >= 4)
                {
                    killed = true;
                    servers[doomed].Kill();
                }
            }), "the round did not end: " + h.Logs() + Output(servers, 1 - doomed));

            // Every table came back to the room formed again on the survivor, in its own seat, and agrees.
            Assert.All(h.Clients, c =>
            {
                Assert.False(c.Table.mIsEndGame, $"client {c.Index} ended the round as lost: " + h.Logs());
                Assert.Equal(actors[c], c.Actor);
                Assert.Equal(servers[1 - doomed].Hub, ((SignalRRoomClient)c.Room!).ConnectedHub);
                Assert.Single(c.Match.rejoinTimes);
            });
            var disagreement = h.CheckTablesAgree();
            Assert.True(disagreement is null, disagreement);
            Assert.Single(h.Clients.Select(c => c.WinOrder).Distinct());
            Assert.NotNull(h.Clients[0].WinOrder);
            Assert.All(h.Clients, c => Assert.All(c.Table.mPlayers, p => Assert.True(p.mIsActive)));

            output.WriteLine("seconds of game time from reconnecting to playing again: "
                + string.Join(", ", h.Clients.Select(c => c.Match.rejoinTimes[0].ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));

            // Members on the survivor had their room lost under them; members on the dead server lost their connection.
            Assert.All(stranded, c => Assert.Contains(c.Log.Lines, l => l.Text.Contains("RoomLost", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var s in servers)
            {
                s.Kill();
                await s.Process.WaitForExitAsync();
                s.Process.Dispose();
            }
        }
    }

    private static string Output(List<ClusterServer> servers, int which) => "\n--- surviving server:\n" + servers[which].Output;
}
