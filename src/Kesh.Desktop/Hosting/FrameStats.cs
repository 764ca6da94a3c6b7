using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// Timings of the frame loop, kept in preallocated arrays so that measuring does not allocate. A frame's
/// work is input, engine tick, drawing and presenting, without the wait that paces the loop to 60 frames
/// a second; the interval is the time from one frame's start to the next's. Allocation is counted on
/// steady frames only: those after the first <see cref="WarmUpFrames"/>, once start-up work is done.
/// </summary>
internal sealed class FrameStats
{
    public const int WarmUpFrames = 120;

    // Room for over an hour at 60 frames a second; later frames are not recorded.
    private const int Capacity = 1 << 18;

    // A minute to begin with, doubled as the run goes on: a short run does not hold an hour's room. The
    // growth happens after a frame's allocation was measured, so it never counts against the frame.
    private const int InitialCapacity = 1 << 12;

    private double[] _work = new double[InitialCapacity];
    private double[] _tick = new double[InitialCapacity];
    private double[] _interval = new double[InitialCapacity];
    private readonly long _start = Stopwatch.GetTimestamp();
    private int _count;
    private int _intervals;
    private long _allocatedTotal;
    private long _allocatedMax;
    private int _allocatedFrames;
    private double _firstFrameMs = double.NaN;
    private int _framesWithoutAllocation;

    public int FrameCount { get; private set; }

    private double _screenshotMs = -1;

    /// <summary>The frame that saved the --screenshot, kept out of the frame figures.</summary>
    public void RecordScreenshot(double workMs) => _screenshotMs = workMs;

    /// <summary>Notes when the first frame reached the screen, measured from the process's start.</summary>
    public void FirstFramePresented()
    {
        if (double.IsNaN(_firstFrameMs))
        {
            using var self = Process.GetCurrentProcess();
            _firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
    }

    public void Record(double workMs, double tickMs, double intervalMs, long allocatedBytes)
    {
        FrameCount++;
        if (_count == _work.Length && _count < Capacity)
        {
            Array.Resize(ref _work, _count * 2);
            Array.Resize(ref _tick, _count * 2);
        }

        if (_intervals == _interval.Length && _intervals < Capacity)
        {
            Array.Resize(ref _interval, _intervals * 2);
        }

        if (_count < _work.Length)
        {
            _work[_count] = workMs;
            _tick[_count] = tickMs;
            _count++;
        }

        if (intervalMs > 0 && _intervals < _interval.Length)
        {
            _interval[_intervals++] = intervalMs;
        }

        if (FrameCount > WarmUpFrames)
        {
            _allocatedTotal += allocatedBytes;
            _allocatedMax = Math.Max(_allocatedMax, allocatedBytes);
            _allocatedFrames++;
            if (allocatedBytes == 0)
            {
                _framesWithoutAllocation++;
            }
        }
    }

    public Report Summarise()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var work = _work.AsSpan(0, _count).ToArray();
        var tick = _tick.AsSpan(0, _count).ToArray();
        var interval = _interval.AsSpan(0, _intervals).ToArray();
        Array.Sort(work);
        Array.Sort(tick);
        Array.Sort(interval);
        return new Report
        {
            FrameCount = FrameCount,
            SecondsRun = Round(Stopwatch.GetElapsedTime(_start).TotalSeconds),
            FrameMs = new Percentiles(At(work, 0.50), At(work, 0.95), At(work, 0.99), work.Length > 0 ? Round(work[^1]) : 0),
            TickMs = new TickPercentiles(At(tick, 0.50), At(tick, 0.99), tick.Length > 0 ? Round(tick[^1]) : 0),
            IntervalMs = new Percentiles(At(interval, 0.50), At(interval, 0.95), At(interval, 0.99), interval.Length > 0 ? Round(interval[^1]) : 0),
            AllocatedBytesPerFrame = new Allocation(
                _allocatedFrames > 0 ? Round(_allocatedTotal / (double)_allocatedFrames) : 0, _allocatedMax, _allocatedFrames, _framesWithoutAllocation),
            PeakWorkingSetMb = Round(self.PeakWorkingSet64 / (1024.0 * 1024.0)),
            FirstFrameMs = double.IsNaN(_firstFrameMs) ? -1 : Round(_firstFrameMs),
            ScreenshotFrameMs = Round(_screenshotMs),
        };
    }

    public void Write(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllText(path, JsonSerializer.Serialize(Summarise(), StatsJson.Default.Report));
    }

    private static double At(double[] sorted, double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        // Nearest rank: the smallest sample with at least q of all samples at or below it.
        var rank = (int)Math.Ceiling(q * sorted.Length);
        return Round(sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)]);
    }

    private static double Round(double v) => Math.Round(v, 3);

    internal sealed record Report
    {
        public int FrameCount { get; init; }

        public double SecondsRun { get; init; }

        public required Percentiles FrameMs { get; init; }

        public required TickPercentiles TickMs { get; init; }

        public required Percentiles IntervalMs { get; init; }

        public required Allocation AllocatedBytesPerFrame { get; init; }

        public double PeakWorkingSetMb { get; init; }

        public double FirstFrameMs { get; init; }

        /// <summary>Work of the frame that saved the screenshot; -1 without one.</summary>
        public double ScreenshotFrameMs { get; init; }
    }

    internal sealed record Percentiles(double P50, double P95, double P99, double Max);

    internal sealed record TickPercentiles(double P50, double P99, double Max);

    /// <summary>Bytes allocated per steady frame; a frame between acts should allocate none, so most count as without.</summary>
    internal sealed record Allocation(double Mean, long Max, int SteadyFrames, int FramesWithoutAllocation);
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(FrameStats.Report))]
internal sealed partial class StatsJson : JsonSerializerContext;
