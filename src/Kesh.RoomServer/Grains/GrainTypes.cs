using Kesh.Rooms.Logic;
using Kesh.Rooms.Protocol;

namespace Kesh.RoomServer.Grains;

/// <summary>Who asks to join: their connection, nickname and starting properties.</summary>
[GenerateSerializer]
[Immutable]
public sealed record JoinRequest(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] string Version,
    [property: Id(2)] string NickName,
    [property: Id(3)] byte[] Properties,
    [property: Id(4)] SiloAddress? Silo);

/// <summary>
/// One relayed call. A single argument, so the runtime neither boxes each number when it looks through a
/// call's arguments nor needs a second object to hold the call while an earlier one is missing.
/// </summary>
[GenerateSerializer]
[Immutable]
public sealed record RelayRequest(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] long Sequence,
    [property: Id(2)] int Target,
    [property: Id(3)] int Actor,
    [property: Id(4)] string Method,
    [property: Id(5)] byte[] Args,
    [property: Id(6)] long SentAt);

/// <summary>A room to create, in wire form.</summary>
[GenerateSerializer]
[Immutable]
public sealed record RoomCreation(
    [property: Id(0)] string Name,
    [property: Id(1)] int MaxPlayers,
    [property: Id(2)] bool IsOpen,
    [property: Id(3)] bool IsVisible,
    [property: Id(4)] bool CleanupCallsOnLeave,
    [property: Id(5)] byte[] CustomProperties,
    [property: Id(6)] string[] LobbyProperties)
{
    public RoomSetup ToSetup() => new(MaxPlayers, IsOpen, IsVisible, CleanupCallsOnLeave, CustomProperties, LobbyProperties);
}

/// <summary>What a lobby grain keeps of a room.</summary>
[GenerateSerializer]
[Immutable]
public sealed record ListingInfo(
    [property: Id(0)] string Name,
    [property: Id(1)] int PlayerCount,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] bool IsVisible,
    [property: Id(5)] long Revision)
{
    private static readonly Dictionary<string, object?> NoValues = [];

    public RoomListing ToListing() => new(Name, PlayerCount, MaxPlayers, IsOpen, IsVisible, NoValues, Revision);

    public static ListingInfo From(Room room) =>
        new(room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.IsVisible, room.Revision);
}

/// <summary>
/// A join's outcome; <see cref="Failure"/> holds a <see cref="Kesh.Rooms.JoinFailure"/>, <see cref="Host"/>
/// the server the room lives on.
/// </summary>
[GenerateSerializer]
[Immutable]
public sealed record JoinResult(
    [property: Id(0)] int Failure, [property: Id(1)] ListingInfo? Listing, [property: Id(2)] SiloAddress? Host = null);
