using System.Diagnostics;
using System.Globalization;

namespace Kesh.LoadGen;

/// <summary>One reading of the server's /metrics.</summary>
internal sealed record ServerSample(long At, IReadOnlyDictionary<string, double> Values)
{
    public double this[string name] => Values.GetValueOrDefault(name, double.NaN);

    /// <summary>How fast a counter grew between two readings, per second; NaN when either is missing.</summary>
    public static double Rate(ServerSample? from, ServerSample? to, string counter) =>
        from is null || to is null ? double.NaN : (to[counter] - from[counter]) / Seconds(from, to);

    public static async Task<ServerSample?> ReadAsync(HttpClient http, Uri metrics)
    {
        try
        {
            var text = await http.GetStringAsync(metrics).ConfigureAwait(false);
            var values = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var line in text.Split('\n'))
            {
                if (line.Length == 0 || line[0] == '#')
                {
                    continue;
                }

                var space = line.LastIndexOf(' ');
                if (space > 0 && double.TryParse(line.AsSpan(space + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                {
                    values[line[..space]] = v;
                }
            }

            return new ServerSample(Stopwatch.GetTimestamp(), values);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Refused, or slower than the client's time-out: this reading is missing, the run goes on.
            return null;
        }
    }

    public static double Seconds(ServerSample a, ServerSample b) => Stopwatch.GetElapsedTime(a.At, b.At).TotalSeconds;

    /// <summary>
    /// A quantile, in seconds, of what a histogram counted between two readings, taken linearly within its
    /// bucket; null when nothing was counted (or the server has no such histogram).
    /// </summary>
    public static double? Quantile(ServerSample from, ServerSample to, string histogram, double q)
    {
        var prefix = histogram + "_bucket{le=\"";
        var buckets = to.Values.Keys
            .Where(k => k.StartsWith(prefix, StringComparison.Ordinal))
            .Select(k => (Bound: Bound(k.AsSpan(prefix.Length, k.Length - prefix.Length - 2)), Count: to[k] - from[k]))
            .Where(b => !double.IsNaN(b.Count))
            .OrderBy(b => b.Bound)
            .ToList();
        var total = buckets.Count == 0 ? 0 : buckets[^1].Count;
        if (total <= 0)
        {
            return null;
        }

        var wanted = q * total;
        var (lower, below) = (0.0, 0.0);
        foreach (var (bound, count) in buckets)
        {
            if (count >= wanted)
            {
                // The open last bucket has no width to spread over: its lower edge is all that is known.
                return double.IsPositiveInfinity(bound) || count == below
                    ? lower
                    : lower + ((bound - lower) * (wanted - below) / (count - below));
            }

            (lower, below) = (bound, count);
        }

        return lower;
    }

    private static double Bound(ReadOnlySpan<char> label) =>
        label is "+Inf" ? double.PositiveInfinity : double.Parse(label, NumberStyles.Float, CultureInfo.InvariantCulture);
}
