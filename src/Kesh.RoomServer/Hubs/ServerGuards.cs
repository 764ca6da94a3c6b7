using Kesh.Rooms.Logic;
using Kesh.RoomServer.Cluster;

namespace Kesh.RoomServer.Hubs;

/// <summary>The hub's shared state beyond one connection, in one service so each request resolves one.</summary>
public sealed class ServerGuards(AddressGuard addresses, ClusterRooms cluster, GuessBudget guesses, LobbyWatch lobby)
{
    public AddressGuard Addresses { get; } = addresses;

    public ClusterRooms Cluster { get; } = cluster;

    public GuessBudget Guesses { get; } = guesses;

    public LobbyWatch Lobby { get; } = lobby;
}
