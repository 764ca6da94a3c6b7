using Prometheus;

namespace Kesh.RoomServer.Metrics;

/// <summary>
/// The collector's figures that prometheus-net's own (collections, heap in use) leave out, read at each scrape: bytes
/// allocated, time paused, and the heap as the last collection left it. The load generator's baseline hub
/// publishes the same, so the two servers are measured alike.
/// </summary>
public static class RuntimeGauges
{
    public static void Register(CollectorRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        var allocated = factory.CreateCounter("dotnet_gc_allocated_bytes_total", "Bytes allocated");
        var paused = factory.CreateCounter("dotnet_gc_pause_seconds_total", "Time paused in garbage collection");
        var live = factory.CreateGauge("dotnet_gc_heap_after_gc_bytes",
            "Managed heap as the last collection left it, less its free space");
        registry.AddBeforeCollectCallback(() =>
        {
            allocated.IncTo(GC.GetTotalAllocatedBytes());
            paused.IncTo(GC.GetTotalPauseDuration().TotalSeconds);
            var last = GC.GetGCMemoryInfo();
            live.Set(last.HeapSizeBytes - last.FragmentedBytes);
        });
    }
}
