using System.Net;
using Kesh.Rooms.Tests.Scenarios;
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
