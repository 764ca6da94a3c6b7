namespace Kesh.Rooms;

/// <summary>The service's limits on requests. The defaults are the service's published limits.</summary>
public sealed class RoomLimits
{
    /// <summary>Bytes of one remote call: its method name in UTF-8 plus its encoded arguments.</summary>
    public int MaxMessageBytes { get; set; } = 4096;

    public int MaxArguments { get; set; } = 16;

    /// <summary>UTF-16 units of any string: an argument, a property value, a method name, a nickname, a version.</summary>
    public int MaxStringLength { get; set; } = 256;

    /// <summary>UTF-16 units of a property key, in any table and in a random join.</summary>
    public int MaxPropertyKeyLength { get; set; } = 32;

    /// <summary>
    /// Encoded bytes of a value a random join seeks or a room lists for the lobby: each distinct one names
    /// a lobby, so it is kept short.
    /// </summary>
    public int MaxListedValueBytes { get; set; } = 64;

    public int MaxRoomNameLength { get; set; } = 64;

    public int MinPlayers { get; set; } = 2;

    public int MaxPlayers { get; set; } = 8;

    /// <summary>Properties in one table (a player's, a room's, or one change).</summary>
    public int MaxProperties { get; set; } = 16;

    /// <summary>Buffered calls one room keeps; beyond that a buffered call is refused.</summary>
    public int MaxBufferedCalls { get; set; } = 512;

    /// <summary>
    /// Bytes of buffered calls one room keeps (method names, arguments and a little for each); a game's
    /// profiles take a few hundred bytes a player.
    /// </summary>
    public int MaxBufferedBytes { get; set; } = 32 * 1024;

    /// <summary>Bytes of buffered calls all the rooms of one server keep together.</summary>
    public long MaxBufferedBytesTotal { get; set; } = 64L * 1024 * 1024;

    public double CallsPerSecond { get; set; } = 20;

    public int CallBurst { get; set; } = 40;

    /// <summary>A connection whose requests keep being refused for this long is disconnected.</summary>
    public double FloodDisconnectSeconds { get; set; } = 10;

    /// <summary>Failed joins by name allowed per connection in any minute; a create refused as "name taken" counts.</summary>
    public int FailedJoinsPerMinute { get; set; } = 10;

    /// <summary>Failed joins by name allowed per client address in any hour, over all its connections.</summary>
    public int FailedJoinsPerAddressPerHour { get; set; } = 20;

    /// <summary>Open connections allowed per client address (IPv6: per /64); 0 for no limit.</summary>
    public int ConnectionsPerAddress { get; set; } = 32;

    /// <summary>
    /// A connection out of any room this long (since it opened or last left one) is closed: the game is in
    /// the lobby only on its way into a room, so only a connection held for its own sake stays there.
    /// </summary>
    public double LobbySeconds { get; set; } = 60;

    /// <summary>
    /// A member alone in its room this long is taken out of it (it hears RoomLeft): friends join a private
    /// room within the game's two minutes or not at all, so a room of one held longer only holds a place.
    /// </summary>
    public double AloneSeconds { get; set; } = 300;

    /// <summary>The same while the server is near its connection limit.</summary>
    public double PressuredLobbySeconds { get; set; } = 10;

    /// <summary>
    /// While the server is near its connection limit, an address holding this many connections is refused
    /// another, so that the last places go to players of other addresses.
    /// </summary>
    public int PressuredConnectionsPerAddress { get; set; } = 4;

    /// <summary>
    /// How long a closed room (a game under way) holds the seat of a member whose connection was lost, for
    /// it to come back with its rejoin token; 0 makes every lost connection a departure at once.
    /// </summary>
    public double RejoinSeconds { get; set; } = 60;

    /// <summary>A connection that has not sent Hello this long after opening is closed.</summary>
    public double HelloTimeoutSeconds { get; set; } = 5;
}
