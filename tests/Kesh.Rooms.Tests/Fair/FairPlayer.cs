using Kesh.Rooms.Fair;
using Kesh.Rooms.Protocol;
using Kesh.Table;
using static Kesh.Table.Constants;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;
using Requests = Kesh.Rooms.Fair.FairProtocol.Requests;

namespace Kesh.Rooms.Tests.Fair;

/// <summary>
/// A member of a fair room that plays from what the table tells it alone, and checks each message against
/// what it may know: its own hand by identity, everyone else's as counts, the pile not at all, and a card's
/// face only once it is laid. Anything else it hears is a violation. A script may forge acts at its turns.
/// </summary>
internal sealed class FairPlayer(FairWire wire, string name)
{
    // The arguments of each message of the table: i int, a int[].
    private static readonly Dictionary<string, string> Shapes = new(StringComparer.Ordinal)
    {
        [Messages.View] = "aaaiiiiiiiiai",
        [Messages.Turn] = "iii",
        [Messages.Laid] = "ii",
        [Messages.Colour] = "ii",
        [Messages.Cards] = "iai",
        [Messages.Refill] = "i",
        [Messages.Call] = "ii",
        [Messages.Caught] = "i",
        [Messages.TimeUp] = "i",
        [Messages.End] = "aa",
        [Messages.Replay] = "aaiiaaaai",
        [Messages.Refused] = "ii",
    };

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HashSet<int> _public = [];
    private readonly HashSet<int> _seen = [];
    private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _cut = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _turns;
    private bool _viewed;

    public FairWire Wire { get; } = wire;

    public string Name { get; } = name;

    public int Me { get; private set; }

    public string RoomName { get; private set; } = "";

    public List<int> Hand { get; } = [];

    public Dictionary<int, int> Counts { get; } = [];

    public int Serial { get; private set; }

    public int Current { get; private set; } = TableState.NoActor;

    public CARD_COLORS Colour { get; private set; }

    public int Rank { get; private set; }

    public List<string> Violations { get; } = [];

    public List<FairRefusal> Refusals { get; } = [];

    public List<int> TimeUps { get; } = [];

    public int[]? Order { get; private set; }

    /// <summary>The secret that takes this member's seat back, from its last entry.</summary>
    public string Token { get; private set; } = "";

    /// <summary>The actors this member heard go away and come back, in the order heard.</summary>
    public List<int> Away { get; } = [];

    public List<int> Back { get; } = [];

    /// <summary>Every card laid as this member heard it: actor, card.</summary>
    public List<(int Actor, int Card)> Laid { get; } = [];

    /// <summary>The first view this member was sent.</summary>
    public object?[]? FirstView { get; private set; }

    /// <summary>At this turn of its own (1 for its first) the member stops reading, as if its connection were cut.</summary>
    public int? CutAtTurn { get; init; }

    public Dictionary<int, int[]> Revealed { get; } = [];

    /// <summary>The server's replay of the round, which comes after its end.</summary>
    public object?[]? Replay { get; private set; }

    /// <summary>Turns of this member (1 for its first) in which it does nothing and lets the clock act.</summary>
    public HashSet<int> IdleTurns { get; } = [];

    /// <summary>Runs at the start of each of this member's turns, before it plays; it must leave the turn as it found it.</summary>
    public Func<FairPlayer, int, Task>? AtTurn { get; init; }

    /// <summary>Runs when the deal's view arrives, before any turn.</summary>
    public Func<FairPlayer, Task>? AtDeal { get; init; }

    /// <summary>Runs once at the first turn of another seat.</summary>
    public Func<FairPlayer, Task>? AtOthersTurn { get; init; }

    public Task Joined => _joined.Task;

    public Task Ended => _ended.Task;

    /// <summary>Done once the member stopped at <see cref="CutAtTurn"/>.</summary>
    public Task Cut => _cut.Task;

    public bool IsMyTurn => Current == Me && Me != 0;

    /// <summary>Reads and plays until the round is over or the connection ends.</summary>
    public async Task RunAsync()
    {
        var othersTurnSeen = false;
        try
        {
            while (!_ended.Task.IsCompleted && await Wire.Inbox.WaitToReadAsync())
            {
                while (Wire.Inbox.TryRead(out var message))
                {
                    var fair = Apply(message);
                    if (fair is null)
                    {
                        continue;
                    }

                    var (method, args) = fair.Value;
                    if (method == Messages.View && !_viewed)
                    {
                        _viewed = true;
                        if (AtDeal is not null)
                        {
                            await AtDeal(this);
                        }

                        // Back in its seat during its own turn: it plays it.
                        if (IsMyTurn)
                        {
                            await PlayTurn();
                        }
                    }
                    else if (method == Messages.Turn && (int)args[0]! == Me)
                    {
                        if (CutAtTurn == _turns + 1)
                        {
                            _cut.TrySetResult();
                            return;
                        }

                        await PlayTurn();
                    }
                    else if (method == Messages.Turn && !othersTurnSeen && AtOthersTurn is not null)
                    {
                        othersTurnSeen = true;
                        await AtOthersTurn(this);
                    }
                    else if (method == Messages.Cards && (int)args[0]! == Me && (int)args[2]! == (int)FairCardsReason.Drew
                        && IsMyTurn)
                    {
                        await LayIfAny();
                    }
                }
            }
        }
        catch (TimeoutException e)
        {
            Violations.Add(e.Message);
        }

        _joined.TrySetResult();
        _ended.TrySetResult();
    }

    /// <summary>Reads on, minding every message, until the table sends this one; its arguments.</summary>
    public async Task<object?[]> Expect(string method)
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            WireMessage message;
            try
            {
                message = await Wire.Inbox.ReadAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{Name}: no {method} came");
            }

            if (Apply(message) is { } fair && fair.Method == method)
            {
                return fair.Args;
            }
        }
    }

    /// <summary>Sends a request that must be refused, between two views that must be the same; the refusal.</summary>
    public async Task<FairRefusal> Forge(string method, params object?[] args)
    {
        await Wire.Call(Requests.View);
        var before = await Expect(Messages.View);
        await Wire.Call(method, args);
        var refusal = (FairRefusal)(int)(await Expect(Messages.Refused))[0]!;
        await Wire.Call(Requests.View);
        var after = await Expect(Messages.View);

        // All but the time left, which runs on.
        var same = ValueCodec.EncodeArguments(before.AsSpan(0, before.Length - 1))
            .AsSpan().SequenceEqual(ValueCodec.EncodeArguments(after.AsSpan(0, after.Length - 1)));
        if (!same)
        {
            Violations.Add($"{method} changed the table though refused as {refusal}");
        }

        return refusal;
    }

    public int? FirstFit()
    {
        foreach (var c in Hand)
        {
            if (CardFaces.colour(c) == Colour || CardFaces.rank(c) == Rank || CardFaces.isColourless(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A card id this member has never been shown.</summary>
    public int Unseen() => Enumerable.Range(0, CardFaces.DeckSize).First(c => !_seen.Contains(c));

    private async Task PlayTurn()
    {
        _turns++;
        if (IdleTurns.Contains(_turns))
        {
            return;
        }

        if (AtTurn is not null)
        {
            await AtTurn(this, _turns);
        }

        if (IsMyTurn)
        {
            if (FirstFit() is null)
            {
                await Wire.Call(Requests.Draw, Serial);
                return;
            }

            await LayIfAny();
        }
    }

    private async Task LayIfAny()
    {
        if (FirstFit() is not { } card)
        {
            return;
        }

        if (Hand.Count == 2)
        {
            await Wire.Call(Requests.Call, Serial);
        }

        await Wire.Call(Requests.Lay, Serial, card);
        if (CardFaces.isColourless(card))
        {
            var most = Hand.Where(c => c != card && !CardFaces.isColourless(c)).GroupBy(CardFaces.colour)
                .OrderByDescending(g => g.Count()).Select(g => (int)g.Key).FirstOrDefault();
            await Wire.Call(Requests.Colour, Serial, most);
        }
    }

    /// <summary>Takes one message into what this member knows; a message of the table comes back as its method and arguments.</summary>
    private (string Method, object?[] Args)? Apply(WireMessage message)
    {
        switch (message.Target)
        {
            case RoomProtocol.Messages.RoomJoined:
                var snapshot = RoomSnapshot.Decode((byte[])message.Args[0]!);
                (Me, RoomName) = (snapshot.LocalActor, snapshot.Name);
                _joined.TrySetResult();
                return null;
            case RoomProtocol.Messages.RejoinToken:
                Token = (string)message.Args[0]!;
                return null;
            case RoomProtocol.Messages.PlayerAway:
                Away.Add((int)message.Args[0]!);
                return null;
            case RoomProtocol.Messages.PlayerBack:
                Back.Add((int)message.Args[0]!);
                return null;
            case RoomProtocol.Messages.Error:
                Violations.Add($"error {message.Args[0]}: {message.Args[1]}");
                return null;
            case RoomProtocol.Messages.Call:
                break;
            default:
                return null;
        }

        var (sender, method) = ((int)message.Args[0]!, (string)message.Args[1]!);
        if (sender != FairProtocol.ServerActor)
        {
            Violations.Add($"a call {method} from member {sender} got through");
            return null;
        }

        object?[] args;
        try
        {
            args = ValueCodec.DecodeArguments((byte[])message.Args[2]!);
        }
        catch (FormatException)
        {
            Violations.Add($"{method}: unreadable arguments");
            return null;
        }

        if (!Shapes.TryGetValue(method, out var shape) || shape.Length != args.Length
            || !shape.Select((t, i) => t == 'i' ? args[i] is int : args[i] is int[]).All(ok => ok))
        {
            Violations.Add($"{method}: not a message of the table with its arguments");
            return null;
        }

        Know(method, args);
        return (method, args);
    }

    private void Know(string method, object?[] a)
    {
        switch (method)
        {
            case Messages.View:
                FirstView ??= a;
                KnowView((int[])a[0]!, (int[])a[1]!, (int[])a[2]!, (int)a[3]!);
                (Colour, Rank) = ((CARD_COLORS)(int)a[4]!, (int)a[5]!);
                if (!_viewed && (int)a[7]! != TableState.NoActor)
                {
                    (Current, Serial) = ((int)a[7]!, (int)a[8]!);
                }

                break;
            case Messages.Turn:
                (Current, Serial) = ((int)a[0]!, (int)a[1]!);
                break;
            case Messages.Laid:
                Laid.Add(((int)a[0]!, (int)a[1]!));
                KnowLaid((int)a[0]!, (int)a[1]!);
                break;
            case Messages.Colour:
                Colour = (CARD_COLORS)(int)a[1]!;
                break;
            case Messages.Cards:
                KnowCards((int)a[0]!, (int[])a[1]!);
                break;
            case Messages.TimeUp:
                TimeUps.Add((int)a[0]!);
                break;
            case Messages.Refused:
                Refusals.Add((FairRefusal)(int)a[0]!);
                break;
            case Messages.End:
                KnowEnd((int[])a[0]!, (int[])a[1]!);
                break;
            case Messages.Replay:
                if (Order is null)
                {
                    Violations.Add("the round's replay, with every hand, came before its end");
                }

                Replay = a;
                _ended.TrySetResult();
                break;
        }
    }

    private void KnowView(int[] seats, int[] hand, int[] counts, int top)
    {
        if (!_viewed)
        {
            foreach (var c in hand)
            {
                Hand.Add(c);
                _seen.Add(c);
            }

            for (var i = 0; i < seats.Length; i++)
            {
                Counts[seats[i]] = counts[i];
            }
        }
        else if (!hand.Order().SequenceEqual(Hand.Order()) || seats.Where((s, i) => Counts[s] != counts[i]).Any())
        {
            Violations.Add("a view disagrees with the messages before it");
        }

        if (top != FairProtocol.Hidden)
        {
            Show(top);
        }
    }

    private void KnowLaid(int actor, int card)
    {
        if (actor == Me ? !Hand.Remove(card) : Hand.Contains(card))
        {
            Violations.Add($"actor {actor} laid the {CardFaces.describe(card)}, which is not in its hand");
        }

        Counts[actor]--;
        (Colour, Rank) = (CardFaces.colour(card), CardFaces.rank(card));
        Show(card);
    }

    private void KnowCards(int actor, int[] cards)
    {
        Counts[actor] += cards.Length;
        foreach (var c in cards)
        {
            if (actor != Me)
            {
                if (c != FairProtocol.Hidden)
                {
                    Violations.Add($"shown a card ({CardFaces.describe(c)}) given to actor {actor}");
                }

                continue;
            }

            // A card given to this member was never named to it before, unless it had been laid and went back.
            if (!CardFaces.isCard(c) || Hand.Contains(c) || (_seen.Contains(c) && !_public.Contains(c)))
            {
                Violations.Add($"given card {c}, which it knew of already");
            }

            Hand.Add(c);
            _seen.Add(c);
        }
    }

    private void KnowEnd(int[] order, int[] hands)
    {
        Order = order;
        for (var i = 0; i + 1 < hands.Length; i += 2 + hands[i + 1])
        {
            Revealed[hands[i]] = hands[(i + 2)..(i + 2 + hands[i + 1])];
        }

        if (!Revealed.TryGetValue(Me, out var mine) || !mine.Order().SequenceEqual(Hand.Order()))
        {
            Violations.Add("its hand at the end is not the hand it was told of");
        }

        foreach (var (actor, cards) in Revealed)
        {
            if (Counts[actor] != cards.Length)
            {
                Violations.Add($"actor {actor} ends with {cards.Length} cards, not the {Counts[actor]} it was told of");
            }

            if (actor != Me && cards.Any(c => _seen.Contains(c) && !_public.Contains(c)))
            {
                Violations.Add($"it had been shown a card of actor {actor}'s hand");
            }
        }
    }

    private void Show(int card)
    {
        _public.Add(card);
        _seen.Add(card);
    }
}
