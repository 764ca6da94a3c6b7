using System.Security.Cryptography;
using Kesh.Rooms.Protocol;
using Kesh.Table;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;
using Requests = Kesh.Rooms.Fair.FairProtocol.Requests;

namespace Kesh.Rooms.Fair;

/// <summary>
/// The table of a fair room, held by the server: it shuffles and deals, checks each member's act against
/// the rules, applies it and tells every member what it may see, and acts for a seat whose time runs out.
/// No transport and no clock of its own: its owner passes the time in, calls <see cref="Tick"/> at
/// <see cref="Deadline"/>, and runs one call at a time.
/// </summary>
public sealed partial class FairTable
{
    private readonly FairSettings _settings;
    private readonly Action<int, ServerMessage> _send;
    private readonly Func<int, int> _pick;
    private readonly List<int> _present = new(4);
    private TableState? _table;

    // The round's end as it was sent, for a member back after it.
    private ServerMessage? _ended;
    private ServerMessage? _replay;

    // The round as played, from a deal of this table's own; and the time of the call being run.
    private FairRecord? _record;

    // Owed cards being dealt, kept between acts so that dealing them allocates nothing.
    private readonly List<(int Actor, int Card)> _dealt = new(8);
    private readonly List<int> _cards = new(8);
    private TimeSpan _now;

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
        _record = new FairRecord([.. table.seats.Select(s => s.actor)], order, now);
        _record.Act(now, FairReplayAct.Open, -1, table.topCard!.Value);
        StartFrom(table, now);
    }

    /// <summary>Plays on from a dealt table whose turn has not been given, with every seat's member present.</summary>
    public void StartFrom(TableState table, TimeSpan now)
    {
        _now = now;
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
        _now = now;
        if (_table is not { phase: TablePhase.Playing })
        {
            Deadline = null;
            return;
        }

        if (Deadline is not { } due || now < due)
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
        if (args is null)
        {
            ArgumentNullException.ThrowIfNull(method);
            Refuse(actor, FairRefusal.Malformed, -1);
            return;
        }

        Handle(actor, method, FairArgs.Of(args), now);
    }

    /// <summary>One member's request, its arguments read from its bytes; a refusal goes back to it alone.</summary>
    public void Handle(int actor, string method, FairArgs args, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(method);
        _now = now;
        var refusal = method switch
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
            Refuse(actor, refusal, args.Serial);
        }
    }

    public void Refuse(int actor, FairRefusal refusal, int serial) =>
        _send(actor, Write(Messages.Refused, (int)refusal, serial));

    /// <summary>
    /// A seat's member is back from away: it hears its own view of the table as it is now, and, when the
    /// round ended meanwhile, its end as the others heard it.
    /// </summary>
    public void Back(int actor, TimeSpan now)
    {
        if (_table?.findSeat(actor) is null)
        {
            return;
        }

        _now = now;
        SendView(actor, now);
        if (_ended is { } ended)
        {
            _send(actor, ended);
        }

        if (_replay is { } replay)
        {
            _send(actor, replay);
        }
    }

    /// <summary>A seated member left: its seat keeps its cards and gets no further turn.</summary>
    public void Leave(int actor, TimeSpan now)
    {
        _now = now;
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
        _record?.Act(now, FairReplayAct.Departed, actor);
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
}
