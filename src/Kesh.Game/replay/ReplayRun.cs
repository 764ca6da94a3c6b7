using System.Collections.Immutable;
using System.Diagnostics;

namespace Kesh.Game;

/// <summary>What a replay's check found: every turn agreed, or the first turn that did not and why.</summary>
public sealed record ReplayCheck(bool agrees, int turns, int acts, int failedTurn, string? what, IReadOnlyList<ulong> digests, TimeSpan took)
{
    public string describe(string file) => agrees
        ? $"{file}: every turn agrees ({turns} turns, {acts} acts)"
        : $"{file}: {(failedTurn == 0 ? "the deal" : $"turn {failedTurn}")} differs: {what}";
}

/// <summary>
/// Plays a replay through the rules' own operations on a bare table state, act by act: nothing the file
/// says is believed until the rules allow it (a card laid must be held and fit, a card drawn must be the
/// pile's top), and at every turn the table's digest must be the one the file recorded.
/// </summary>
public sealed class ReplayRun
{
    private readonly List<ulong> mDigests = [];

    private ReplayRun(Replay replay, TableState state)
    {
        this.replay = replay;
        this.state = state;
    }

    public Replay replay { get; }

    public TableState state { get; private set; }

    /// <summary>The index of the next act to play.</summary>
    public int next { get; private set; }

    /// <summary>Turns given so far.</summary>
    public int turn { get; private set; }

    /// <summary>Why the replay stopped before its end; null while it agrees.</summary>
    public string? failure { get; private set; }

    public bool isDone => failure is not null || next >= replay.acts.Length;

    /// <summary>The digest of every turn played so far, as this replay computed it.</summary>
    public IReadOnlyList<ulong> digests => mDigests;

    /// <summary>A table seated as the file says, its card order applied and its hands dealt.</summary>
    public static ReplayRun? start(Replay replay, out string? error)
    {
        ArgumentNullException.ThrowIfNull(replay);
        error = ReplayFile.validate(replay);
        if (error is not null)
        {
            return null;
        }

        var actors = new List<int>(replay.seats.Length);
        foreach (var s in replay.seats)
        {
            actors.Add(s.actor);
        }

        var state = new TableState(actors);
        if (!state.applyOrder(replay.cardOrder) || !state.deal(replay.rules.cardsPerHand))
        {
            error = "its card order cannot be dealt";
            return null;
        }

        return new ReplayRun(replay, state);
    }

    /// <summary>Plays the whole file as fast as it can and says whether every turn agreed.</summary>
    public static ReplayCheck check(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var clock = Stopwatch.StartNew();
        var run = start(replay, out var error);
        if (run is null)
        {
            return new ReplayCheck(false, 0, 0, 0, error, [], clock.Elapsed);
        }

        while (run.step())
        {
        }

        if (run.failure is null && replay.ending == ReplayEnding.Finished && run.state.phase != TablePhase.RoundOver)
        {
            run.failure = "the file says the round was won, but after its last act no hand is empty";
        }

        return new ReplayCheck(run.failure is null, run.turn, run.next, run.failure is null ? 0 : run.turn, run.failure, run.digests, clock.Elapsed);
    }

    /// <summary>Goes back to a snapshot taken just after act <paramref name="actIndex"/>, the <paramref name="turns"/>-th turn given by then.</summary>
    public void seek(TableSnapshot snapshot, int actIndex, int turns)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        state = TableState.restore(snapshot) ?? throw new ArgumentException("not a whole table", nameof(snapshot));
        next = actIndex + 1;
        turn = turns;
        failure = null;
        if (mDigests.Count > turns)
        {
            mDigests.RemoveRange(turns, mDigests.Count - turns);
        }
    }

    /// <summary>Plays the next act; false when there is none or it was refused (see <see cref="failure"/>).</summary>
    public bool step()
    {
        if (isDone)
        {
            return false;
        }

        var a = replay.acts[next];
        failure = apply(a);
        if (failure is not null)
        {
            return false;
        }

        next++;
        return true;
    }

    private string? apply(ReplayAct a)
    {
        var who = $"actor {a.actor}";
        switch (a.kind)
        {
            case ReplayActKind.Open:
                if (!state.openFirst())
                {
                    return "no first card can be turned up";
                }

                return state.topCard == a.value ? null : $"the first card turned up is {CardFaces.describe(state.topCard!.Value)} here, {CardFaces.describe(a.value)} in the file";

            case ReplayActKind.Turn:
                if (!state.giveTurn(a.actor))
                {
                    return $"the turn goes to {who}, who cannot have it";
                }

                turn++;
                var digest = TableHash.compute(state);
                mDigests.Add(digest);
                if (digest != a.digest)
                {
                    var words = ReplayShape.describe(a.shape, ReplayShape.of(state), actorsInOrder());
                    return words.Length > 0 ? words : $"the same counts, other cards (digest {digest:x16} here, {a.digest:x16} in the file)";
                }

                return null;

            case ReplayActKind.Draw:
                return draw(a, who);

            case ReplayActKind.Lay:
                if (!state.canLay(a.actor, a.value))
                {
                    return $"{who} lays {CardFaces.describe(a.value)}, {whyNot(a.actor, a.value)}";
                }

                state.lay(a.actor, a.value);
                state.land();
                return null;

            case ReplayActKind.Colour:
                // A seat that left with its colour still to name has it named for it, as the table does.
                return state.setColour(a.actor, (CARD_COLORS)a.value) || state.setColourForGone(a.actor, (CARD_COLORS)a.value)
                    ? null
                    : $"{who} names {CardFaces.colorName((CARD_COLORS)a.value)} with no colourless card to name it for";

            case ReplayActKind.CallFlag:
                // A seat that left with its call open is still caught: the flag outlives the departure.
                state.findSeat(a.actor)!.isCallOpen = a.value == 1;
                return null;

            case ReplayActKind.Catch:
                if (!state.owe(a.actor, 2))
                {
                    return $"{who} is caught outside play";
                }

                state.findSeat(a.actor)!.isCallOpen = false;
                return null;

            case ReplayActKind.Refill:
                return refill(a.value);

            case ReplayActKind.Shuffle:
                return shuffle(replay.piles[a.value]);

            case ReplayActKind.Departed:
                return state.leave(a.actor) ? null : $"{who} leaves, but is not in play";

            case ReplayActKind.Leave:
                // As the table does it: the seat keeps its cards, its open call and what a penalty owes it.
                if (state.findSeat(a.actor) is not { isActive: true } gone)
                {
                    return $"{who} leaves, but is not in play";
                }

                gone.isActive = false;
                return null;

            default:
                // A time-out or a pass changes nothing by itself: the act it led to follows.
                return null;
        }
    }

    private string? draw(ReplayAct a, string who)
    {
        int? card;
        if (state.owed.Count > 0 && state.owed[0].actor == a.actor)
        {
            card = state.drawOwed()!.Value.card;
        }
        else if (state.pile.Count == 0 && a.value == -1)
        {
            // The pile and the discards were spent: the table finds nothing to draw.
            return null;
        }
        else
        {
            card = state.draw(a.actor);
            if (card is null)
            {
                return $"{who} draws, which the rules do not allow now";
            }
        }

        var got = card ?? -1;
        return got == a.value ? null : $"{who} draws {name(got)} here, {name(a.value)} in the file";
    }

    private string? refill(int count)
    {
        if (count >= state.discards.Count)
        {
            return $"a refill of {count} cards from a discard pile of {state.discards.Count}";
        }

        // Oldest first, each to the front of the pile, as the table does it.
        for (var i = 0; i < count; i++)
        {
            state.pileList.Insert(0, state.discardList[0]);
            state.discardList.RemoveAt(0);
        }

        return null;
    }

    /// <summary>The discards go into the pile as the rules have it; the file may say their new order, never which cards they are.</summary>
    private string? shuffle(ImmutableArray<int> order)
    {
        var count = state.pile.Count + state.discards.Count - TableState.CARDS_LEFT_ON_REFILL;
        if (!state.refill())
        {
            return "a shuffle with no discards under the top to take";
        }

        var sorted = order.ToArray();
        Array.Sort(sorted);
        var held = state.pile.ToArray();
        Array.Sort(held);
        if (order.Length != count || !sorted.AsSpan().SequenceEqual(held))
        {
            return $"a shuffle into a pile of {order.Length} cards, not the {count} the pile and the discards hold here";
        }

        state.pileList.Clear();
        state.pileList.AddRange(order);
        return null;
    }

    private string whyNot(int actor, int card)
    {
        if (!state.isActing(actor))
        {
            return "but it is not that seat's turn";
        }

        if (state.laidThisTurn)
        {
            return "a second card in one turn";
        }

        if (!state.findSeat(actor)!.cards.Contains(card))
        {
            return "a card it does not hold";
        }

        return state.topCard is { } top ? $"which does not fit {CardFaces.describe(top)}" : "with no card to lay it on";
    }

    private List<int> actorsInOrder()
    {
        var actors = new List<int>(state.seats.Count);
        foreach (var s in state.seats)
        {
            actors.Add(s.actor);
        }

        return actors;
    }

    private static string name(int card) => card < 0 ? "nothing" : CardFaces.describe(card);
}
