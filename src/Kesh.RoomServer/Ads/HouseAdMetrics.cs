using Kesh.RoomServer.Metrics;

namespace Kesh.RoomServer.Ads;

/// <summary>The ad endpoint's counters; /metrics lists them beside the rooms' as kesh_ads_*_total.</summary>
public sealed class HouseAdMetrics
{
    public Tally Requests { get; } = new();

    public Tally Unfilled { get; } = new();

    public Tally Impressions { get; } = new();

    public Tally Clicks { get; } = new();
}
