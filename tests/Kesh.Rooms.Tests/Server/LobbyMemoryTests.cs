using Kesh.Rooms.Protocol;
using Kesh.Rooms.Tests.Scenarios;
using Kesh.RoomServer.Grains;
using Microsoft.Extensions.DependencyInjection;

namespace Kesh.Rooms.Tests.Server;

[CollectionDefinition(nameof(LobbyMemoryTests), DisableParallelization = true)]
public sealed class AloneCollection;

/// <summary>
/// Random joins that each name a new property value, straight at the lobby grains of a co-hosted server.
/// Run alone, so no other test's garbage lands in the heap figures.
/// </summary>
[Collection(nameof(LobbyMemoryTests))]
public sealed class LobbyMemoryTests
{
    private const int Joins = 100_000;

    // Past the server's directory cache (10,000 grain locations), so the baseline holds a full cache.
    private const int Warmup = 15_000;

    [Fact]
    public async Task Random_joins_with_distinct_values_leave_no_lobby_behind()
    {
        await using var server = await ServerBackend.StartAsync();
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var management = grains.GetGrain<IManagementGrain>(0);
        var noProperties = ValueCodec.EncodeProperties([]);
        var request = new JoinRequest("c1", "v1", "prober", noProperties, null);

        // A first round warms every code path and cache, so the baseline holds what the server keeps anyway.
        await Join(0, Warmup);
        var activations = await Settled(management, -1);
        var heap = Heap();

        await Join(Warmup, Warmup + Joins);
        var after = await Settled(management, activations);
        var growth = Heap() - heap;

        Assert.InRange(after, 0, activations + 16);
        Assert.True(growth < 4 << 20, $"the heap grew by {growth >> 10} KB after {Joins} random joins");

        async Task Join(int from, int to)
        {
            var next = from - 1;
            var workers = Enumerable.Range(0, 32).Select(async _ =>
            {
                for (var i = Interlocked.Increment(ref next); i < to; i = Interlocked.Increment(ref next))
                {
                    var key = GrainKeys.Lobby("v1", 4, "KESH", ValueCodec.EncodeValue($"value-{i}"));
                    var result = await grains.GetGrain<ILobbyGrain>(key).JoinRandom(request, null);
                    Assert.Equal((int)JoinFailure.NoMatchingRoom, result.Failure);
                }
            });
            await Task.WhenAll(workers);
        }
    }

    /// <summary>The activation count once it stops falling (deactivation runs after each call returns).</summary>
    private static async Task<int> Settled(IManagementGrain management, int target)
    {
        var last = int.MaxValue;
        for (var round = 0; round < 200; round++)
        {
            var count = await management.GetTotalActivationCount();
            if (count <= target || (target < 0 && count == last))
            {
                return count;
            }

            last = count;
            await Task.Delay(100);
        }

        return last;
    }

    private static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
