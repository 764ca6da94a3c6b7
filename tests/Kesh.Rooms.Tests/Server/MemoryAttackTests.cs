using System.Net;
using Kesh.Rooms.Protocol;
using Kesh.Rooms.Tests.Scenarios;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit.Abstractions;

namespace Kesh.Rooms.Tests.Server;

/// <summary>
/// Requests that could make a co-hosted server hold memory, from many loopback addresses. Run alone, so no
/// other test's garbage lands in the heap figures; the attacker's own clients are gone before each reading.
/// </summary>
[Collection(nameof(LobbyMemoryTests))]
public sealed class MemoryAttackTests(ITestOutputHelper output)
{
    private const long Budget = 32 << 20;
    private const long Returned = 10 << 20;


    [Fact]
    public async Task Negotiations_from_many_addresses_hold_no_memory_past_their_use()
    {
        await using var server = await ServerBackend.StartAsync();
        await Negotiate(server, addresses: 10, each: 20);
        var start = Heap();

        var (accepted, refused) = await Negotiate(server, addresses: 250, each: 200);
        var during = Heap();
        output.WriteLine($"negotiate x{accepted + refused} from 250 addresses: {accepted} answered, {refused} refused; "
            + $"heap {start >> 20} MB at start, {during >> 20} MB after");
        Assert.True(during - start < Budget, $"the heap grew by {(during - start) >> 20} MB");
        await Settle(() => Heap() - start < Returned, "heap back within 10 MB");
    }

    [Fact]
    public async Task Kept_calls_from_many_addresses_stay_within_the_servers_budget_and_go_with_their_rooms()
    {
        await using var server = await ServerBackend.StartAsync("--Rooms:Limits:CallBurst=80");
        var start = Heap();
        var payload = ValueCodec.EncodeArguments([Enumerable.Repeat(100_000, 760).ToArray()]);
        var connections = new List<HubConnection>();
        var refused = 0;
        try
        {
            // Two connections from each of 250 addresses, each alone in a room of its own, each keeping calls.
            for (var i = 0; i < 500; i++)
            {
                var c = await SourceAddresses.HelloAsync(server.HubUri, SourceAddresses.Nth(11, i / 2), "v-mem");
                c.On<int, string>(RoomProtocol.Messages.Error, (code, _) =>
                {
                    if ((ErrorCode)code == ErrorCode.BufferFull)
                    {
                        Interlocked.Increment(ref refused);
                    }
                });
                connections.Add(c);
            }

            await Parallel.ForEachAsync(connections, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (c, _) =>
            {
                await c.InvokeAsync(RoomProtocol.Requests.CreateRoom, RoomCodes.PickForMe, 2, true, false, false,
                    ValueCodec.EncodeProperties([]), Array.Empty<string>(), ValueCodec.EncodeProperties([]));
                for (var k = 0; k < 60; k++)
                {
                    await c.InvokeAsync(RoomProtocol.Requests.Call, (int)CallTarget.OthersBuffered, 0, "profile", payload);
                }
            });

            var during = Heap();
            output.WriteLine($"kept calls: 500 rooms x 60 calls of 3.8 KB, {refused} refused as BufferFull; "
                + $"heap {start >> 20} MB at start, {during >> 20} MB with the rooms open (their 500 clients included)");
            Assert.True(refused >= 500 * 50, $"only {refused} kept calls refused");
            Assert.True(during - start < 2 * Budget, $"the heap grew by {(during - start) >> 20} MB");
        }
        finally
        {
            foreach (var c in connections)
            {
                await c.DisposeAsync();
            }

            // Each client connection holds its own service container; the attacker's are not the server's heap.
            connections.Clear();
        }

        await Settle(() => Heap() - start < Returned, "heap back within 10 MB");
    }

    private static async Task<(int Accepted, int Refused)> Negotiate(ServerBackend server, int addresses, int each)
    {
        var accepted = 0;
        var refused = 0;
        var uri = new Uri(server.HubUri + "/negotiate?negotiateVersion=1");
        await Parallel.ForAsync(0, addresses, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (a, _) =>
        {
            using var http = new HttpClient(SourceAddresses.Handler(SourceAddresses.Nth(9, a)));
            for (var i = 0; i < each; i++)
            {
                using var answer = await http.PostAsync(uri, content: null);
                Interlocked.Increment(ref answer.IsSuccessStatusCode ? ref accepted : ref refused);
            }
        });
        return (accepted, refused);
    }

    private static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private async Task Settle(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"waited 60 s for: {what}");
            await Task.Delay(1000);
        }

        output.WriteLine($"{what} after {clock.Elapsed.TotalSeconds:F0} s");
    }
}
