using Kesh.LoadGen;

namespace Kesh.LoadGen.Tests;

/// <summary>Figures the load generator derives from two readings of a server's /metrics.</summary>
public sealed class ServerFigureTests
{
    private static ServerSample Reading(params (string Le, double Count)[] buckets) =>
        new(0, buckets.ToDictionary(b => $"hop_seconds_bucket{{le=\"{b.Le}\"}}", b => b.Count, StringComparer.Ordinal));

    [Theory]
    // 100 calls in the window: 50 under 1 ms, 40 between 1 and 2 ms, 10 between 2 and 5 ms.
    [InlineData(0.50, 0.001)]
    [InlineData(0.70, 0.0015)]
    [InlineData(0.99, 0.0047)]
    [InlineData(0.25, 0.0005)]
    public void A_quantile_counts_only_the_window_and_is_taken_within_its_bucket(double q, double expected)
    {
        // Counts before the window are large and uneven, so a quantile that ignored them would be far off.
        var before = Reading(("0.001", 1000), ("0.002", 1000), ("0.005", 5000), ("+Inf", 9000));
        var after = Reading(("0.001", 1050), ("0.002", 1090), ("0.005", 5100), ("+Inf", 9100));

        var quantile = ServerSample.Quantile(before, after, "hop_seconds", q);

        Assert.NotNull(quantile);
        Assert.Equal(expected, quantile!.Value, 6);
    }

    [Fact]
    public void Calls_past_the_last_bound_give_that_bound_not_infinity()
    {
        var before = Reading(("0.001", 0), ("+Inf", 0));
        var after = Reading(("0.001", 10), ("+Inf", 20));

        Assert.Equal(0.001, ServerSample.Quantile(before, after, "hop_seconds", 0.99));
    }

    [Fact]
    public void No_calls_or_no_histogram_gives_no_figure()
    {
        var idle = Reading(("0.001", 5), ("+Inf", 5));

        Assert.Null(ServerSample.Quantile(idle, idle, "hop_seconds", 0.5));
        Assert.Null(ServerSample.Quantile(idle, idle, "other_seconds", 0.5));
    }
}
