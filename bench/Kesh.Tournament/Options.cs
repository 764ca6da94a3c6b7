/*
 * Holds the tournament's settings and turns them into what each round and each worker process
 * needs. Parse builds them from the command line, LevelsFor seats the levels for one seed, and
 * WorkerArgs writes a slice back as arguments that Parse reads in the child. Seating depends on
 * the seed alone, so parent and worker agree on it without exchanging it.
 */
using System.Globalization;
using Kesh.Game;

namespace Kesh.Tournament;

internal sealed record Options(int Rounds, int Seats, COMPUTER_LEVEL Level, COMPUTER_LEVEL Against, int Seed, int Jobs, bool Worker)
{
    public const string Usage =
        "usage: kesh-tournament [--rounds N] [--seats 2|3|4] [--level Relaxed|Steady|Sharp] [--against LEVEL] [--seed S] [--jobs J]";

    /// <summary>The seat the level under test holds in the round of this seed.</summary>
    public int TestedSeat(int seed) => ((seed % Seats) + Seats) % Seats;

    /// <summary>
    /// One level per seat, indexed by seat: with 4 seats, seed 5 puts Level at seat 1 and Against
    /// at seats 0, 2 and 3.
    /// </summary>
    public COMPUTER_LEVEL[] LevelsFor(int seed)
    {
        var levels = new COMPUTER_LEVEL[Seats];
        Array.Fill(levels, Against);
        levels[TestedSeat(seed)] = Level;
        return levels;
    }

    /// <summary>
    /// Takes the slice's own first seed and length. Jobs is left out, so the worker keeps the
    /// default of 1.
    /// </summary>
    public IReadOnlyList<string> WorkerArgs(int seed, int rounds) =>
    [
        "--worker", "--rounds", rounds.ToString(CultureInfo.InvariantCulture), "--seats", Seats.ToString(CultureInfo.InvariantCulture),
        "--level", ComputerChoice.name(Level), "--against", ComputerChoice.name(Against), "--seed", seed.ToString(CultureInfo.InvariantCulture),
    ];

    public static Options? Parse(string[] args)
    {
        var o = new Options(1000, 4, COMPUTER_LEVEL.Sharp, COMPUTER_LEVEL.Relaxed, 1, 1, false);
        for (var i = 0; i < args.Length; i++)
        {
            // Null after the last argument, which fails the guards below and so ends in the
            // default case.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--worker":
                    o = o with { Worker = true };
                    // Skips the extra step at the loop's end, since this flag has no value to pass
                    // over.
                    continue;
                case "--rounds" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n > 0:
                    o = o with { Rounds = n };
                    break;
                case "--seats" when int.TryParse(value, CultureInfo.InvariantCulture, out var s) && s is >= 2 and <= 4:
                    o = o with { Seats = s };
                    break;
                case "--level" when ComputerChoice.tryParse(value, out var l):
                    o = o with { Level = l };
                    break;
                case "--against" when ComputerChoice.tryParse(value, out var a):
                    o = o with { Against = a };
                    break;
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out var seed) && seed > 0:
                    o = o with { Seed = seed };
                    break;
                case "--jobs" when int.TryParse(value, CultureInfo.InvariantCulture, out var j) && j is >= 1 and <= 64:
                    o = o with { Jobs = j };
                    break;
                // Unknown names and values out of range both land here, and the caller prints the
                // usage.
                default:
                    return null;
            }

            i++;
        }

        return o;
    }
}
