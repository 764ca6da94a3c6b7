/*
 * Counts latencies in fixed buckets, so memory stays the same however many are recorded and two
 * histograms merge by adding counts. Record fills the buckets, Quantile walks them from the low
 * end, and the text from Encode goes into another instance's Add, which relies on both sides
 * having the same bucket layout. Nothing locks, so calls on one instance must not overlap.
 */
using System.Globalization;
using System.Text;

namespace Kesh.LoadGen;

/// <summary>Latencies in microseconds: 1 µs buckets below 10 ms, 1 ms buckets up to 10 s, then one overflow.</summary>
internal sealed class Histogram
{
    private const int Fine = 10_000;
    private const int Coarse = 10_000;
    private readonly long[] _counts = new long[Fine + Coarse + 1];

    public long Count { get; private set; }

    public long MaxMicros { get; private set; }

    public void Record(long micros)
    {
        if (micros < 0)
        {
            micros = 0;
        }

        // 12,345 µs lands in bucket 10,000 + 2,345 / 1000 = 10,002; values from 10,010,000 µs up
        // share bucket 20,000.
        var bucket = micros < Fine ? (int)micros : Math.Min(Fine + (int)((micros - Fine) / 1000), Fine + Coarse);
        _counts[bucket]++;
        Count++;
        MaxMicros = Math.Max(MaxMicros, micros);
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Count = 0;
        MaxMicros = 0;
    }

    /// <summary>The value at a quantile, in microseconds (the bucket's lower edge).</summary>
    public double Quantile(double q)
    {
        if (Count == 0)
        {
            return double.NaN;
        }

        // Ranks count from 1: for the median of 3 values, 1.5 rounds up to 2, the second smallest.
        var rank = (long)Math.Ceiling(q * Count);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
            {
                // Bucket 10,002 gives 10,000 + 2 * 1000 = 12,000 µs.
                return i < Fine ? i : Fine + ((i - Fine) * 1000.0);
            }
        }

        return MaxMicros;
    }

    /// <summary>Sparse text form "bucket:count,...;max" for the trip from a child to the parent.</summary>
    public string Encode()
    {
        var text = new StringBuilder();
        for (var i = 0; i < _counts.Length; i++)
        {
            if (_counts[i] != 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"{i}:{_counts[i]},");
            }
        }

        return text.Append(CultureInfo.InvariantCulture, $";{MaxMicros}").ToString();
    }

    /// <summary>
    /// Adds to what is already counted: "5:2,;5" puts two more in bucket 5, and the empty entry
    /// after the last comma is dropped.
    /// </summary>
    public void Add(string encoded)
    {
        var parts = encoded.Split(';');
        foreach (var pair in parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = pair.IndexOf(':', StringComparison.Ordinal);
            var count = long.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            _counts[int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture)] += count;
            Count += count;
        }

        MaxMicros = Math.Max(MaxMicros, long.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
