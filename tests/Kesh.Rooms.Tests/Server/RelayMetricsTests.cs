/*
 * Sends a known number of calls through a real server, then reads its metrics page as text and
 * checks the relay timing histogram. The sample lines become a dictionary from name with labels to
 * value, which the assertions look up.
 */
using System.Globalization;
using Kesh.Rooms.Tests.Scenarios;

namespace Kesh.Rooms.Tests.Server;

/// <summary>What /metrics says about the relays a real server has carried.</summary>
public sealed class RelayMetricsTests : ScenarioBase
{
    protected override async Task<IRoomBackend> StartBackendAsync() => await ServerBackend.StartAsync();

    [Fact]
    public async Task Every_relayed_call_is_timed_from_the_hub_to_its_room_in_cumulative_buckets()
    {
        var p = await RoomOf("timed", 3, "a", "b");
        // In a room of two, Others reaches one player, so each side receives 20 calls and the
        // server relays 40.
        for (var i = 0; i < 20; i++)
        {
            p[0].Client.SendCall("t", CallTarget.Others, i);
            p[1].Client.SendCall("t", CallTarget.Others, i);
        }

        await Until(() => p[0].Calls.Count == 20 && p[1].Calls.Count == 20, "all delivered");

        using var http = new HttpClient();
        var text = await http.GetStringAsync(new Uri(((ServerBackend)Backend).BaseUri, "/metrics"));
        // Splitting at the last space keeps the labels in the key; comment lines start with # and
        // are filtered out.
        var values = text.Split('\n')
            .Where(l => l.StartsWith("kesh_relay_hop_seconds", StringComparison.Ordinal))
            .ToDictionary(l => l[..l.LastIndexOf(' ')], l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
        var buckets = values.Where(v => v.Key.Contains("_bucket", StringComparison.Ordinal)).Select(v => v.Value).ToList();

        Assert.Equal(40, values["kesh_relay_hop_seconds_count"]);
        Assert.Equal(40, values["kesh_relay_hop_seconds_bucket{le=\"+Inf\"}"]);
        // Cumulative buckets never fall from one bound to the next, so sorting must change
        // nothing.
        Assert.Equal(buckets.Order(), buckets);
        Assert.InRange(values["kesh_relay_hop_seconds_sum"], 1e-7, 40);
    }
}
