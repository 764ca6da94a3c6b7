using Kesh.Rooms;
using Kesh.Rooms.Logic;
using Orleans.Runtime.Placement;

namespace Kesh.RoomServer.Grains;

/// <summary>
/// The rooms of one version, player limit and (optionally) one listed property value. Random joins run
/// one at a time here, so concurrent joiners fill rooms instead of each making their own. It stays active
/// while it lists a room and goes as soon as it lists none.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Lobby _lobby = new();

    public async Task<JoinResult> JoinRandom(JoinRequest request, RoomCreation? create)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A room that refuses is relisted as it really is; the bound guards against one that keeps a seat it will not give.
        for (var attempt = 0; attempt < 16 && _lobby.FindRoomToJoin(null, null, MaxPlayersOfKey()) is { } name; attempt++)
        {
            var room = GrainFactory.GetGrain<IRoomGrain>(GrainKeys.Room(request.Version, name));
            var result = await room.Join(request).ConfigureAwait(true);
            Apply(name, result);
            if (result.Failure == (int)JoinFailure.None)
            {
                return result;
            }
        }

        if (create is null)
        {
            ForgetIfEmpty();
            return new JoinResult((int)JoinFailure.NoMatchingRoom, null);
        }

        // The room lives where its creator's connection is, not where this lobby happens to be: otherwise
        // every random room of a seat count would crowd onto one server of the cluster.
        if (request.Silo is not null)
        {
            RequestContext.Set(IPlacementDirector.PlacementHintKey, request.Silo);
        }

        JoinResult created;
        try
        {
            created = await GrainFactory.GetGrain<IRoomGrain>(GrainKeys.Room(request.Version, create.Name))
                .Create(request, create).ConfigureAwait(true);
        }
        finally
        {
            RequestContext.Remove(IPlacementDirector.PlacementHintKey);
        }

        if (created.Failure == (int)JoinFailure.None)
        {
            Apply(create.Name, created);
        }

        ForgetIfEmpty();
        return created;
    }

    public Task Update(ListingInfo listing)
    {
        ArgumentNullException.ThrowIfNull(listing);
        _lobby.Update(listing.ToListing());
        return Task.CompletedTask;
    }

    public Task Remove(string name)
    {
        _lobby.Remove(name);
        ForgetIfEmpty();
        return Task.CompletedTask;
    }

    // A lobby that lists no room is nothing but its key; any random join can name a new one, so it goes at once.
    private void ForgetIfEmpty()
    {
        if (_lobby.Count == 0)
        {
            DeactivateOnIdle();
        }
    }

    private void Apply(string name, JoinResult result)
    {
        if (result.Listing is { } listing)
        {
            _lobby.Update(listing.ToListing());
        }
        else
        {
            _lobby.Remove(name);
        }
    }

    // The key is "<len>:<version>/<maxPlayers>[/...]".
    private int MaxPlayersOfKey()
    {
        var key = this.GetPrimaryKeyString();
        var colon = key.IndexOf(':', StringComparison.Ordinal);
        var length = int.Parse(key.AsSpan(0, colon), System.Globalization.CultureInfo.InvariantCulture);
        var rest = key.AsSpan(colon + 2 + length);
        var slash = rest.IndexOf('/');
        return int.Parse(slash < 0 ? rest : rest[..slash], System.Globalization.CultureInfo.InvariantCulture);
    }
}
