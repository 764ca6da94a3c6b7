using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Kesh.RoomServer.Grains;
using Kesh.RoomServer.Hubs;

namespace Kesh.RoomServer.Cluster;

/// <summary>
/// What this server must put right when another server of the cluster dies: the rooms active here may hold
/// members whose connections were there, and connections here may be in rooms whose grains were there.
/// </summary>
public sealed class ClusterRooms(
    IGrainFactory grains, IHubContext<RoomHub, IRoomReceiver> hub, ILocalSiloDetails silo, IHeldRooms held,
    IOptions<RoomServerSettings> settings)
{
    /// <summary>How long a rejoin waits between tries of a room that cannot be reached yet.</summary>
    public static readonly TimeSpan SettleRetry = TimeSpan.FromMilliseconds(250);

    private readonly ConcurrentDictionary<string, RoomGrain> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConnectionState> _members = new(StringComparer.Ordinal);

    public SiloAddress LocalSilo => silo.SiloAddress;

    /// <summary>Where closed rooms keep their seats for a survivor to form them again.</summary>
    public IHeldRooms Held => held;

    /// <summary>
    /// How long after a server dies a room that lived on it may stay out of reach: the vote (its missed probes)
    /// and the lease on its share of the directory, twice over. None for a lone server, which has no other.
    /// </summary>
    public TimeSpan SettleTime { get; } = string.IsNullOrEmpty(settings.Value.Redis)
        ? TimeSpan.Zero
        : TimeSpan.FromSeconds(2 * ((settings.Value.ProbeSeconds * settings.Value.MissedProbes) + settings.Value.DirectoryLeaseSeconds));

    /// <summary>Connections of this server that are in a room.</summary>
    public int MemberCount => _members.Count;

    public void RoomActivated(string key, RoomGrain room) => _rooms[key] = room;

    /// <summary>Forgets this activation only, should a newer one of the same room have started already.</summary>
    public void RoomDeactivated(string key, RoomGrain room) => _rooms.TryRemove(KeyValuePair.Create(key, room));

    /// <summary>The room's activation when it lives on this server, which this server's hub may relay into directly.</summary>
    public RoomGrain? ActiveHere(string key) => _rooms.GetValueOrDefault(key);

    public void Entered(string connectionId, ConnectionState state) => _members[connectionId] = state;

    public void Left(string connectionId) => _members.TryRemove(connectionId, out _);

    /// <summary>A room lost a member's place without it leaving; a member of this server is then in no room.</summary>
    public void RoomGone(string connectionId)
    {
        if (_members.TryRemove(connectionId, out var state))
        {
            state.Leave();
        }
    }

    /// <summary>
    /// Drops the dead server's members from the rooms here and tells members here whose room was there; a
    /// closed one among those is formed again on the first rejoin that names it.
    /// </summary>
    public void SiloDied(SiloAddress dead)
    {
        foreach (var key in _rooms.Keys)
        {
            _ = grains.GetGrain<IRoomGrain>(key).MembersLost(dead);
        }

        foreach (var (connectionId, state) in _members)
        {
            if (state.LoseRoomOn(dead))
            {
                _members.TryRemove(connectionId, out _);
                _ = hub.Clients.Client(connectionId).RoomLost();
            }
        }
    }
}
