using System.Collections.Immutable;
using Kesh.Rooms.Protocol;
using Kesh.Rooms.Fair;
using Kesh.Table;
using static Kesh.Table.Constants;

namespace Kesh.Rooms.Tests.Fair;

/// <summary>
/// A fair table with hands chosen by the test, its messages recorded per member, and a clock moved by hand.
/// The deal takes no time, so the first turn (actor 1's) is given as the rig is made.
/// </summary>
internal sealed class FairRig
{
    public const double Turn = 15;
    public const double Gap = 1;

    /// <param name="emptyPile">Every card not in a hand lies under the open card, and the pile is empty.</param>
    /// <param name="firstTurn">Whether the first turn is given as the rig is made.</param>
    public FairRig(
        Dictionary<int, int[]> hands, int top, int[]? drawnFirst = null, Func<int, int>? pick = null,
        bool emptyPile = false, bool firstTurn = true)
    {
        var settings = new FairSettings { TurnSeconds = Turn, DealSeconds = 0, GapSeconds = Gap };
        Table = new FairTable(settings, (to, m) => Sent.Add((to, m.Text!, ValueCodec.DecodeArguments(m.Data))), pick ?? (n => 0));
        Table.StartFrom(TableState.restore(Snapshot(hands, top, drawnFirst ?? [], emptyPile))!, Now);
        if (firstTurn)
        {
            Table.Tick(Now);
        }
    }

    public FairTable Table { get; }

    public TableState State => Table.State!;

    public List<(int To, string Method, object?[] Args)> Sent { get; } = [];

    public TimeSpan Now { get; private set; }

    public int Serial => State.turnSerial;

    public void Act(int actor, string method, params object?[] args) => Table.Handle(actor, method, args, Now);

    public void Advance(double seconds)
    {
        Now += TimeSpan.FromSeconds(seconds);
        Table.Tick(Now);
    }

    public List<object?[]> To(int actor, string method) =>
        Sent.Where(s => s.To == actor && s.Method == method).Select(s => s.Args).ToList();

    public static int Card(CARD_COLORS colour, int rank) => CardFaces.position(colour, rank);

    /// <summary>A dealt table: these hands (in play order of the actors given), this open card, the rest in the pile.</summary>
    private static TableSnapshot Snapshot(Dictionary<int, int[]> hands, int top, int[] drawnFirst, bool emptyPile)
    {
        var used = new HashSet<int>(hands.Values.SelectMany(h => h).Append(top).Concat(drawnFirst));
        var rest = Enumerable.Range(0, CardFaces.DeckSize).Where(c => !used.Contains(c)).ToList();
        List<int> pile = emptyPile ? [] : [.. rest];
        List<int> discards = emptyPile ? [.. rest, top] : [top];

        // The pile's top is its last entry, so the first card to draw goes last.
        pile.AddRange(drawnFirst.Reverse());
        var seats = hands.Select(h => new SeatSnapshot(h.Key, [.. h.Value], true, false)).ToImmutableArray();
        return new TableSnapshot(
            [.. pile], [.. discards], seats, CardFaces.colour(top), CardFaces.rank(top), TableState.DIRECTION_CLOCKWISE,
            TableState.NoActor, ACTION_CARDS.None, [], 0, false, false, TablePhase.Playing, []);
    }
}
