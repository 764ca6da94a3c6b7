using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kesh.Rooms.Tests.Scenarios;

namespace Kesh.Rooms.Tests.Server;

/// <summary>A client given the hubs of several servers: it takes the first that answers, and after a loss starts with the next.</summary>
public sealed class ServerListClientTests
{
    private const string Version = "v2.3";

    /// <summary>A hub on a loopback port that nothing listens on.</summary>
    private static Uri DeadHub()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/rooms");
    }

    private static async Task Until(Probe probe, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            probe.Client.Service();
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException($"Waited for: {what}; {probe}");
            }

            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task A_dead_server_first_in_the_list_is_passed_over_and_a_lost_connection_comes_back_through_the_next()
    {
        await using var a = await ServerBackend.StartAsync();
        await using var b = await ServerBackend.StartAsync();
        var dead = DeadHub();

        using var skipping = new SignalRRoomClient([dead, a.HubUri]) { NickName = "skipping" };
        var probe = new Probe(skipping);
        skipping.Connect(Version);
        await Until(probe, () => probe.ConnectedCount == 1, "connected past the dead server");
        Assert.Equal(a.HubUri, skipping.ConnectedHub);
        Assert.Empty(probe.Failures);

        // Lost on a: the next connect starts with b, the one after it.
        using var moving = new SignalRRoomClient([a.HubUri, b.HubUri]) { NickName = "moving" };
        var mover = new Probe(moving);
        moving.Connect(Version);
        await Until(mover, () => mover.ConnectedCount == 1, "connected to a");
        Assert.Equal(a.HubUri, moving.ConnectedHub);
        moving.AbortTransport();
        await Until(mover, () => mover.Disconnects.Count == 1, "the loss reported");
        moving.Connect(Version);
        await Until(mover, () => mover.ConnectedCount == 2, "connected again");
        Assert.Equal(b.HubUri, moving.ConnectedHub);

        // A leave asked for is no loss: the next connect starts where the last one ended.
        moving.Disconnect();
        await Until(mover, () => mover.Disconnects.Count == 2, "disconnected");
        moving.Connect(Version);
        await Until(mover, () => mover.ConnectedCount == 3, "connected a third time");
        Assert.Equal(b.HubUri, moving.ConnectedHub);
    }

    [Fact]
    public async Task With_every_server_down_the_connect_fails_once()
    {
        using var client = new SignalRRoomClient([DeadHub(), DeadHub()]) { NickName = "alone" };
        var probe = new Probe(client);
        client.Connect(Version);
        await Until(probe, () => probe.Failures.Count > 0, "the connect failed");
        await Task.Delay(200);
        client.Service();
        Assert.Single(probe.Failures);
        Assert.Equal(0, probe.ConnectedCount);
        Assert.Null(client.ConnectedHub);
    }
}
