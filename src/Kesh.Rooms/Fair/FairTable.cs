using System.Security.Cryptography;
using Kesh.Rooms.Protocol;
using Kesh.Table;
using static Kesh.Table.Constants;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;
using Requests = Kesh.Rooms.Fair.FairProtocol.Requests;

namespace Kesh.Rooms.Fair;

/// <summary>
/// The table of a fair room, held by the server: it shuffles and deals, checks each member's act against
/// the rules, applies it and tells every member what it may see, and acts for a seat whose time runs out.
/// No transport and no clock of its own: its owner passes the time in, calls <see cref="Tick"/> at
/// <see cref="Deadline"/>, and runs one call at a time.
/// </summary>
public sealed class FairTable
{
    private readonly FairSettings _settings;
    private readonly Action<int, ServerMessage> _send;
    private readonly Func<int, int> _pick;
    private readonly List<int> _present = new(4);
    private TableState? _table;

    // Between two turns: the seat the next turn goes to, at the deadline.
    private int _pendingTurn = TableState.NoActor;

    /// <param name="send">Delivers a message to the member of that actor number.</param>
    /// <param name="pick">A uniform pick of 0 to n-1; a secure source unless a test gives its own.</param>
    public FairTable(FairSettings settings, Action<int, ServerMessage> send, Func<int, int>? pick = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _pick = pick ?? RandomNumberGenerator.GetInt32;
    }

    public bool HasStarted => _table is not null;

    /// <summary>When <see cref="Tick"/> next has something to do: a turn to give, or a turn's time to end.</summary>
    public TimeSpan? Deadline { get; private set; }

    /// <summary>The server's truth, for tests.</summary>
    internal TableState? State => _table;

    private TableState Table => _table!;

    private bool IsBetweenTurns => _pendingTurn != TableState.NoActor;

    /// <summary>Shuffles a fresh deck, deals to these actors (seated in this order) and tells each its hand.</summary>
    public void Start(IReadOnlyList<int> actors, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(actors);
        if (_table is not null)
        {
            return;
        }

        var order = new int[CardFaces.DeckSize];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Shuffle(order);
        var table = new TableState(actors);
        table.applyOrder(order);
        table.deal();
        table.openFirst();
        StartFrom(table, now);
    }

    /// <summary>Plays on from a dealt table whose turn has not been given, with every seat's member present.</summary>
    public void StartFrom(TableState table, TimeSpan now)
    {
        _table = table;
        foreach (var seat in table.seats)
        {
            _present.Add(seat.actor);
        }

        foreach (var actor in _present)
        {
            SendView(actor, now);
        }

        // The first turn goes to the room's master, the lowest actor number.
        _pendingTurn = _present.Min();
        Deadline = now + Seconds(_settings.DealSeconds);
    }

    public void Tick(TimeSpan now)
    {
        if (Deadline is not { } due || now < due || _table is not { phase: TablePhase.Playing })
        {
            return;
        }

        Deadline = null;
        if (IsBetweenTurns)
        {
            var next = _pendingTurn;
            _pendingTurn = TableState.NoActor;
            GiveTurn(next, now);
            return;
        }

        TimeUp(now);
    }

    /// <summary>One member's request; a refusal goes back to it alone and changes nothing.</summary>
    public void Handle(int actor, string method, object?[]? args, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(method);
        var refusal = args is null ? FairRefusal.Malformed : method switch
        {
            Requests.View => View(actor, args, now),
            Requests.Lay => Lay(actor, args, now),
            Requests.Colour => Colour(actor, args, now),
            Requests.Draw => Draw(actor, args, now),
            Requests.Pass => Pass(actor, args, now),
            Requests.Call => Call(actor, args),
            Requests.Catch => Catch(actor, args),
            _ => FairRefusal.Malformed,
        };
        if (refusal != FairRefusal.None)
        {
            var serial = args is { Length: > 0 } && args[0] is int s ? s : -1;
            Refuse(actor, refusal, serial);
        }
    }

    public void Refuse(int actor, FairRefusal refusal, int serial) =>
        _send(actor, Message(Messages.Refused, (int)refusal, serial));

    /// <summary>A seated member left: its seat keeps its cards and gets no further turn.</summary>
    public void Leave(int actor, TimeSpan now)
    {
        if (!_present.Remove(actor) || _table is not { phase: TablePhase.Playing } table)
        {
            return;
        }

        // A colour still owed is named while the seat is still acting, as its time-out would.
        var wasActing = table.currentActor == actor && !IsBetweenTurns;
        if (wasActing && IsColourOwed())
        {
            NameColour(actor, _pick(4));
        }

        table.leave(actor);
        if (table.activeCount < 2)
        {
            table.end();
            EndRound();
            return;
        }

        if (wasActing)
        {
            EndTurn(now);
        }
    }

    // ---- Requests ----

    private FairRefusal View(int actor, object?[] args, TimeSpan now)
    {
        if (args.Length != 0)
        {
            return FairRefusal.Malformed;
        }

        if (_table is null)
        {
            return FairRefusal.NoRound;
        }

        SendView(actor, now);
        return FairRefusal.None;
    }

    private FairRefusal Lay(int actor, object?[] args, TimeSpan now)
    {
        var refusal = TurnAct(actor, args, 2);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        if (args[1] is not int card)
        {
            return FairRefusal.Malformed;
        }

        var table = Table;
        if (table.laidThisTurn)
        {
            return FairRefusal.AlreadyLaid;
        }

        if (!table.findSeat(actor)!.cards.Contains(card))
        {
            return FairRefusal.NotHeld;
        }

        if (!table.fits(card))
        {
            return FairRefusal.DoesNotFit;
        }

        if (!table.lay(actor, card))
        {
            return FairRefusal.NotYourTurn;
        }

        Laid(actor, card, now);
        return FairRefusal.None;
    }

    private FairRefusal Colour(int actor, object?[] args, TimeSpan now)
    {
        var refusal = TurnAct(actor, args, 2);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        if (args[1] is not int colour || colour is < (int)CARD_COLORS.COLOR_RED or > (int)CARD_COLORS.COLOR_YELLOW)
        {
            return FairRefusal.Malformed;
        }

        if (!IsColourOwed())
        {
            return FairRefusal.ColourNotDue;
        }

        NameColour(actor, colour);
        EndTurn(now);
        return FairRefusal.None;
    }

    private FairRefusal Draw(int actor, object?[] args, TimeSpan now)
    {
        var refusal = TurnAct(actor, args, 1);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        var table = Table;
        if (table.laidThisTurn)
        {
            return IsColourOwed() ? FairRefusal.ColourDue : FairRefusal.AlreadyLaid;
        }

        if (table.drewThisTurn)
        {
            return FairRefusal.DrawNotAllowed;
        }

        // Drawing gives the call up: the seat no longer lays its second-to-last card.
        if (table.findSeat(actor)!.isCallOpen)
        {
            table.makeCall(actor);
            Broadcast(Message(Messages.Call, actor, 0));
        }

        if (DrawFor(actor, FairCardsReason.Drew) is null || Table.playable(actor).Count == 0)
        {
            EndTurn(now);
            return FairRefusal.None;
        }

        OfferCallIfDue(actor);
        return FairRefusal.None;
    }

    private FairRefusal Pass(int actor, object?[] args, TimeSpan now)
    {
        var refusal = TurnAct(actor, args, 1);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        if (!Table.drewThisTurn || Table.laidThisTurn)
        {
            return FairRefusal.DrawNotAllowed;
        }

        EndTurn(now);
        return FairRefusal.None;
    }

    private FairRefusal Call(int actor, object?[] args)
    {
        var refusal = TurnAct(actor, args, 1);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        // The call comes before the card: once laid, the seat is caught instead.
        if (Table.laidThisTurn || !Table.makeCall(actor))
        {
            return FairRefusal.CallNotDue;
        }

        Broadcast(Message(Messages.Call, actor, 2));
        return FairRefusal.None;
    }

    /// <summary>Any member may catch the acting seat once it has laid with the call open; otherwise the turn's end does.</summary>
    private FairRefusal Catch(int actor, object?[] args)
    {
        if (args.Length != 2 || args[0] is not int serial || args[1] is not int target)
        {
            return FairRefusal.Malformed;
        }

        if (_table is not { phase: TablePhase.Playing } table)
        {
            return FairRefusal.NoRound;
        }

        if (IsBetweenTurns || serial != table.turnSerial || target != table.currentActor || !table.laidThisTurn
            || table.findSeat(target) is not { isCallOpen: true })
        {
            return FairRefusal.CatchNotDue;
        }

        CatchSeat(target);
        return FairRefusal.None;
    }

    /// <summary>The common check of an act in a turn: its shape, a round in play, the sender's turn and serial.</summary>
    private FairRefusal TurnAct(int actor, object?[] args, int count)
    {
        if (args.Length != count || args[0] is not int serial)
        {
            return FairRefusal.Malformed;
        }

        if (_table is not { phase: TablePhase.Playing } table)
        {
            return FairRefusal.NoRound;
        }

        return IsBetweenTurns || !table.isActing(actor) || serial != table.turnSerial
            ? FairRefusal.NotYourTurn
            : FairRefusal.None;
    }

    // ---- The turn ----

    private void GiveTurn(int actor, TimeSpan now)
    {
        var table = Table;
        if (table.findSeat(actor) is not { isActive: true })
        {
            actor = table.nextActive(actor, false);
        }

        DealOwed();
        if (!Table.giveTurn(actor))
        {
            return;
        }

        var turn = Seconds(_settings.TurnSeconds);
        Deadline = now + turn;
        Broadcast(Message(Messages.Turn, actor, Table.turnSerial, (int)turn.TotalMilliseconds));
        OfferCallIfDue(actor);
    }

    private void OfferCallIfDue(int actor)
    {
        if (Table.offerCall(actor))
        {
            Broadcast(Message(Messages.Call, actor, 1));
        }
    }

    /// <summary>A card is on the pile: it lands at once, and ends the turn unless it names a colour first.</summary>
    private void Laid(int actor, int card, TimeSpan now)
    {
        Broadcast(Message(Messages.Laid, actor, card));
        Table.land();
        if (Table.phase == TablePhase.RoundOver)
        {
            EndRound();
            return;
        }

        if (!IsColourOwed())
        {
            EndTurn(now);
        }
    }

    private bool IsColourOwed() => Table.laidThisTurn && Table.colourToMatch == CARD_COLORS.COLOR_BLACK;

    private void NameColour(int actor, int colour)
    {
        Table.setColour(actor, (CARD_COLORS)colour);
        Broadcast(Message(Messages.Colour, actor, colour));
    }

    /// <summary>The time-out rule: a colour owed is picked at random; a seat that drew passes; else the first
    /// fitting number card is laid; else one card is drawn and the turn passes.</summary>
    private void TimeUp(TimeSpan now)
    {
        var table = Table;
        var actor = table.currentActor;
        Broadcast(Message(Messages.TimeUp, actor));
        if (IsColourOwed())
        {
            NameColour(actor, _pick(4));
            EndTurn(now);
            return;
        }

        if (table.drewThisTurn || table.laidThisTurn)
        {
            EndTurn(now);
            return;
        }

        foreach (var card in table.playable(actor))
        {
            if (CardFaces.action(card) == ACTION_CARDS.None)
            {
                table.lay(actor, card);
                Laid(actor, card, now);
                return;
            }
        }

        DrawFor(actor, FairCardsReason.TimeUp);
        EndTurn(now);
    }

    /// <summary>The seat's act is done: a call left open is caught, penalties are dealt, and the next turn waits its gap.</summary>
    private void EndTurn(TimeSpan now)
    {
        var actor = Table.currentActor;
        if (Table.findSeat(actor) is { isCallOpen: true })
        {
            CatchSeat(actor);
        }

        DealOwed();
        _pendingTurn = Table.nextTurn();
        Deadline = now + Seconds(_settings.GapSeconds);
    }

    private void CatchSeat(int actor)
    {
        Table.catchSeat(actor);
        Broadcast(Message(Messages.Caught, actor));
        DealOwed();
    }

    private void EndRound()
    {
        Deadline = null;
        _pendingTurn = TableState.NoActor;
        var table = Table;
        var hands = new List<int>(CardFaces.DeckSize + 8);
        foreach (var seat in table.seats)
        {
            hands.Add(seat.actor);
            hands.Add(seat.cards.Count);
            hands.AddRange(seat.cards);
        }

        Broadcast(Message(Messages.End, table.ranking().ToArray(), hands.ToArray()));
    }

    // ---- Cards ----

    private int? DrawFor(int actor, FairCardsReason why)
    {
        if (Table.pile.Count == 0)
        {
            Refill();
        }

        if (Table.draw(actor) is not { } card)
        {
            return null;
        }

        GiveCards(actor, [card], why);
        return card;
    }

    private void DealOwed()
    {
        if (Table.owed.Count == 0)
        {
            return;
        }

        var given = new List<(int actor, List<int> cards)>(2);
        while (Table.owed.Count > 0)
        {
            if (Table.pile.Count == 0)
            {
                Refill();
            }

            if (Table.drawOwed() is not { card: { } card } dealt)
            {
                continue;
            }

            var index = given.FindIndex(g => g.actor == dealt.actor);
            if (index < 0)
            {
                given.Add((dealt.actor, [card]));
            }
            else
            {
                given[index].cards.Add(card);
            }
        }

        foreach (var (actor, cards) in given)
        {
            GiveCards(actor, [.. cards], FairCardsReason.Owed);
        }
    }

    /// <summary>The cards go to their seat's member by identity and to everyone else as so many backs.</summary>
    private void GiveCards(int actor, int[] cards, FairCardsReason why)
    {
        var backs = new int[cards.Length];
        Array.Fill(backs, FairProtocol.Hidden);
        var toOthers = Message(Messages.Cards, actor, backs, (int)why);
        foreach (var member in _present)
        {
            _send(member, member == actor ? Message(Messages.Cards, actor, cards, (int)why) : toOthers);
        }
    }

    /// <summary>
    /// The discards but the newest go back into the pile, shuffled afresh: unshuffled, everyone would know
    /// the pile's order from the cards they saw laid.
    /// </summary>
    private void Refill()
    {
        if (!Table.refill())
        {
            return;
        }

        var snapshot = Table.capture();
        var pile = snapshot.pile.ToArray();
        Shuffle(pile);
        _table = TableState.restore(snapshot with { pile = [.. pile] })!;
        Broadcast(Message(Messages.Refill, Table.pile.Count));
    }

    private void Shuffle(int[] cards)
    {
        for (var i = cards.Length - 1; i > 0; i--)
        {
            var j = _pick(i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
    }

    // ---- Messages ----

    private void SendView(int actor, TimeSpan now)
    {
        var table = Table;
        var seats = new int[table.seats.Count];
        var counts = new int[seats.Length];
        var open = new List<int>(1);
        for (var i = 0; i < seats.Length; i++)
        {
            var seat = table.seats[i];
            seats[i] = seat.actor;
            counts[i] = seat.cards.Count;
            if (seat.isCallOpen)
            {
                open.Add(seat.actor);
            }
        }

        var flags = FairViewFlags.None;
        if (table.drewThisTurn)
        {
            flags |= FairViewFlags.Drew;
        }

        if (table.laidThisTurn)
        {
            flags |= FairViewFlags.Laid;
        }

        if (table.phase != TablePhase.Playing)
        {
            flags |= FairViewFlags.Over;
        }

        var running = table.phase == TablePhase.Playing && !IsBetweenTurns && table.currentActor != TableState.NoActor;
        var left = running && Deadline is { } due ? Math.Max(0, (int)(due - now).TotalMilliseconds) : 0;
        var hand = table.findSeat(actor) is { } own ? own.cards.ToArray() : [];
        _send(actor, Message(
            Messages.View, seats, hand, counts, table.topCard ?? FairProtocol.Hidden, (int)table.colourToMatch,
            table.rankToMatch, table.direction, running ? table.currentActor : TableState.NoActor, table.turnSerial,
            table.pile.Count, (int)flags, open.ToArray(), left));
    }

    private void Broadcast(ServerMessage message)
    {
        foreach (var member in _present)
        {
            _send(member, message);
        }
    }

    private static ServerMessage Message(string method, params object?[] args) =>
        ServerMessage.Call(FairProtocol.ServerActor, method, ValueCodec.EncodeArguments(args));

    private static TimeSpan Seconds(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds));
}
