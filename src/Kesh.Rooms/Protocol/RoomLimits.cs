namespace Kesh.Rooms;

/// <summary>The service's limits on requests. The defaults are the service's published limits.</summary>
public sealed class RoomLimits
{
    /// <summary>Bytes of one remote call: its method name in UTF-8 plus its encoded arguments.</summary>
    public int MaxMessageBytes { get; set; } = 4096;

    public int MaxArguments { get; set; } = 16;

    /// <summary>Characters of any string: an argument, a property key or value, a nickname, a version.</summary>
    public int MaxStringLength { get; set; } = 256;

    public int MaxRoomNameLength { get; set; } = 64;

    public int MinPlayers { get; set; } = 2;

    public int MaxPlayers { get; set; } = 8;

    /// <summary>Properties in one table (a player's, a room's, or one change).</summary>
    public int MaxProperties { get; set; } = 16;

    /// <summary>Buffered calls one room keeps; beyond that a buffered call is refused.</summary>
    public int MaxBufferedCalls { get; set; } = 512;

    public double CallsPerSecond { get; set; } = 20;

    public int CallBurst { get; set; } = 40;

    /// <summary>A connection whose requests keep being refused for this long is disconnected.</summary>
    public double FloodDisconnectSeconds { get; set; } = 10;

    /// <summary>Failed joins by name allowed per connection in any minute.</summary>
    public int FailedJoinsPerMinute { get; set; } = 10;
}
