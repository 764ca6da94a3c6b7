using Kesh.Rooms.Logic;
using Kesh.RoomServer.Grains;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// What the hub knows of one connection. SignalR runs one request of a connection at a time; only the loss
/// of a server of the cluster changes the room from outside, under the lock.
/// </summary>
public sealed class ConnectionState(ConnectionGuard guard, string addressKey)
{
    private readonly Lock _lock = new();

    public ConnectionGuard Guard { get; } = guard;

    /// <summary>The client address this connection counts under (see <see cref="AddressGuard.KeyOf"/>).</summary>
    public string AddressKey { get; } = addressKey;

    public string? Version { get; set; }

    public string NickName { get; set; } = "";

    public bool InLobby { get; set; }

    /// <summary>The room this connection is in, kept so that each call skips the grain lookup.</summary>
    public IRoomGrain? Room { get; private set; }

    /// <summary><see cref="Room"/>'s activation when it lives on this server; calls then skip the grain hop.</summary>
    public RoomGrain? RoomHere { get; private set; }

    /// <summary>The server that hosts <see cref="Room"/>.</summary>
    public SiloAddress? RoomSilo { get; private set; }

    public bool Joining { get; set; }

    /// <summary>When this connection opened or last left a room, on the hub's clock.</summary>
    public TimeSpan OutOfRoomSince { get; private set; } = RoomHub.Now;

    /// <summary>The sequence number of this connection's next call in its room.</summary>
    public long NextCall { get; set; }

    public bool Gone { get; set; }

    /// <summary>Set when the server ended the connection and has logged why, so its end is not logged again.</summary>
    public bool CutOff { get; set; }

    public void Enter(IRoomGrain room, SiloAddress? silo, RoomGrain? here)
    {
        lock (_lock)
        {
            Room = room;
            RoomHere = here;
            RoomSilo = silo;
            NextCall = 0;
            OutOfRoomSince = TimeSpan.MaxValue;
        }
    }

    /// <summary>Out of the room; the room it was in, or null when it was in none (or the room was lost).</summary>
    public IRoomGrain? Leave()
    {
        lock (_lock)
        {
            var room = Room;
            Room = null;
            RoomHere = null;
            RoomSilo = null;
            OutOfRoomSince = RoomHub.Now;
            return room;
        }
    }

    /// <summary>Drops the room when its server is <paramref name="dead"/>; true when it did.</summary>
    /// <summary>Whether it has been out of any room, and not joining one, for longer than <paramref name="limit"/>.</summary>
    public bool IdleInLobby(TimeSpan now, TimeSpan limit)
    {
        lock (_lock)
        {
            return Room is null && !Joining && now - OutOfRoomSince > limit;
        }
    }

    public bool LoseRoomOn(SiloAddress dead)
    {
        lock (_lock)
        {
            if (Room is null || RoomSilo is null || !RoomSilo.Equals(dead))
            {
                return false;
            }

            Room = null;
            RoomHere = null;
            RoomSilo = null;
            OutOfRoomSince = RoomHub.Now;
            return true;
        }
    }
}
