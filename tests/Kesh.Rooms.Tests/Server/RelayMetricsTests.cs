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
        for (var i = 0; i < 20; i++)
        {
            p[0].Client.SendCall("t", CallTarget.Others, i);
            p[1].Client.SendCall("t", CallTarget.Others, i);
        }

        await Until(() => p[0].Calls.Count == 20 && p[1].Calls.Count == 20, "all delivered");

        using var http = new HttpClient();
        var text = await http.GetStringAsync(((ServerBackend)Backend).MetricsUri);
        var values = text.Split('\n')
            .Where(l => l.StartsWith("kesh_relay_hop_seconds", StringComparison.Ordinal))
            .ToDictionary(l => l[..l.LastIndexOf(' ')], l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
        var buckets = values.Where(v => v.Key.Contains("_bucket", StringComparison.Ordinal)).Select(v => v.Value).ToList();

        Assert.Equal(40, values["kesh_relay_hop_seconds_count"]);
        Assert.Equal(40, values["kesh_relay_hop_seconds_bucket{le=\"+Inf\"}"]);
        Assert.Equal(buckets.Order(), buckets);
        Assert.InRange(values["kesh_relay_hop_seconds_sum"], 1e-7, 40);
    }

    [Fact]
    public async Task Metrics_are_served_on_their_own_loopback_port_and_not_on_the_games()
    {
        var server = (ServerBackend)Backend;
        using var http = new HttpClient();
        Assert.True(server.MetricsUri.IsLoopback);
        Assert.NotEqual(server.BaseUri.Port, server.MetricsUri.Port);
        Assert.Contains("kesh_rooms ", await http.GetStringAsync(server.MetricsUri), StringComparison.Ordinal);

        using var onGamePort = await http.GetAsync(new Uri(server.BaseUri, "/metrics"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, onGamePort.StatusCode);
        Assert.Equal("ok", await http.GetStringAsync(new Uri(server.BaseUri, "/healthz")));

        // And the metrics port serves nothing of the game's.
        using var hubOnMetricsPort = await http.GetAsync(new Uri(server.MetricsUri, "/healthz"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, hubOnMetricsPort.StatusCode);
    }

    [Theory]
    [InlineData(null, "http://127.0.0.1:5181")]
    [InlineData("http://127.0.0.1:5180", "http://127.0.0.1:5181")]
    [InlineData("http://0.0.0.0:6000;http://[::]:6000", "http://127.0.0.1:6001")]
    [InlineData("http://*:7000", "http://127.0.0.1:7001")]
    [InlineData("http://127.0.0.1:0", "http://127.0.0.1:0")]
    public void Unconfigured_metrics_stay_on_loopback_beside_the_games_port(string? gameUrls, string expected) =>
        Assert.Equal(expected, Kesh.RoomServer.Metrics.MetricsServer.DefaultUrl(gameUrls));
}
