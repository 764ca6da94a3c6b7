using System.Net;
using System.Net.Sockets;

namespace Kesh.Rooms.Logic;

/// <summary>
/// The limits each client address shares over all its connections: how many it may hold open, and how
/// many joins by name may fail in an hour, so that reconnecting does not buy new guesses at room codes.
/// An address is kept only while it has connections or failures in the window. Thread-safe; time comes
/// in as a monotonic reading so that tests can drive it.
/// </summary>
public sealed class AddressGuard
{
    private static readonly TimeSpan JoinWindow = TimeSpan.FromHours(1);
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);

    private readonly RoomLimits _limits;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private TimeSpan _lastSweep;

    public AddressGuard(RoomLimits limits)
    {
        _limits = limits ?? throw new ArgumentNullException(nameof(limits));
    }

    /// <summary>Addresses held now; stays bounded by the ones with connections or recent failures.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>
    /// The key an address counts under: IPv4 as is (also when mapped into IPv6), IPv6 by its /64 prefix,
    /// since one subscriber is usually handed a whole /64.
    /// </summary>
    public static string KeyOf(IPAddress? address)
    {
        if (address is null)
        {
            return "";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>Connections the address holds open now.</summary>
    public int ConnectionsOf(string key)
    {
        lock (_lock)
        {
            return _entries.TryGetValue(key, out var entry) ? entry.Connections : 0;
        }
    }

    /// <summary>Counts a new connection; false (and nothing counted) when the address already holds its limit.</summary>
    public bool TryOpen(string key, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (now - _lastSweep >= SweepEvery)
            {
                Sweep(now);
            }

            var entry = GetOrAdd(key);
            if (_limits.ConnectionsPerAddress > 0 && entry.Connections >= _limits.ConnectionsPerAddress)
            {
                Forget(key, entry, now);
                return false;
            }

            entry.Connections++;
            return true;
        }
    }

    public void Close(string key, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var entry))
            {
                entry.Connections = Math.Max(0, entry.Connections - 1);
                Forget(key, entry, now);
            }
        }
    }

    /// <summary>Whether this address may try another join by name now.</summary>
    public bool MayTryJoinByName(string key, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var entry))
            {
                return true;
            }

            Prune(entry, now);
            return entry.FailedJoins.Count < _limits.FailedJoinsPerAddressPerHour;
        }
    }

    public void RecordFailedJoin(string key, TimeSpan now) => TryReserveGuess(key, now);

    /// <summary>
    /// Takes one guess from the address's hour before the lookup it pays for, so requests arriving together
    /// cannot all pass one check; false (and nothing taken) when the hour's guesses are spent.
    /// </summary>
    public bool TryReserveGuess(string key, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            var entry = GetOrAdd(key);
            Prune(entry, now);
            var taken = entry.FailedJoins.Count < _limits.FailedJoinsPerAddressPerHour;
            if (taken)
            {
                entry.FailedJoins.Add(now);
            }

            Forget(key, entry, now);
            return taken;
        }
    }

    /// <summary>Gives back the newest guess taken: its lookup told nothing the asker did not already hold.</summary>
    public void RefundGuess(string key, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var entry) && entry.FailedJoins.Count > 0)
            {
                entry.FailedJoins.RemoveAt(entry.FailedJoins.Count - 1);
                Forget(key, entry, now);
            }
        }
    }

    private Entry GetOrAdd(string key)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            _entries.Add(key, entry);
        }

        return entry;
    }

    private void Forget(string key, Entry entry, TimeSpan now)
    {
        Prune(entry, now);
        if (entry.Connections == 0 && entry.FailedJoins.Count == 0)
        {
            _entries.Remove(key);
        }
    }

    private void Sweep(TimeSpan now)
    {
        _lastSweep = now;
        List<string>? idle = null;
        foreach (var (key, entry) in _entries)
        {
            Prune(entry, now);
            if (entry.Connections == 0 && entry.FailedJoins.Count == 0)
            {
                (idle ??= []).Add(key);
            }
        }

        foreach (var key in idle ?? [])
        {
            _entries.Remove(key);
        }
    }

    private static void Prune(Entry entry, TimeSpan now)
    {
        var aged = 0;
        while (aged < entry.FailedJoins.Count && now - entry.FailedJoins[aged] >= JoinWindow)
        {
            aged++;
        }

        entry.FailedJoins.RemoveRange(0, aged);
    }

    private sealed class Entry
    {
        public int Connections { get; set; }

        public List<TimeSpan> FailedJoins { get; } = [];
    }
}
