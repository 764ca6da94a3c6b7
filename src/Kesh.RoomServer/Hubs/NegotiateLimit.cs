namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Budgets POST /rooms/negotiate: each one makes the server hold a connection record until it is used or
/// times out, about 2.5 KB whether or not a connection follows, so an address gets a few a second and the
/// server as a whole only so many in any <see cref="Window"/>. The game itself skips negotiation. Thread-safe.
/// </summary>
public sealed class NegotiateLimit(int perAddressBurst = 10, double perAddressPerSecond = 2, int perWindow = 4000)
{
    /// <summary>Longer than a negotiated record lives unused.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(30);

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Bucket> _addresses = new(StringComparer.Ordinal);
    private readonly Queue<TimeSpan> _recent = new();
    private TimeSpan _lastSweep;

    public int AddressCount
    {
        get
        {
            lock (_lock)
            {
                return _addresses.Count;
            }
        }
    }

    public bool TryTake(string address, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(address);
        lock (_lock)
        {
            while (_recent.TryPeek(out var oldest) && now - oldest >= Window)
            {
                _recent.Dequeue();
            }

            if (now - _lastSweep >= Window)
            {
                _lastSweep = now;
                foreach (var key in _addresses.Where(e => now - e.Value.Last >= Window).Select(e => e.Key).ToList())
                {
                    _addresses.Remove(key);
                }
            }

            if (!_addresses.TryGetValue(address, out var bucket))
            {
                bucket = new Bucket { Tokens = perAddressBurst, Last = now };
                _addresses.Add(address, bucket);
            }

            bucket.Tokens = Math.Min(perAddressBurst, bucket.Tokens + ((now - bucket.Last).TotalSeconds * perAddressPerSecond));
            bucket.Last = now;
            if (bucket.Tokens < 1 || _recent.Count >= perWindow)
            {
                return false;
            }

            bucket.Tokens -= 1;
            _recent.Enqueue(now);
            return true;
        }
    }

    private sealed class Bucket
    {
        public double Tokens { get; set; }

        public TimeSpan Last { get; set; }
    }
}
