using System.Diagnostics.Metrics;

namespace Kesh.RoomServer.Metrics;

/// <summary>The server's instruments, under the meter "Kesh.RoomServer".</summary>
public sealed class RoomMetrics : IDisposable
{
    public const string MeterName = "Kesh.RoomServer";

    private readonly Meter _meter;

    public RoomMetrics(IMeterFactory meters)
    {
        ArgumentNullException.ThrowIfNull(meters);
        _meter = meters.Create(MeterName);
        Connections = _meter.CreateUpDownCounter<long>("kesh.connections", description: "Open connections");
        Rooms = _meter.CreateUpDownCounter<long>("kesh.rooms", description: "Rooms with members");
        CallsIn = _meter.CreateCounter<long>("kesh.calls.in", description: "Remote calls received");
        CallsOut = _meter.CreateCounter<long>("kesh.calls.out", description: "Remote calls delivered to members");
        Rejected = _meter.CreateCounter<long>("kesh.rejected", description: "Requests refused");
    }

    public UpDownCounter<long> Connections { get; }

    public UpDownCounter<long> Rooms { get; }

    public Counter<long> CallsIn { get; }

    public Counter<long> CallsOut { get; }

    public Counter<long> Rejected { get; }

    public void Dispose() => _meter.Dispose();
}
