using Orleans.Concurrency;

namespace Kesh.RoomServer.Grains;

/// <summary>One room, keyed by <see cref="GrainKeys.Room"/>. Error results hold a <see cref="Kesh.Rooms.ErrorCode"/>.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinResult> Create(JoinRequest request, RoomCreation creation);

    Task<JoinResult> Join(JoinRequest request);

    /// <summary>False when the connection was not a member, so the caller answers a leave itself.</summary>
    Task<bool> Leave(string connectionId, bool tellLeaver);

    /// <summary>
    /// The connection was lost without a leave: in a game under way its seat is held for the rejoin window,
    /// otherwise it leaves. False when it was not a member.
    /// </summary>
    Task<bool> Lost(string connectionId);

    /// <summary>Takes a held seat back for a new connection that bears the seat's token.</summary>
    Task<JoinResult> Rejoin(JoinRequest request, int actor, string token);

    /// <summary>A server of the cluster died: its connections leave, and the room tells its lobbies it exists.</summary>
    [OneWay]
    Task MembersLost(SiloAddress silo);

    /// <summary>
    /// One-way, so a call costs one message, not two. Its sequence counts the connection's calls since it
    /// joined, so the grain can keep them in the order sent; a refusal goes to the sender. Its send time is a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp taken by the hub.
    /// </summary>
    [OneWay]
    Task Relay(RelayRequest call);

    Task<int> SetPlayerProperties(string connectionId, [Immutable] byte[] changes);

    Task<int> SetOpen(string connectionId, bool isOpen);

    Task<int> SetVisible(string connectionId, bool isVisible);
}

/// <summary>The rooms a random join may pick, keyed by <see cref="GrainKeys.Lobby"/>.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>Joins the oldest room with a free seat, or creates <paramref name="create"/> when none has one.</summary>
    Task<JoinResult> JoinRandom(JoinRequest request, RoomCreation? create);

    [OneWay]
    Task Update(ListingInfo listing);

    [OneWay]
    Task Remove(string name);
}
