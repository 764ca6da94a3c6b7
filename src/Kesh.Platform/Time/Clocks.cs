using System.Diagnostics;

namespace Kesh.Platform.Time;

/// <summary>The one source of time for a world: seconds since it started.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real time, from a monotonic stopwatch.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>Time that moves only when a test says so; <see cref="FrameLength"/> is the step of one frame.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double frameLength = 1.0 / 60.0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameLength);
        FrameLength = frameLength;
    }

    public double Now { get; private set; }

    public double FrameLength { get; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }

    public void Step() => Now += FrameLength;
}
