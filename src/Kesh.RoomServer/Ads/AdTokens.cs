using System.Security.Cryptography;

namespace Kesh.RoomServer.Ads;

public enum AdCount
{
    Counted,

    /// <summary>Not a token handed out for this ad, expired, or already counted for this event.</summary>
    Unknown,

    /// <summary>The address that was handed the ad has had its hour's counts.</summary>
    Limited,
}

/// <summary>
/// The one-use tokens that make an ad count stand for an ad actually handed out: GET /ads/{kind} hands one
/// out with each ad, and it counts one impression and, after it, one click. Counts and showings are limited
/// per client address, and the tokens held are bounded in number and in age, so no traffic grows this
/// without end. Thread-safe; time comes in as a monotonic reading so that tests can drive it.
/// </summary>
public sealed class AdTokens(HouseAdSettings settings)
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Showing> _tokens = new(StringComparer.Ordinal);
    private readonly Queue<(string Token, TimeSpan Issued)> _order = new();
    private readonly Dictionary<string, Address> _addresses = new(StringComparer.Ordinal);
    private TimeSpan _lastSweep;

    public int TokenCount
    {
        get
        {
            lock (_lock)
            {
                return _tokens.Count;
            }
        }
    }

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

    /// <summary>A token for one showing of <paramref name="adId"/>; null when the address asks too often.</summary>
    public string? Issue(string adId, string address, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(adId);
        ArgumentNullException.ThrowIfNull(address);
        lock (_lock)
        {
            Expire(now);
            var a = AddressOf(address, now);
            var perMinute = Math.Max(1, settings.ShowingsPerAddressPerMinute);
            a.Showings = Math.Min(perMinute, a.Showings + ((now - a.LastShowing).TotalMinutes * perMinute));
            a.LastShowing = now;
            if (a.Showings < 1)
            {
                return null;
            }

            a.Showings -= 1;
            var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
            _tokens[token] = new Showing(adId, address);
            _order.Enqueue((token, now));
            while (_tokens.Count > settings.MaxTokens && _order.TryDequeue(out var oldest))
            {
                _tokens.Remove(oldest.Token);
            }

            return token;
        }
    }

    /// <summary>Counts an impression, or a click on an ad whose impression was counted; each once per token.</summary>
    public AdCount Count(string? token, string adId, bool click, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(adId);
        lock (_lock)
        {
            Expire(now);
            if (token is null || !_tokens.TryGetValue(token, out var showing) || showing.AdId != adId
                || (click ? !showing.Seen || showing.Clicked : showing.Seen))
            {
                return AdCount.Unknown;
            }

            var a = AddressOf(showing.Address, now);
            if (now - a.WindowStart >= Hour)
            {
                a.WindowStart = now;
                a.Impressions = 0;
                a.Clicks = 0;
            }

            if (click ? a.Clicks >= settings.ClicksPerAddressPerHour : a.Impressions >= settings.ImpressionsPerAddressPerHour)
            {
                return AdCount.Limited;
            }

            if (click)
            {
                a.Clicks++;
                showing.Clicked = true;
            }
            else
            {
                a.Impressions++;
                showing.Seen = true;
            }

            return AdCount.Counted;
        }
    }

    private Address AddressOf(string key, TimeSpan now)
    {
        if (!_addresses.TryGetValue(key, out var a))
        {
            a = new Address { LastShowing = now, Showings = Math.Max(1, settings.ShowingsPerAddressPerMinute), WindowStart = now };
            _addresses.Add(key, a);
        }

        a.LastSeen = now;
        return a;
    }

    private void Expire(TimeSpan now)
    {
        var lifetime = TimeSpan.FromMinutes(settings.TokenMinutes);
        while (_order.TryPeek(out var oldest) && now - oldest.Issued >= lifetime)
        {
            _order.Dequeue();
            _tokens.Remove(oldest.Token);
        }

        // An address is kept for an hour after its last request, long enough for its limits to hold.
        if (now - _lastSweep >= TimeSpan.FromMinutes(1))
        {
            _lastSweep = now;
            foreach (var key in _addresses.Where(e => now - e.Value.LastSeen >= Hour).Select(e => e.Key).ToList())
            {
                _addresses.Remove(key);
            }
        }
    }

    private sealed class Showing(string adId, string address)
    {
        public string AdId { get; } = adId;

        public string Address { get; } = address;

        public bool Seen { get; set; }

        public bool Clicked { get; set; }
    }

    private sealed class Address
    {
        public double Showings { get; set; }

        public TimeSpan LastShowing { get; set; }

        public TimeSpan WindowStart { get; set; }

        public int Impressions { get; set; }

        public int Clicks { get; set; }

        public TimeSpan LastSeen { get; set; }
    }
}
