/*
 * Starts a two-server cluster with a small failed-join limit, then sends wrong room codes from one
 * address through parallel connections. Each connection queues its JoinFailed reasons in a channel
 * and sorts them into two shared counters, whose exact split is asserted once the loop has ended.
 */
using System.Threading.Channels;
using Kesh.Rooms.Protocol;
using Kesh.Rooms.Tests.Scenarios;
using Kesh.Tests.Shared;
using Kesh.Rooms.Tests.Server;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kesh.Rooms.Tests.Cluster;

/// <summary>One address's guesses spread over the two servers of a cluster still come out of one budget.</summary>
public sealed class ClusterGuessTests : ScenarioBase
{
    private const int Budget = 6;

    /// <summary>
    /// The cast holds only when StartBackendAsync found Redis; with the in-process backend it
    /// throws.
    /// </summary>
    private ClusterBackend Cluster => (ClusterBackend)Backend;

    protected override async Task<IRoomBackend> StartBackendAsync() =>
        TestRedis.Missing is null
            ? await ClusterBackend.StartAsync(2, $"--Rooms:Limits:FailedJoinsPerAddressPerHour={Budget}")
            : new InProcessBackend();

    [RedisFact]
    public async Task Guesses_through_both_servers_at_once_share_the_addresss_budget()
    {
        var address = SourceAddresses.Nth(21, 0);
        var told = 0;
        var refused = 0;

        // Six connections on each server, three guesses each, all at once.
        await Parallel.ForAsync(0, 12, async (n, _) =>
        {
            // Even n goes to server 0 and odd n to server 1.
            await using var c = await SourceAddresses.HelloAsync(Cluster.HubOf(n % 2), address, Version);
            var outcomes = Channel.CreateUnbounded<JoinFailure>();
            c.On<int, int>(RoomProtocol.Messages.JoinFailed, (_, reason) => outcomes.Writer.TryWrite((JoinFailure)reason));
            for (var i = 0; i < 3; i++)
            {
                // Every guess is a different code: n = 3, i = 1 gives 9999903014.
                await c.InvokeAsync(RoomProtocol.Requests.JoinRoom, $"99999{n:D2}{i:D2}4", ValueCodec.EncodeProperties([]));
                var outcome = await outcomes.Reader.ReadAsync();
                // Connections run in parallel, so the chosen counter is incremented atomically.
                Interlocked.Increment(ref outcome == JoinFailure.TooManyAttempts ? ref refused : ref told);
            }
        });

        // 12 × 3 = 36 guesses: 6 told, 30 refused. Separate budgets per server would give 12 told.
        Assert.Equal((Budget, 36 - Budget), (told, refused));

        // Another address is untouched by it, on either server.
        await using var other = await SourceAddresses.HelloAsync(Cluster.HubOf(1), SourceAddresses.Nth(21, 1), Version);
        var answer = Channel.CreateUnbounded<JoinFailure>();
        other.On<int, int>(RoomProtocol.Messages.JoinFailed, (_, reason) => answer.Writer.TryWrite((JoinFailure)reason));
        await other.InvokeAsync(RoomProtocol.Requests.JoinRoom, "1111111114", ValueCodec.EncodeProperties([]));
        // NoSuchRoom rather than TooManyAttempts shows that this address still has budget.
        Assert.Equal(JoinFailure.NoSuchRoom, await answer.Reader.ReadAsync());
    }
}
