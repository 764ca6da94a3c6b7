using Prometheus;

namespace Kesh.RoomServer.Metrics;

/// <summary>
/// /metrics through prometheus-net: the server's tallies as counters and gauges, the process's CPU time and
/// memory, and the collector's figures; whoever scrapes takes the rates. The tallies are read at each scrape,
/// so the relay path pays one atomic add per call and nothing else. Each server has its own registry, so
/// several in one process (as in tests) do not add up.
/// </summary>
public sealed class MetricsExport
{
    public MetricsExport(RoomMetrics metrics, Ads.HouseAdMetrics ads)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(ads);
        Registry = Prometheus.Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        RuntimeGauges.Register(Registry);
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        var connections = factory.CreateGauge("kesh_connections", "Open connections");
        var rooms = factory.CreateGauge("kesh_rooms", "Rooms with members");
        var callsIn = factory.CreateCounter("kesh_calls_in_total", "Remote calls received");
        var callsOut = factory.CreateCounter("kesh_calls_out_total", "Remote calls delivered to members");
        var rejected = factory.CreateCounter("kesh_rejected_total", "Requests refused");
        var refused = factory.CreateCounter("kesh_connections_refused_total",
            "Connections refused at the open-files or memory limit");
        var adRequests = factory.CreateCounter("kesh_ads_requests_total", "House ads asked for");
        var adUnfilled = factory.CreateCounter("kesh_ads_unfilled_total", "House ad requests answered with nothing");
        var adImpressions = factory.CreateCounter("kesh_ads_impressions_total", "House ads shown");
        var adClicks = factory.CreateCounter("kesh_ads_clicks_total", "House ads clicked");

        // A histogram in the exposition format, filled from the server's own buckets at each scrape.
        var hopBuckets = factory.CreateCounter("kesh_relay_hop_seconds_bucket",
            "Relayed calls by how long they took from the hub to the room grain, cumulative", "le");
        var hopCount = factory.CreateCounter("kesh_relay_hop_seconds_count", "Relayed calls timed from the hub to the room grain");
        var hopSum = factory.CreateCounter("kesh_relay_hop_seconds_sum", "Seconds relayed calls took from the hub to the room grain");
        var hopLabels = HopTimes.Bounds.Select(b => b.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append("+Inf").ToArray();
        Registry.AddBeforeCollectCallback(() =>
        {
            adRequests.IncTo(ads.Requests.Value);
            adUnfilled.IncTo(ads.Unfilled.Value);
            adImpressions.IncTo(ads.Impressions.Value);
            adClicks.IncTo(ads.Clicks.Value);
            connections.Set(metrics.Connections.Value);
            rooms.Set(metrics.Rooms.Value);
            callsIn.IncTo(metrics.CallsIn.Value);
            callsOut.IncTo(metrics.CallsOut.Value);
            rejected.IncTo(metrics.Rejected.Value);
            refused.IncTo(metrics.Refused.Value);
            var hops = metrics.GrainHop.Cumulative();
            for (var i = 0; i < hops.Length; i++)
            {
                hopBuckets.WithLabels(hopLabels[i]).IncTo(hops[i]);
            }

            hopCount.IncTo(hops[^1]);
            hopSum.IncTo(metrics.GrainHop.SumSeconds);
        });
    }

    public CollectorRegistry Registry { get; }
}
