using Kesh.Rooms;
using Kesh.Rooms.Fair;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;
using Requests = Kesh.Rooms.Fair.FairProtocol.Requests;

namespace Kesh.Game;

/// <summary>What happened at a fair table, for the presentation to show: who, and the cards it concerns.</summary>
public enum FairEventKind
{
    Dealt,
    Turn,
    Laid,
    Colour,
    Cards,
    Refill,
    CallOffered,
    CallMade,
    CallWithdrawn,
    Caught,
    TimeUp,
    Ended,
    Refused,

    /// <summary>The server's view came again (after a rejoin): the whole table is as it says.</summary>
    Viewed,
}

/// <summary>One event of a fair table; <see cref="cards"/> holds identities, or <see cref="FairProtocol.Hidden"/> for backs.</summary>
public sealed record FairEvent(FairEventKind kind, int actor, int[] cards, int value = 0);

/// <summary>
/// The table of a fair room as this client may know it: its own hand by card identity, the other seats as
/// counts, the open card, the colour and rank to match, whose turn it is. The server holds the truth; this
/// view takes its messages in (<see cref="take"/>, from the frame loop) and asks it for acts, and the table's
/// presentation shows the <see cref="changed"/> events as they come. It never guesses a hidden card.
/// </summary>
public sealed class FairTableView
{
    private readonly IRoomClient mClient;
    private readonly List<int> mHand = [];
    private readonly Dictionary<int, int> mCounts = [];
    private int[] mSeats = [];

    public FairTableView(IRoomClient client) => mClient = client ?? throw new ArgumentNullException(nameof(client));

    public event Action<FairEvent>? changed;

    public int localActor => mClient.LocalPlayer.ActorNumber;

    /// <summary>The seats in the order of play, by actor number.</summary>
    public IReadOnlyList<int> seats => mSeats;

    public IReadOnlyList<int> hand => mHand;

    public int? topCard { get; private set; }

    public CARD_COLORS colourToMatch { get; private set; }

    public int rankToMatch { get; private set; }

    public int currentActor { get; private set; } = TableState.NoActor;

    public int turnSerial { get; private set; }

    /// <summary>The running turn's length as the server gave it.</summary>
    public float turnSeconds { get; private set; }

    public bool isCallOffered { get; private set; }

    /// <summary>Cards left in the server's draw pile, as its last view or refill said.</summary>
    public int pileCount { get; private set; }

    /// <summary>The direction of play, as the server keeps it.</summary>
    public int direction { get; private set; }

    public bool drewThisTurn { get; private set; }

    public bool laidThisTurn { get; private set; }

    /// <summary>The win order once the round is over; null before.</summary>
    public int[]? winOrder { get; private set; }

    /// <summary>Every hand at the round's end, as actor, count, cards...; null before.</summary>
    public int[]? finalHands { get; private set; }

    public bool isDealt => mSeats.Length > 0;

    public bool isMyTurn => currentActor == localActor && winOrder is null;

    public int countOf(int actor) => mCounts.GetValueOrDefault(actor);

    public bool fits(int card) =>
        CardFaces.isCard(card)
        && (CardFaces.colour(card) == colourToMatch || CardFaces.rank(card) == rankToMatch || CardFaces.isColourless(card));

    /// <summary>Whether the local player may lay this card now, as the server will judge it.</summary>
    public bool canLay(int card) => isMyTurn && !mAsked && !laidThisTurn && mHand.Contains(card) && fits(card);

    public bool isColourOwed => isMyTurn && !mAsked && laidThisTurn && colourToMatch == CARD_COLORS.COLOR_BLACK;

    /// <summary>An act of the turn was asked and its answer has not come: a second one now would be refused.</summary>
    public bool isAsking => mAsked;

    private bool mAsked;

    /// <summary>
    /// Whether the running turn waits for the local player: a colour owed, or nothing laid yet and either no
    /// draw yet or a card that fits after it. Otherwise the server is ending the turn.
    /// </summary>
    public bool isAwaitingMe => isColourOwed || (isMyTurn && !mAsked && !laidThisTurn && (!drewThisTurn || mHand.Exists(fits)));

    // ---- Requests: the server answers with the act, or refuses it ----

    public void lay(int card) => askAct(Requests.Lay, turnSerial, card);

    public void chooseColour(CARD_COLORS colour) => askAct(Requests.Colour, turnSerial, (int)colour);

    public void draw() => askAct(Requests.Draw, turnSerial);

    public void pass() => askAct(Requests.Pass, turnSerial);

    public void makeCall()
    {
        // Asked once: a second tap before the server's answer would be refused as not due.
        isCallOffered = false;
        ask(Requests.Call, turnSerial);
    }

    /// <summary>Asks for this client's view again, after a rejoin or when it is in doubt.</summary>
    public void askView() => ask(Requests.View);

    private void ask(string method, params object?[] args) => mClient.SendCall(method, CallTarget.MasterClient, args);

    // The turn's acts go one at a time: each answer (the act, the cards, the next turn, a refusal) frees the next.
    private void askAct(string method, params object?[] args)
    {
        mAsked = true;
        ask(method, args);
    }

    /// <summary>Takes a call in; true when it was the table's (sent by the server), whatever it said.</summary>
    public bool take(RemoteCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (call.SenderActorNumber != FairProtocol.ServerActor || !FairProtocol.IsFairMethod(call.Method))
        {
            return false;
        }

        var a = call.Arguments;
        if (call.Method is Messages.Turn or Messages.View or Messages.End or Messages.Refused
            || (call.Method is Messages.Laid or Messages.Colour or Messages.TimeUp && a.Count > 0 && a[0] is int who && who == localActor)
            || (call.Method is Messages.Cards && a.Count == 3 && a[0] is int drawer && drawer == localActor && a[2] is (int)FairCardsReason.Drew))
        {
            mAsked = false;
        }

        switch (call.Method)
        {
            case Messages.View when a.Count == 13 && a[0] is int[] s && a[1] is int[] h && a[2] is int[] c:
                onView(s, h, c, a);
                break;
            case Messages.Turn when a.Count == 3 && a[0] is int actor && a[1] is int serial && a[2] is int ms:
                (currentActor, turnSerial, turnSeconds) = (actor, serial, ms / 1000f);
                (drewThisTurn, laidThisTurn, isCallOffered) = (false, false, false);
                raise(FairEventKind.Turn, actor);
                break;
            case Messages.Laid when a.Count == 2 && a[0] is int actor && a[1] is int card && CardFaces.isCard(card):
                onLaid(actor, card);
                break;
            case Messages.Colour when a.Count == 2 && a[0] is int actor && a[1] is int colour:
                colourToMatch = (CARD_COLORS)colour;
                raise(FairEventKind.Colour, actor, value: colour);
                break;
            case Messages.Cards when a.Count == 3 && a[0] is int actor && a[1] is int[] cards && a[2] is int why:
                onCards(actor, cards, why);
                break;
            case Messages.Refill when a.Count == 1 && a[0] is int pile:
                pileCount = pile;
                raise(FairEventKind.Refill, TableState.NoActor, value: pile);
                break;
            case Messages.Call when a.Count == 2 && a[0] is int actor && a[1] is int what:
                if (actor == localActor)
                {
                    isCallOffered = what == 1;
                }

                raise(what switch { 1 => FairEventKind.CallOffered, 2 => FairEventKind.CallMade, _ => FairEventKind.CallWithdrawn }, actor);
                break;
            case Messages.Caught when a.Count == 1 && a[0] is int actor:
                raise(FairEventKind.Caught, actor);
                break;
            case Messages.TimeUp when a.Count == 1 && a[0] is int actor:
                raise(FairEventKind.TimeUp, actor);
                break;
            case Messages.End when a.Count == 2 && a[0] is int[] order:
                winOrder = order;
                finalHands = a[1] as int[];
                raise(FairEventKind.Ended, TableState.NoActor, order);
                break;
            case Messages.Refused when a.Count == 2 && a[0] is int code:
                raise(FairEventKind.Refused, localActor, value: code);
                break;
        }

        return true;
    }

    private void onView(int[] seatList, int[] handList, int[] counts, IReadOnlyList<object?> a)
    {
        var first = !isDealt;
        mSeats = seatList;
        mHand.Clear();
        mHand.AddRange(handList);
        mCounts.Clear();
        for (var i = 0; i < seatList.Length && i < counts.Length; i++)
        {
            mCounts[seatList[i]] = counts[i];
        }

        topCard = a[3] is int top && CardFaces.isCard(top) ? top : null;
        colourToMatch = a[4] is int colour ? (CARD_COLORS)colour : colourToMatch;
        rankToMatch = a[5] is int rank ? rank : rankToMatch;
        direction = a[6] is int dir ? dir : direction;
        pileCount = a[9] is int pile ? pile : pileCount;
        currentActor = a[7] is int current ? current : TableState.NoActor;
        turnSerial = a[8] is int serial ? serial : turnSerial;
        var flags = a[10] is int f ? (FairViewFlags)f : FairViewFlags.None;
        drewThisTurn = flags.HasFlag(FairViewFlags.Drew);
        laidThisTurn = flags.HasFlag(FairViewFlags.Laid);
        isCallOffered = a[11] is int[] open && Array.IndexOf(open, localActor) >= 0;

        // A view sent again gives what is left of the running turn, not its whole length.
        if (!first && a[12] is int left && left > 0)
        {
            turnSeconds = left / 1000f;
        }

        raise(first ? FairEventKind.Dealt : FairEventKind.Viewed, localActor, handList);
    }

    private void onLaid(int actor, int card)
    {
        if (actor == localActor)
        {
            mHand.Remove(card);
            laidThisTurn = true;
            isCallOffered = false;
        }

        mCounts[actor] = Math.Max(0, countOf(actor) - 1);
        topCard = card;
        (colourToMatch, rankToMatch) = (CardFaces.colour(card), CardFaces.rank(card));
        raise(FairEventKind.Laid, actor, [card]);
    }

    private void onCards(int actor, int[] cards, int why)
    {
        mCounts[actor] = countOf(actor) + cards.Length;
        if (actor == localActor)
        {
            foreach (var c in cards)
            {
                if (CardFaces.isCard(c))
                {
                    mHand.Add(c);
                }
            }

            drewThisTurn |= why == (int)FairCardsReason.Drew && isMyTurn;
        }

        raise(FairEventKind.Cards, actor, cards, why);
    }

    private void raise(FairEventKind kind, int actor, int[]? cards = null, int value = 0) =>
        changed?.Invoke(new FairEvent(kind, actor, cards ?? [], value));
}
