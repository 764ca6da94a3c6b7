using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Logic;

/// <summary>
/// The rooms a random join may pick from. A random join takes the oldest matching room with a free seat,
/// which fills rooms one at a time, so players wait least. Not thread-safe, like <see cref="Room"/>.
/// </summary>
public sealed class Lobby
{
    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    private readonly SortedDictionary<long, Entry> _withSeats = [];
    private long _nextOrder;

    public int Count => _rooms.Count;

    public int CountWithFreeSeats => _withSeats.Count;

    public RoomListing? Get(string name) => _rooms.TryGetValue(name, out var entry) ? entry.Listing : null;

    /// <summary>Adds or refreshes a room; an update older than the one held is ignored.</summary>
    public void Update(RoomListing listing)
    {
        ArgumentNullException.ThrowIfNull(listing);
        if (_rooms.TryGetValue(listing.Name, out var entry))
        {
            if (listing.Revision < entry.Listing.Revision)
            {
                return;
            }

            _withSeats.Remove(entry.Order);
            entry.Listing = listing;
        }
        else
        {
            entry = new Entry(listing, _nextOrder++);
            _rooms.Add(listing.Name, entry);
        }

        if (listing.HasFreeSeat)
        {
            _withSeats[entry.Order] = entry;
        }
    }

    public void Remove(string name)
    {
        if (_rooms.Remove(name, out var entry))
        {
            _withSeats.Remove(entry.Order);
        }
    }

    /// <summary>
    /// The oldest room with a free seat whose player limit is <paramref name="maxPlayers"/> and, when a key
    /// is given, whose listed property of that key equals <paramref name="value"/>; null when none.
    /// </summary>
    public string? FindRoomToJoin(string? key, object? value, int maxPlayers)
    {
        foreach (var entry in _withSeats.Values)
        {
            var listing = entry.Listing;
            if (listing.MaxPlayers != maxPlayers)
            {
                continue;
            }

            if (key is not null
                && (!listing.LobbyValues.TryGetValue(key, out var listed) || !ValueCodec.ValuesEqual(listed, value)))
            {
                continue;
            }

            return listing.Name;
        }

        return null;
    }

    private sealed class Entry(RoomListing listing, long order)
    {
        public RoomListing Listing { get; set; } = listing;

        public long Order { get; } = order;
    }
}
