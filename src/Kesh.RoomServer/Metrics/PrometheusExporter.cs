/*
 * Keeps one running total per instrument of the meter named by RoomMetrics.MeterName and renders
 * them as Prometheus text on request. Listener callbacks add to the totals on whichever thread
 * records a measurement, while a timer calls SampleRates once a second to turn the growth since
 * its last run into rates. Render reads the live totals but the last sampled rates, so the two can
 * be up to about a second apart. Totals are shared through atomic operations, and the rates
 * dictionary is replaced whole under a lock.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text;

namespace Kesh.RoomServer.Metrics;

/// <summary>
/// Sums the server's counters through a MeterListener and writes them in Prometheus' text format, with
/// per-second rates over the last second and the process's CPU time and memory beside them.
/// </summary>
public sealed class PrometheusExporter : IDisposable
{
    private readonly MeterListener _listener = new();
    private readonly ConcurrentDictionary<string, Total> _totals = new(StringComparer.Ordinal);
    private readonly Timer _rateTimer;
    private readonly Lock _rateLock = new();
    /// <summary>
    /// Only SampleRates uses this and _lastRateAt; together they are the baseline for the next
    /// rate.
    /// </summary>
    private Dictionary<string, long> _lastTotals = [];
    private Dictionary<string, double> _rates = [];
    private long _lastRateAt = Stopwatch.GetTimestamp();

    public PrometheusExporter()
    {
        // Both callbacks are set before Start, which also reports instruments that already exist.
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == RoomMetrics.MeterName)
            {
                // The entry has to exist before events are enabled, since the measurement callback
                // drops values whose name it cannot find. Instruments sharing a name share the
                // first one's total.
                _totals.TryAdd(instrument.Name, new Total(instrument is UpDownCounter<long>, instrument.Description));
                listener.EnableMeasurementEvents(instrument);
            }
        };
        _listener.SetMeasurementEventCallback<long>((instrument, value, _, _) =>
        {
            if (_totals.TryGetValue(instrument.Name, out var total))
            {
                Interlocked.Add(ref total.Value, value);
            }
        });
        _listener.Start();
        _rateTimer = new Timer(_ => SampleRates(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public string Render()
    {
        var text = new StringBuilder(1024);
        Dictionary<string, double> rates;
        lock (_rateLock)
        {
            // Taking the reference is enough: SampleRates publishes a new dictionary each time and
            // does not alter it afterwards.
            rates = _rates;
        }

        foreach (var (name, total) in _totals.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            // A counter "kesh.calls.in" comes out as kesh_calls_in_total and
            // kesh_calls_in_per_second, but its rate is looked up by the dotted name and is 0
            // until first sampled.
            var metric = name.Replace('.', '_');
            var value = Interlocked.Read(ref total.Value);
            if (total.IsGauge)
            {
                Line(text, metric, "gauge", total.Description, value);
            }
            else
            {
                Line(text, metric + "_total", "counter", total.Description, value);
                Line(text, metric + "_per_second", "gauge", total.Description + " per second, over the last second",
                    rates.GetValueOrDefault(name));
            }
        }

        using var process = Process.GetCurrentProcess();
        Line(text, "process_cpu_seconds_total", "counter", "CPU time used", process.TotalProcessorTime.TotalSeconds);
        Line(text, "process_resident_memory_bytes", "gauge", "Resident memory", process.WorkingSet64);
        Line(text, "dotnet_gc_heap_bytes", "gauge", "Managed heap in use", GC.GetTotalMemory(false));
        var lastGc = GC.GetGCMemoryInfo();
        Line(text, "dotnet_gc_heap_after_gc_bytes", "gauge", "Managed heap as the last collection left it, less its free space",
            lastGc.HeapSizeBytes - lastGc.FragmentedBytes);
        Line(text, "process_open_handles", "gauge", "Open handles", process.HandleCount);
        Line(text, "dotnet_gc_allocated_bytes_total", "counter", "Bytes allocated", GC.GetTotalAllocatedBytes());
        Line(text, "dotnet_gc_pause_seconds_total", "counter", "Time paused in garbage collection",
            GC.GetTotalPauseDuration().TotalSeconds);
        for (var gen = 0; gen <= 2; gen++)
        {
            // A collection of an older generation also counts for the younger ones, so adding the
            // three figures would count some twice.
            Line(text, $"dotnet_gc_collections_gen{gen}_total", "counter", $"Generation {gen} collections", GC.CollectionCount(gen));
        }
        return text.ToString();
    }

    public void Dispose()
    {
        _rateTimer.Dispose();
        _listener.Dispose();
    }

    private static void Line(StringBuilder text, string name, string type, string? help, double value)
    {
        text.Append("# HELP ").Append(name).Append(' ').Append(help ?? name).Append('\n');
        text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
        // The invariant culture keeps the decimal separator a point, whatever the machine's
        // locale.
        text.Append(name).Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
    }

    private void SampleRates()
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = Stopwatch.GetElapsedTime(_lastRateAt, now).TotalSeconds;
        var totals = _totals.ToDictionary(t => t.Key, t => Interlocked.Read(ref t.Value.Value), StringComparer.Ordinal);
        var rates = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (name, value) in totals)
        {
            // Divides by the measured time, as timers can fire late: 1,200 growing to 1,500 over
            // 1.5 seconds gives 200. A name not seen before counts from 0.
            rates[name] = seconds > 0 ? (value - _lastTotals.GetValueOrDefault(name)) / seconds : 0;
        }

        lock (_rateLock)
        {
            _rates = rates;
        }

        _lastTotals = totals;
        _lastRateAt = now;
    }

    private sealed class Total(bool isGauge, string? description)
    {
        /// <summary>
        /// A field, because Interlocked needs a reference to it, which a property cannot give.
        /// </summary>
        public long Value;

        public bool IsGauge { get; } = isGauge;

        public string? Description { get; } = description;
    }
}
