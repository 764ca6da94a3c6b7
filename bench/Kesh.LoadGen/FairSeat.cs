namespace Kesh.LoadGen;

/// <summary>
/// One player's side of a fair table, as little as plays it: its hand, the card to match and its turn. On its
/// turn, once its pause is over, it lays the first card that fits (calling first with two cards, naming a
/// colour after a colourless one) or draws. Not thread-safe; its player locks it.
/// </summary>
internal sealed class FairSeat(long interval)
{
    private readonly List<int> _hand = [];
    private int _colour;
    private int _rank;
    private int _serial;
    private long _due;
    private long _sentAt;
    private bool _drew;

    /// <summary>What this player last asked of the table, for a refusal's report.</summary>
    public string LastAct { get; private set; } = "";

    public bool Over { get; private set; }

    /// <summary>The acts due now, as method and arguments; none while it is not this player's moment.</summary>
    public (string Method, object?[] Args)[] ActIfDue(long now)
    {
        if (_due == 0 || now < _due || Over)
        {
            return [];
        }

        _due = 0;
        _sentAt = now;
        LastAct = $"turn {_serial}, hand {string.Join(' ', _hand)}, to match {_colour}/{_rank}";
        if (FirstFit() is not { } card)
        {
            if (_drew)
            {
                return [];
            }

            _drew = true;
            return [("fair.draw", [_serial])];
        }

        var acts = new List<(string, object?[])>(3);
        if (_hand.Count == 2)
        {
            acts.Add(("fair.call", [_serial]));
        }

        acts.Add(("fair.lay", [_serial, card]));
        // The last card ends the round: no colour is owed for it.
        if (card >= 52 && _hand.Count > 1)
        {
            acts.Add(("fair.colour", [_serial, _hand.Where(c => c < 52 && c != card).Select(c => c / 13).FirstOrDefault()]));
        }

        return [.. acts];
    }

    /// <summary>Takes one message of the table in; the send time of this player's act when it is the answer to it.</summary>
    public long? Hear(int me, string method, object?[] a, out bool refused)
    {
        refused = method == "fair.refused";
        switch (method)
        {
            case "fair.view":
                _hand.Clear();
                _hand.AddRange((int[])a[1]!);
                (_colour, _rank) = ((int)a[4]!, (int)a[5]!);
                return null;
            case "fair.turn" when (int)a[0]! == me:
                (_serial, _drew) = ((int)a[1]!, false);
                _due = System.Diagnostics.Stopwatch.GetTimestamp() + interval;
                return null;
            case "fair.laid":
                var card = (int)a[1]!;
                (_colour, _rank) = (card >= 52 ? 4 : card / 13, Rank(card));
                if ((int)a[0]! == me)
                {
                    _hand.Remove(card);
                    return _sentAt;
                }

                return null;
            case "fair.colour":
                _colour = (int)a[1]!;
                return null;
            case "fair.cards" when (int)a[0]! == me:
                _hand.AddRange((int[])a[1]!);

                // A drawn card that fits is laid at once; one that does not ends the turn at the table.
                if ((int)a[2]! == 0 && FirstFit() is not null)
                {
                    _due = 1;
                }

                return (int)a[2]! == 0 ? _sentAt : null;
            case "fair.end":
                Over = true;
                return null;
            default:
                return null;
        }
    }

    private int? FirstFit()
    {
        foreach (var c in _hand)
        {
            if (c >= 52 || c / 13 == _colour || Rank(c) == _rank)
            {
                return c;
            }
        }

        return null;
    }

    private static int Rank(int card) => card switch
    {
        52 => 13,
        53 => 14,
        _ => card % 13,
    };
}
