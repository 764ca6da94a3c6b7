using System.Diagnostics.Metrics;
using Kesh.RoomServer.Metrics;

namespace Kesh.RoomServer.Ads;

/// <summary>The ad endpoint's counters, on the server's meter so /metrics lists them beside the rooms'.</summary>
public sealed class HouseAdMetrics
{
    public HouseAdMetrics(IMeterFactory meters)
    {
        ArgumentNullException.ThrowIfNull(meters);
        var meter = meters.Create(RoomMetrics.MeterName);
        Requests = meter.CreateCounter<long>("kesh.ads.requests", description: "House ads asked for");
        Unfilled = meter.CreateCounter<long>("kesh.ads.unfilled", description: "House ad requests answered with nothing");
        Impressions = meter.CreateCounter<long>("kesh.ads.impressions", description: "House ads shown");
        Clicks = meter.CreateCounter<long>("kesh.ads.clicks", description: "House ads clicked");
    }

    public Counter<long> Requests { get; }

    public Counter<long> Unfilled { get; }

    public Counter<long> Impressions { get; }

    public Counter<long> Clicks { get; }
}
