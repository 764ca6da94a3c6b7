using System.Diagnostics;

namespace Kesh.RoomServer.Metrics;

/// <summary>
/// How long relayed calls waited between the hub and their room grain: the one step a plain relay does not
/// have. Fixed buckets, one atomic add each, so timing every call costs about what counting it does.
/// </summary>
public sealed class HopTimes
{
    /// <summary>Upper bounds in seconds; a last, unbounded bucket takes the rest.</summary>
    public static readonly double[] Bounds =
    [
        0.00005, 0.0001, 0.0002, 0.0003, 0.0005, 0.00075, 0.001, 0.0015, 0.002, 0.003, 0.005, 0.0075, 0.01,
        0.02, 0.05, 0.1, 0.25, 1,
    ];

    private static readonly long[] BoundTicks = Bounds.Select(b => (long)(b * Stopwatch.Frequency)).ToArray();
    private readonly long[] _counts = new long[Bounds.Length + 1];
    private long _sumTicks;

    /// <summary>Records a hop that began at <paramref name="since"/>, a <see cref="Stopwatch"/> timestamp of this machine.</summary>
    public void Record(long since)
    {
        var ticks = Math.Max(0, Stopwatch.GetTimestamp() - since);
        var bucket = Array.BinarySearch(BoundTicks, ticks);
        Interlocked.Increment(ref _counts[bucket >= 0 ? bucket : ~bucket]);
        Interlocked.Add(ref _sumTicks, ticks);
    }

    /// <summary>The count at or under each bound, then the total: the cumulative form an exporter wants.</summary>
    public long[] Cumulative()
    {
        var result = new long[_counts.Length];
        long running = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            running += Interlocked.Read(ref _counts[i]);
            result[i] = running;
        }

        return result;
    }

    public double SumSeconds => (double)Interlocked.Read(ref _sumTicks) / Stopwatch.Frequency;
}
