/*
 * Turns the finished rounds into the printed summary. Table counts the tested level's wins by
 * comparing each winner's seat with the one the seed assigned, and Line prints one row per level
 * with its interval from Wilson.
 */
using System.Globalization;
using System.Text;
using Kesh.Game;

namespace Kesh.Tournament;

internal static class Report
{
    private const double Z95 = 1.959964;

    /// <summary>The Wilson score interval of a share at 95 %: sound near 0 and 1, unlike the normal one.</summary>
    public static (double Low, double High) Wilson(int wins, int n)
    {
        if (n == 0)
        {
            // No rounds say nothing about the share, so the interval is the whole range.
            return (0, 1);
        }

        var p = (double)wins / n;
        var z2 = Z95 * Z95;
        var centre = (p + (z2 / (2 * n))) / (1 + (z2 / n));
        // The 4.0 makes the product a double, so n * n cannot overflow an int. For 5 wins of 10
        // the interval is about 0.24 to 0.76.
        var half = Z95 * Math.Sqrt((p * (1 - p) / n) + (z2 / (4.0 * n * n))) / (1 + (z2 / n));
        return (centre - half, centre + half);
    }

    public static string Table(Options o, IReadOnlyList<RoundResult> results, TimeSpan elapsed)
    {
        var n = results.Count;
        var testedWins = 0;
        long turns = 0;
        foreach (var r in results)
        {
            if (r.WinnerSeat == o.TestedSeat(r.Seed))
            {
                testedWins++;
            }

            turns += r.Turns;
        }

        var otherSeats = o.Seats - 1;
        // Each round has one winner, so the remaining wins belong to the other seats together.
        var otherWins = n - testedWins;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"{n} rounds at {o.Seats} seats, seeds {o.Seed}..{o.Seed + n - 1}: {ComputerChoice.name(o.Level)} at one seat, "
            + $"{ComputerChoice.name(o.Against)} at {otherSeats}; a seat's fair share is {100.0 / o.Seats:F1} %");
        sb.AppendLine("level      seats   wins   share of wins   95 % interval    per seat");
        Line(sb, ComputerChoice.name(o.Level), 1, testedWins, n, 1);
        Line(sb, ComputerChoice.name(o.Against), otherSeats, otherWins, n, otherSeats);
        sb.AppendLine(inv, $"mean turns per round: {(double)turns / Math.Max(1, n):F1}");
        sb.AppendLine(inv, $"wall time: {elapsed.TotalSeconds:F1} s ({elapsed.TotalMilliseconds / Math.Max(1, n):F1} ms a round)");
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, string name, int seats, int wins, int n, int perSeatOf)
    {
        var (lo, hi) = Wilson(wins, n);
        // Divides by the level's seats to compare with a fair share: 75 wins of 100 over 3 seats
        // give 25 %.
        var perSeat = 100.0 * wins / Math.Max(1, n) / perSeatOf;
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"{name,-10} {seats,5} {wins,6}   {100.0 * wins / Math.Max(1, n),10:F1} %   [{100 * lo,5:F1}, {100 * hi,5:F1}] %   {perSeat,6:F1} %");
    }
}
