using Kesh.Rooms.Tests.Scenarios;

namespace Kesh.Rooms.Tests.Server;

/// <summary>Keep-alive time-out and shutdown, on a server with a one-second client time-out.</summary>
public sealed class ServerLifecycleTests : ScenarioBase
{
    private ServerBackend Server => (ServerBackend)Backend;

    /// <summary>
    /// The "is var" pattern matches any value; it just names the awaited server so that the
    /// expression can go on using it.
    /// </summary>
    protected override async Task<IRoomBackend> StartBackendAsync() =>
        await ServerBackend.StartAsync("--Rooms:KeepAliveSeconds=0.25", "--Rooms:ClientTimeoutSeconds=1.5") is var server
            ? server.WithClientKeepAlive(TimeSpan.FromMilliseconds(250))
            : null!;

    [Fact]
    public async Task A_client_that_falls_silent_is_dropped_after_the_keep_alive_time_out()
    {
        var p = await RoomOf("r", 4, "a", "b");
        // Built directly, not by the backend, so it keeps its ten-minute ping interval. The long
        // ServerTimeout stops it from hanging up first.
        var silent = new SignalRRoomClient(Server.HubUri)
        {
            NickName = "silent",
            KeepAliveInterval = TimeSpan.FromMinutes(10),
            ServerTimeout = TimeSpan.FromMinutes(20),
        };
        var probe = new Probe(silent);
        using (silent)
        {
            silent.Connect(Version);
            // The condition calls Service itself on each poll to move this client along.
            await Until(() => { silent.Service(); return probe.LobbyJoins == 1; }, "silent connected");
            silent.JoinRoom("r");
            await Until(() => { silent.Service(); return silent.InRoom; }, "silent joined");

            // It never pings, so the server gives up on it within the time-out and tells the room.
            await Until(() => p[0].Left.Contains(3) && p[1].Left.Contains(3), "silent client dropped");
            // The players who kept pinging must stay, leaving two of three in the room.
            Assert.True(p[0].Client.InRoom);
            Assert.Equal(2, p[1].Client.CurrentRoom!.PlayerCount);
        }
    }

    [Fact]
    public async Task A_client_the_server_has_nothing_to_tell_still_hears_from_it_within_its_time_out()
    {
        // In the lobby nothing comes its way but the server's pings, and it gives up after 1.5 s of silence;
        // it pings as often as the server wants, so the server has no cause to drop it.
        await using var idle = await RawConnection.OpenAsync(Server.HubUri, Version, configure: c =>
        {
            c.KeepAliveInterval = TimeSpan.FromMilliseconds(250);
            c.ServerTimeout = TimeSpan.FromSeconds(1.5);
        });

        await Task.Delay(TimeSpan.FromSeconds(4));

        Assert.False(idle.Closed);
    }

    [Fact]
    public async Task Shutting_down_tells_every_client_why()
    {
        var p = await RoomOf("r", 4, "a", "b");

        await Server.StopAsync();

        await Until(() => p.All(x => x.Disconnects.Count == 1), "clients heard the shutdown");
        Assert.All(p, x => Assert.Equal(DisconnectCause.ServerShutdown, x.Disconnects[0]));
    }
}
