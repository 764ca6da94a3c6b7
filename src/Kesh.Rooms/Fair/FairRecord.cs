using Kesh.Table;

namespace Kesh.Rooms.Fair;

/// <summary>
/// A fair round as the table played it, kept for the replay its players are sent at its end: the deck as
/// dealt, every act with its time, the table's digest and counts at every turn, and the pile's order at
/// each refill. Flat lists of numbers, so that a round costs a few small arrays and not an object an act.
/// </summary>
internal sealed class FairRecord(IReadOnlyList<int> seats, int[] deck, TimeSpan start)
{
    private readonly int[] _seats = [.. seats];
    private readonly List<int> _acts = new(4 * 256);
    private readonly List<int> _turns = new(4 * 64);
    private readonly List<int> _piles = [];
    private int _shuffles;

    public void Act(TimeSpan now, FairReplayAct kind, int actor, int value = 0)
    {
        _acts.Add((int)Math.Clamp((now - start).TotalMilliseconds, 0, int.MaxValue));
        _acts.Add((int)kind);
        _acts.Add(actor);
        _acts.Add(value);
    }

    public void Turn(TimeSpan now, TableState table)
    {
        Act(now, FairReplayAct.Turn, table.currentActor);
        Split(TableHash.compute(table));
        Split(TableShape.compute(table));
    }

    public void Shuffled(TimeSpan now, IReadOnlyList<int> pile)
    {
        Act(now, FairReplayAct.Shuffle, -1, _shuffles++);
        _piles.Add(pile.Count);
        _piles.AddRange(pile);
    }

    /// <summary>The arguments of <see cref="FairProtocol.Messages.Replay"/>.</summary>
    public object?[] Message(int turnMs, IReadOnlyList<int> order, bool finished) =>
    [
        _seats, deck, TableState.CARDS_PER_HAND, turnMs, _acts.ToArray(), _turns.ToArray(), _piles.ToArray(),
        order.ToArray(), finished ? 0 : 1,
    ];

    private void Split(ulong value)
    {
        _turns.Add((int)(uint)(value >> 32));
        _turns.Add((int)(uint)value);
    }
}
