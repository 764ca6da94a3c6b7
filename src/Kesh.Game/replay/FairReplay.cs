using System.Collections.Immutable;
using System.Globalization;
using Kesh.Rooms.Fair;

namespace Kesh.Game;

/// <summary>
/// A fair room's round as its server wrote it (the <see cref="FairProtocol.Messages.Replay"/> message, sent to
/// each of its players once the round is over): read into a <see cref="Replay"/>, played through the rules act
/// by act, and kept in the replays folder beside the game's own, where the title's recent rounds offer it.
/// The fair table's presentation calls <see cref="keep"/> when the message arrives.
/// </summary>
public static class FairReplay
{
    private const int ActInts = 4;
    private const int TurnInts = 4;

    /// <summary>
    /// Reads the message, checks it through the rules and keeps it; the file's path, or null with why not
    /// (nothing is kept of a round that does not replay, nor without a replays folder).
    /// </summary>
    /// <param name="seatOf">The name and picture this client showed for an actor, if any; others are named by their seat.</param>
    public static string? keep(
        IReadOnlyList<object?> args, int localActor, Func<int, ReplaySeat?> seatOf, DateTime localNow, out string? error)
    {
        var replay = read(args, localActor, seatOf, localNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), out error);
        if (replay is null)
        {
            return null;
        }

        var check = ReplayRun.check(replay);
        if (!check.agrees)
        {
            error = check.describe("the server's replay");
            return null;
        }

        return ReplayStore.write(replay, localNow, out error);
    }

    /// <summary>The round in the message's arguments, seated from this client's own seat on; null with what is wrong.</summary>
    public static Replay? read(
        IReadOnlyList<object?> args, int localActor, Func<int, ReplaySeat?>? seatOf, string recordedAt, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(recordedAt);
        error = null;
        if (args.Count != 9 || args[0] is not int[] seats || args[1] is not int[] deck || args[2] is not int cardsPerHand
            || args[3] is not int turnMs || args[4] is not int[] acts || args[5] is not int[] turns || args[6] is not int[] piles
            || args[7] is not int[] order || args[8] is not (0 or 1))
        {
            error = "not a fair round's replay";
            return null;
        }

        var first = Array.IndexOf(seats, localActor);
        if (seats.Length is < 2 or > 4 || first < 0)
        {
            error = $"a round of {seats.Length} seats without this player's actor {localActor}";
            return null;
        }

        if (acts.Length % ActInts != 0 || acts.Length / ActInts > ReplayFile.MaxActs || turns.Length % TurnInts != 0)
        {
            error = "its acts are of the wrong form";
            return null;
        }

        var replayActs = readActs(acts, turns, first, seats.Length, out error);
        var replayPiles = readPiles(piles, ref error);
        if (replayActs is null || replayPiles is null)
        {
            return null;
        }

        // Play goes round the table, so the same seats listed from this player's own on play alike.
        var seated = ImmutableArray.CreateBuilder<ReplaySeat>(seats.Length);
        for (var i = 0; i < seats.Length; i++)
        {
            var actor = seats[(first + i) % seats.Length];
            var shown = seatOf?.Invoke(actor);
            var name = shown?.name is { Length: > 0 } n ? n : "Seat " + (i + 1).ToString(CultureInfo.InvariantCulture);
            seated.Add(new ReplaySeat(actor, name.Length > 40 ? name[..40] : name, shown?.avatar ?? 0, isComputer: false));
        }

        var finished = (int)args[8]! == 0;
        var replay = new Replay(
            ReplayRecorder.gameVersion, recordedAt, 0, true, localActor, seated.MoveToImmutable(), [.. deck],
            new ReplayRules(cardsPerHand, 0, Math.Clamp((int)Math.Round(turnMs / 1000.0), 1, 120), []),
            replayActs.Value, [], finished ? ReplayEnding.Finished : ReplayEnding.CutShort,
            finished ? string.Empty : "the others left the table", [.. order])
        { piles = replayPiles.Value };
        error = ReplayFile.validate(replay);
        return error is null ? replay : null;
    }

    private static ImmutableArray<ReplayAct>? readActs(int[] acts, int[] turns, int first, int seats, out string? error)
    {
        error = null;
        var result = ImmutableArray.CreateBuilder<ReplayAct>(acts.Length / ActInts);
        var turn = 0;
        for (var i = 0; i < acts.Length; i += ActInts)
        {
            var kind = (ReplayActKind)acts[i + 1];
            if (kind != ReplayActKind.Turn)
            {
                result.Add(new ReplayAct(acts[i], kind, acts[i + 2], acts[i + 3]));
                continue;
            }

            if (turn + TurnInts > turns.Length)
            {
                error = "a turn without its digest";
                return null;
            }

            var digest = join(turns[turn], turns[turn + 1]);
            var shape = TableShape.rotate(join(turns[turn + 2], turns[turn + 3]), first, seats);
            turn += TurnInts;
            result.Add(new ReplayAct(acts[i], kind, acts[i + 2], acts[i + 3], digest, shape));
        }

        if (turn != turns.Length)
        {
            error = "digests for turns it does not have";
            return null;
        }

        return result.MoveToImmutable();
    }

    private static ImmutableArray<ImmutableArray<int>>? readPiles(int[] piles, ref string? error)
    {
        var result = ImmutableArray.CreateBuilder<ImmutableArray<int>>();
        for (var i = 0; i < piles.Length;)
        {
            var n = piles[i];
            if (n < 0 || n > CardFaces.DeckSize || i + 1 + n > piles.Length)
            {
                error ??= "its shuffled piles are of the wrong form";
                return null;
            }

            result.Add([.. piles.AsSpan(i + 1, n)]);
            i += 1 + n;
        }

        return result.ToImmutable();
    }

    private static ulong join(int high, int low) => ((ulong)(uint)high << 32) | (uint)low;
}
