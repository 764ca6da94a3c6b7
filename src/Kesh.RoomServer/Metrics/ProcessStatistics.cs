using System.Diagnostics;
using Orleans.Statistics;

namespace Kesh.RoomServer.Metrics;

/// <summary>
/// The processor and memory figures the silo asks for, read when it asks. The provider Orleans brings
/// listens to every runtime counter once a second, which took about 1.5% of the server's processor time
/// at 4,000 connections, for the one figure it keeps.
/// </summary>
internal sealed class ProcessStatistics : IEnvironmentStatisticsProvider
{
    private readonly Lock _lock = new();
    private long _lastAt = Stopwatch.GetTimestamp();
    private TimeSpan _lastCpu = Environment.CpuUsage.TotalTime;
    private float _cpu;

    public EnvironmentStatistics GetEnvironmentStatistics()
    {
        var memory = GC.GetGCMemoryInfo();
        var total = memory.TotalAvailableMemoryBytes;
        var used = Math.Clamp(memory.TotalCommittedBytes - memory.FragmentedBytes, 0, total);
        float cpu;
        lock (_lock)
        {
            var now = Stopwatch.GetTimestamp();
            var elapsed = Stopwatch.GetElapsedTime(_lastAt, now);

            // Asked for several times at once, the figure of the last interval stands.
            if (elapsed >= TimeSpan.FromMilliseconds(500))
            {
                var spent = Environment.CpuUsage.TotalTime;
                _cpu = (float)Math.Clamp(
                    (spent - _lastCpu).TotalSeconds * 100 / (elapsed.TotalSeconds * Environment.ProcessorCount), 0, 100);
                (_lastAt, _lastCpu) = (now, spent);
            }

            cpu = _cpu;
        }

        return (EnvironmentStatistics)Make.Invoke([cpu, cpu, used, used, total - used, total - used, total]);
    }

    // Its constructor is not public; this one takes the filtered and raw figures and the memory limit.
    private static readonly System.Reflection.ConstructorInfo Make = typeof(EnvironmentStatistics)
        .GetConstructors(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
        .Single(c => c.GetParameters().Length == 7);
}
