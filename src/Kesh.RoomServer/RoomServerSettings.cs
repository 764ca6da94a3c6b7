using Kesh.Rooms;

namespace Kesh.RoomServer;

/// <summary>The "Rooms" section of the configuration (appsettings.json, Rooms__* environment variables, --Rooms:* arguments).</summary>
public sealed class RoomServerSettings
{
    public const string Section = "Rooms";

    public RoomLimits Limits { get; set; } = new();

    /// <summary>The pace of a fair room's table.</summary>
    public Kesh.Rooms.Fair.FairSettings Fair { get; set; } = new();

    /// <summary>How often the server pings each client.</summary>
    public double KeepAliveSeconds { get; set; } = 5;

    /// <summary>A client from which nothing has come for this long is dropped and reported as a player who left.</summary>
    public double ClientTimeoutSeconds { get; set; } = 20;

    /// <summary>Transport cap on one frame; a frame beyond it closes the connection. Requests are checked far below it.</summary>
    public long MaxFrameBytes { get; set; } = 64 * 1024;

    public int SiloPort { get; set; } = 11111;

    /// <summary>0 runs no gateway: the silo is co-hosted and needs none.</summary>
    public int GatewayPort { get; set; }

    public string ClusterId { get; set; } = "kesh";

    public string ServiceId { get; set; } = "kesh-rooms";

    /// <summary>The address other silos reach this one on when clustered through Redis.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>Grain locations each server remembers; beyond it the oldest are looked up again when used.</summary>
    public int DirectoryCacheSize { get; set; } = 10_000;

    /// <summary>After a server dies, how long the grains its directory share held cannot be placed anew.</summary>
    public double DirectoryLeaseSeconds { get; set; } = 5;

    /// <summary>How long a cluster member waits for each probe of another before counting it missed.</summary>
    public double ProbeSeconds { get; set; } = 2;

    /// <summary>Missed probes in a row after which a cluster member votes another dead.</summary>
    public int MissedProbes { get; set; } = 3;

    /// <summary>
    /// Where /metrics is served, apart from the game's port; unset, 127.0.0.1 on the port after the game's
    /// (or a free one when the game's is).
    /// </summary>
    public string? MetricsUrl { get; set; }

    /// <summary>When set, Orleans clusters through Redis and SignalR uses its Redis backplane.</summary>
    public string? Redis { get; set; }
}
