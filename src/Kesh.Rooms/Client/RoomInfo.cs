/*
 * Keeps the member list and the open, visible and master state of the joined room. RoomClientBase
 * fills it from the join snapshot and then changes it while Service applies later messages, so the
 * game should read it on that same thread, as nothing here locks.
 */
namespace Kesh.Rooms;

/// <summary>The room this client is in, as this client sees it.</summary>
public sealed class RoomInfo
{
    private readonly List<RoomPlayer> _players = new(8);

    internal RoomInfo(
        string name, int maxPlayers, bool isOpen, bool isVisible, IReadOnlyDictionary<string, object?> customProperties,
        IReadOnlyList<string> lobbyProperties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        CustomProperties = customProperties;
        LobbyProperties = lobbyProperties;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public IReadOnlyDictionary<string, object?> CustomProperties { get; }

    public IReadOnlyList<string> LobbyProperties { get; }

    /// <summary>Members in actor-number order, the local player among them.</summary>
    public IReadOnlyList<RoomPlayer> Players => _players;

    public int PlayerCount => _players.Count;

    public int MasterClientActorNumber { get; internal set; }

    public RoomPlayer? GetPlayer(int actorNumber)
    {
        foreach (var p in _players)
        {
            if (p.ActorNumber == actorNumber)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// Walks back from the end past higher numbers: with members 1, 2 and 4, adding 3 inserts it at
    /// index 2. Duplicates are not checked here; ApplyPlayerJoined does that first.
    /// </summary>
    internal void Add(RoomPlayer player)
    {
        var i = _players.Count;
        while (i > 0 && _players[i - 1].ActorNumber > player.ActorNumber)
        {
            i--;
        }

        _players.Insert(i, player);
    }

    internal RoomPlayer? Remove(int actorNumber)
    {
        var player = GetPlayer(actorNumber);
        if (player is not null)
        {
            _players.Remove(player);
        }

        return player;
    }

    /// <summary>
    /// Rewrites the flag on each member, so the old master loses it. The number is kept even if no
    /// listed member has it, and then no flag is set.
    /// </summary>
    internal void SetMaster(int actorNumber)
    {
        MasterClientActorNumber = actorNumber;
        foreach (var p in _players)
        {
            p.IsMasterClient = p.ActorNumber == actorNumber;
        }
    }
}
