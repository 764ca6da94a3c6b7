using Kesh.Rooms.Logic;
using Kesh.RoomServer.Grains;

namespace Kesh.RoomServer.Hubs;

/// <summary>What the hub knows of one connection. SignalR runs one request of a connection at a time.</summary>
public sealed class ConnectionState(ConnectionGuard guard)
{
    public ConnectionGuard Guard { get; } = guard;

    public string? Version { get; set; }

    public string NickName { get; set; } = "";

    public bool InLobby { get; set; }

    /// <summary>The room this connection is in, kept so that each call skips the grain lookup.</summary>
    public IRoomGrain? Room { get; set; }

    public bool Joining { get; set; }

    /// <summary>The sequence number of this connection's next call in its room.</summary>
    public long NextCall { get; set; }

    public bool Gone { get; set; }
}
