using System.Diagnostics.Metrics;

namespace Kesh.RoomServer.Metrics;

/// <summary>
/// The server's tallies, published on /metrics and as observable instruments under the meter "Kesh.RoomServer"
/// (for dotnet-counters). Each is a plain sum read when someone looks: one atomic add on the relay path.
/// </summary>
public sealed class RoomMetrics : IDisposable
{
    public const string MeterName = "Kesh.RoomServer";

    public RoomMetrics(IMeterFactory meters)
    {
        ArgumentNullException.ThrowIfNull(meters);
        Meter = meters.Create(MeterName);
        Meter.CreateObservableGauge("kesh.connections", () => Connections.Value, description: "Open connections");
        Meter.CreateObservableGauge("kesh.rooms", () => Rooms.Value, description: "Rooms with members");
        Meter.CreateObservableCounter("kesh.calls.in", () => CallsIn.Value, description: "Remote calls received");
        Meter.CreateObservableCounter("kesh.calls.out", () => CallsOut.Value,
            description: "Remote calls delivered to members");
        Meter.CreateObservableCounter("kesh.rejected", () => Rejected.Value, description: "Requests refused");
        Meter.CreateObservableCounter("kesh.connections.refused", () => Refused.Value,
            description: "Connections refused at the open-files or memory limit");
    }

    public Meter Meter { get; }

    public Tally Connections { get; } = new();

    public Tally Rooms { get; } = new();

    public Tally CallsIn { get; } = new();

    public Tally CallsOut { get; } = new();

    public Tally Rejected { get; } = new();

    public Tally Refused { get; } = new();

    public HopTimes GrainHop { get; } = new();

    public void Dispose() => Meter.Dispose();
}
