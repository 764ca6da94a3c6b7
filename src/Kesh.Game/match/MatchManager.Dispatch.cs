/*
 * Takes each incoming remote call through a fixed row of checks and hands it to its receiver, most
 * of which live in the rest of this class. The path runs from dispatch (who sent it, are its
 * arguments well formed, is this table waiting to be handed the round) to apply, which tests the
 * table's state and picks the receiver. A step that refuses returns its reason as text, and null
 * means there is nothing to refuse; drop turns a reason into a count and at most one log line. The
 * order matters: apply casts arguments without looking, because their shape has been checked
 * before it runs.
 */
using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// Every remote call that reaches this client passes here: the catalogue says who may send it and what its
// arguments are, and the table's state says whether it can apply now. A call that fails any check is
// dropped before it touches anything, logged once per sender and call in a round, and counted by reason;
// the counts, each with one call as a sample, are written when the round ends.
public sealed partial class MatchManager
{
    /// <summary>
    /// Bounds for a profile picture's number; an incoming number outside them is pulled to the
    /// nearer end, not refused.
    /// </summary>
    public const int AVATAR_FIRST = 1;
    public const int AVATAR_LAST = 12;

    /// <summary>The most reasons counted in a round; the rest are counted together.</summary>
    public const int DROP_REASONS_KEPT = 24;

    /// <summary>
    /// Calls the catalogue does not know share the name "?", so a sender that makes up many method
    /// names still gets one line here, not one per name.
    /// </summary>
    private readonly HashSet<(int Sender, string Call)> mDroppedLogged = [];
    /// <summary>
    /// Keyed by the reason's text. The sample is the first call counted under that reason; later
    /// ones only raise the count.
    /// </summary>
    private readonly Dictionary<string, (int Count, string Sample)> mDropCounts = new(StringComparer.Ordinal);

    /// <summary>Calls dropped since the table was made, for tests and the log.</summary>
    public int droppedCallCount { get; private set; }

    private void onCallReceived(RemoteCall call) => dispatch(call);

    /// <summary>Checks one incoming call and runs its receiver; false when it was dropped.</summary>
    public bool dispatch(RemoteCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        // Asked before the catalogue: a call taken here returns at once, so none of the checks
        // below see it and it reaches neither the drop counts nor the replay.
        if (takeFairCall(call))
        {
            return true;
        }

        var rule = RemoteCallCatalogue.find(call.Method);
        if (rule is null)
        {
            // A newer client's call: not ours to understand.
            return drop(call, "unknown call");
        }

        // Everything after this relies on it: the casts of args to int, int[] and string would
        // throw on a wrong kind. Optional trailing arguments are still tested by count where they
        // are read.
        if (!RemoteCallCatalogue.hasShape(rule, call.Arguments))
        {
            return drop(call, "arguments of the wrong number or kind");
        }

        var room = mRoomClient?.CurrentRoom;
        var sender = call.SenderActorNumber;
        // Also true when this client is in no room at all, so a call that arrives after leaving is
        // dropped here.
        if (room?.GetPlayer(sender) is null)
        {
            return drop(call, "sender is not in the room");
        }

        if (call.Method == RemoteCallCatalogue.TABLE_HANDED)
        {
            adoptStandInFrom(sender);
        }

        var args = call.Arguments;
        switch (rule.Sender)
        {
            // Measured against the master this table follows, not always the room's own. With room
            // master 1 replaced by acting master 2, a call from 2 passes and one from 1 is
            // dropped.
            case CallSender.Master when sender != masterActor():
                return drop(call, "only the master client may send it");
            // The first argument is the player the call speaks for. A call naming 3 passes from 3
            // itself, and from another sender only when isMasterActingFor accepts that sender for
            // seat 3.
            case CallSender.NamedPlayer when (int)args[0]! != sender && !isMasterActingFor((int)args[0]!, sender):
                return drop(call, "it names another player than its sender");
        }

        // While this table waits to be handed the round, this decides which calls are held off;
        // null lets the call go on.
        if (whileAwaitingTable(call) is { } waiting)
        {
            return drop(call, waiting);
        }

        // Handled here because apply has no case for it and would answer "unknown call". Returning
        // early also keeps it out of the replay and away from the turn watch below.
        if (call.Method == RemoteCallCatalogue.TABLE_HANDED)
        {
            if (onTableHanded(args) is { } refused)
            {
                return drop(call, refused);
            }

            // Handed at a turn's start rather than its end: that turn is this table's to run.
            mGameComp?.resumeTurnStart();
            return true;
        }

        var why = apply(call.Method, sender, args);
        // Recorded only after the receiver ran without a refusal, so dropped calls never enter the
        // replay. The table is read afresh, since the receiver may have changed it.
        if (why is null)
        {
            mGameComp?.mReplay?.accepted(sender, call.Method, args);
        }

        // The three names form one pattern, so the null test covers them all: a refused act does
        // not restart the wait.
        if (why is null && call.Method is "onCardDroppedByOtherPlayer" or "onAddNewCardToPlayer" or "onColorChangedByPlayer")
        {
            // The seat is playing: its act starts the wait for the rest of the turn afresh.
            armTurnWatch(Timer.TURN_TIME + TURN_GRACE);
            noteTurnActivity();
        }

        // drop returns false, so the result is true only for an applied call, and drop runs only
        // when there is a reason.
        return why is null || drop(call, why);
    }

    /// <summary>
    /// Counts the call, then decides whether it also earns a log line. The result is false in each
    /// case, so a caller can return it directly.
    /// </summary>
    private bool drop(RemoteCall call, string reason)
    {
        droppedCallCount++;
        // Keeps the summary short whatever arrives: with 24 reasons held, a 25th new one is
        // counted as "other reasons", while those already held go on under their own names. The
        // table therefore never grows past 25 entries.
        var key = mDropCounts.Count < DROP_REASONS_KEPT || mDropCounts.ContainsKey(reason) ? reason : "other reasons";
        mDropCounts[key] = mDropCounts.TryGetValue(key, out var seen)
            ? (seen.Count + 1, seen.Sample)
            : (1, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{call.Method} from actor {call.SenderActorNumber}"));

        // The set of first lines is bounded by the room's members times the catalogue; an order refused
        // by the rules has its own line already.
        if (!mRefusedThisCall && mDroppedLogged.Add((call.SenderActorNumber, RemoteCallCatalogue.find(call.Method)?.Name ?? "?")))
        {
            // When the call was already reported as a refused order, the pair is not added to the
            // set either, so a later plain drop of the same call from that sender still gets its
            // first line.
            MatchLog.dropped(World.Log, call.Method, call.SenderActorNumber, reason);
        }

        // The mark belongs to one call; left standing, it would silence the line of the next drop.
        mRefusedThisCall = false;

        return false;
    }

    /// <summary>The round's drops by reason, each with a sample, in one line; then the counts start again.</summary>
    public void writeDropSummary()
    {
        if (mDropCounts.Count == 0)
        {
            return;
        }

        var sb = new System.Text.StringBuilder();
        foreach (var (reason, (count, sample)) in mDropCounts)
        {
            // Gives, for example, "3 x not a colour (e.g. onColorChangedByPlayer from actor 2); 1
            // x no table (e.g. dealACK from actor 3)".
            sb.Append(sb.Length == 0 ? "" : "; ")
                .Append(System.Globalization.CultureInfo.InvariantCulture, $"{count} x {reason} (e.g. {sample})");
        }

        MatchLog.dropCounts(World.Log, sb.ToString());
        // Only the counts by reason start again; droppedCallCount runs on.
        mDropCounts.Clear();
    }

    /// <summary>
    /// Throws on a missing, null or non-int argument, so use it only behind hasShape, and test
    /// args.Count first for an optional one.
    /// </summary>
    private static int arg(IReadOnlyList<object?> args, int i) => (int)args[i]!;

    /// <summary>Checks the state for one call and runs it; the reason it cannot apply, or null when it ran.</summary>
    private string? apply(string method, int sender, IReadOnlyList<object?> args)
    {
        var table = mGameComp;
        if (table is null)
        {
            return "no table";
        }

        switch (method)
        {
            case "setNextPlayerTurn":
                {
                    if (!isPlaying(table))
                    {
                        return "no round is running";
                    }

                    if (table.findPlayer(arg(args, 0)) is not { mIsActive: true })
                    {
                        return "not an active seat";
                    }

                    // The table works out for itself whether this turn may be given. A
                    // contradiction goes through refuseOrder, not out as a plain reason; the same
                    // holds for catches, refills, directions, win orders and seat removals.
                    if (turnRule(table, sender, arg(args, 0)) is { } notGiven)
                    {
                        return refuseOrder(table, sender, "a turn", notGiven);
                    }

                    setNextPlayerTurn(arg(args, 0));
                    return null;
                }

            case "onAckTurnOver":
                {
                    if (!isAction(arg(args, 1)) || table.findPlayer(arg(args, 0)) is null)
                    {
                        return "argument out of range";
                    }

                    // The turn's number is optional. With this table at turn 7, an acknowledgement
                    // of turn 6 is dropped, so a late one cannot count for the turn now running;
                    // one without a number is taken for the current turn.
                    if (args.Count > 2 && arg(args, 2) != table.turnSerial)
                    {
                        return "acknowledges a turn that has moved on";
                    }

                    // The first argument names the seat whose turn it is; the one who acknowledges
                    // is the sender.
                    receiveTurnOverAck(sender, arg(args, 1));
                    return null;
                }

            case "onNewCardTakenACK":
                {
                    if (table.findPlayer(arg(args, 0)) is null)
                    {
                        return "argument out of range";
                    }

                    if (args.Count > 1 && arg(args, 1) != table.turnSerial)
                    {
                        return "acknowledges a turn that has moved on";
                    }

                    receiveNewCardAck(sender);
                    return null;
                }

            case "dealACK":
                if (arg(args, 0) != sender)
                {
                    return "acknowledges for another player";
                }

                // Index -1 with the cards dealt is the gap between the deal and the first turn.
                // Once a turn has been given, late deal acknowledgements have nothing left to
                // release.
                if (!mCardsDealtThisRound || table.mCurPlayerIndex != -1)
                {
                    return "no deal is waiting for acknowledgements";
                }

                receiveDealAck(sender);
                return null;

            case "onCatchToPlayer":
                if (!isPlaying(table) || table.findPlayer(arg(args, 0)) is null)
                {
                    return "no such seat in a running round";
                }

                if (catchRule(table, arg(args, 0)) is { } noCatch)
                {
                    return refuseOrder(table, sender, "a catch", noCatch);
                }

                onCatchToPlayer(arg(args, 0));
                return null;

            case "onCardDroppedByOtherPlayer":
                return checkAndDropCard(table, sender, args);

            case "onAddNewCardToPlayer":
                {
                    var why = checkActingSeat(table, sender);
                    if (why is not null)
                    {
                        return why;
                    }

                    // One draw a turn, and only before laying. The reverse is open:
                    // checkAndDropCard looks only at laidThisTurn, so a seat may draw and then
                    // lay.
                    if (table.drewThisTurn || table.laidThisTurn)
                    {
                        return "the seat has drawn or laid already this turn";
                    }

                    onAddNewCardToPlayer(arg(args, 0));
                    return null;
                }

            case "onColorChangedByPlayer":
                {
                    var color = arg(args, 0);
                    // The limit is yellow, not black as for a laid card: black is the colourless
                    // state the choice has to end.
                    if (color is < 0 or > (int)CARD_COLORS.COLOR_YELLOW)
                    {
                        return "not a colour";
                    }

                    var why = checkActingSeat(table, sender);
                    if (why is not null)
                    {
                        return why;
                    }

                    // All three must hold: the top card is black, it was laid in this very turn,
                    // and the table's colour is still black. Once a colour stands, a second choice
                    // is refused.
                    if (table.getLastDroppedCard() is not { COLOR: CARD_COLORS.COLOR_BLACK } || !table.laidThisTurn
                        || table.DROPPED_CARD_COLOR != CARD_COLORS.COLOR_BLACK)
                    {
                        return "no colourless card of this turn waits for a colour";
                    }

                    onColorChangedByPlayer(color);
                    return null;
                }

            case "onReloadDeck":
                if (!isPlaying(table))
                {
                    return "no round is running";
                }

                if (args.Count > 0 && arg(args, 0) is < 0 or > Deck.DECK_SIZE)
                {
                    return "argument out of range";
                }

                if (refillRule(table) is { } noRefill)
                {
                    return refuseOrder(table, sender, "a refill", noRefill);
                }

                // -1 lies outside the accepted range of 0 to DECK_SIZE and tells the receiver that
                // no number was sent.
                onReloadDeck(args.Count > 0 ? arg(args, 0) : -1);
                return null;

            case "onKESHShownToPlayer":
            case "onKeshHiddenByPlayer":
            case "onKESHannouncedByPlayer":
                {
                    if (!isPlaying(table) || table.findPlayer(arg(args, 0)) is null)
                    {
                        return "no such seat in a running round";
                    }

                    if (sender == localActorNumber())
                    {
                        // The own seat's flag was set when the call was sent; its echo, behind a call or a
                        // lay made since, would raise it again on this table only.
                        return null;
                    }

                    // Showing has no rule of its own; announcing and withdrawing are judged by the
                    // sender's state at this table.
                    var notGiven = method switch
                    {
                        "onKESHannouncedByPlayer" => callRule(table, sender),
                        "onKeshHiddenByPlayer" => withdrawRule(table, sender),
                        _ => null,
                    };
                    if (notGiven is not null)
                    {
                        return notGiven;
                    }

                    if (method == "onKESHShownToPlayer")
                    {
                        onKESHShownToPlayer(arg(args, 0));
                    }
                    else if (method == "onKeshHiddenByPlayer")
                    {
                        onKeshHiddenByPlayer(arg(args, 0));
                    }
                    else
                    {
                        onKESHannouncedByPlayer(arg(args, 0));
                    }

                    return null;
                }

            case "onWaitTimeOver":
                {
                    // Seats may be set on an empty table or on one reset for the next round;
                    // anywhere between, a new seating would break into a running game.
                    if (table.mPlayers.Count > 0 && !table.mIsResetForNewGame)
                    {
                        return "the game has started already";
                    }

                    int[]? seats = args.Count > 0 ? (int[])args[0]! : null;
                    if (seats is not null && !isSeatList(seats, localActorNumber()))
                    {
                        return "not a list of this room's seats";
                    }

                    onWaitTimeOver(seats);
                    return null;
                }

            case "setCardIndices":
                {
                    var indices = (int[])args[0]!;
                    if (!isCardOrder(indices))
                    {
                        return "not an order of the 54 cards";
                    }

                    // A deal is due only with the seats set and no cards out yet, so a repeated
                    // order cannot deal twice.
                    if (!mGameStarted || table.mPlayers.Count == 0 || mCardsDealtThisRound)
                    {
                        return "no deal is due";
                    }

                    // The order is only kept here. The cards are dealt by continueSharedDeal once
                    // the seated members' values are in and give this same order.
                    return receiveOrder(indices);
                }

            case "onLeaveRoom":
                if (mGameStarted)
                {
                    return "the game has started";
                }

                onLeaveRoom();
                return null;

            case "onPlayAgainReqToMaster":
            case "onPlayAgain":
            case "cardCreatedAck":
                return applyHandshake(method, sender, table);

            case "onProfileInfoUpdate":
                {
                    if (table.findPlayer(sender) is null)
                    {
                        return "not seated here";
                    }

                    // An odd number is no reason to lose the name sent with it: 0 becomes 1 and 40
                    // becomes 12. The seat updated is the sender's; the first argument is not
                    // read.
                    var picture = Math.Clamp(arg(args, 1), AVATAR_FIRST, AVATAR_LAST);
                    var name = ProfileSelector.cleanName((string)args[2]!);

                    // The address is fetched only under the social picture rules; the avatar stands in meanwhile.
                    table.updateProfileInfo(sender, picture, name.Length > 0 ? name : "Guest", (string)args[3]!);
                    return null;
                }

            case "onGameResultRecvd":
                {
                    var order = (int[])args[0]!;
                    if (!isSeatOrder(table, order))
                    {
                        return "not an order of this table's seats";
                    }

                    // The ranking is checked only while the round still runs here; the test that
                    // each seat appears once applies at any time.
                    if (isPlaying(table) && resultRule(table, order) is { } notRanked)
                    {
                        return refuseOrder(table, sender, "a win order", notRanked);
                    }

                    onGameResultRecvd(order);
                    return null;
                }

            case "onReceivedChatMessge":
                // The name and actor the message carries are the sender's word; its seat is shown instead.
                return onReceivedChatMessge(sender, (string)args[1]!);

            case "onSetPlayDirection":
                {
                    var direction = arg(args, 0);
                    if (direction is not (GameScene.DIRECTION_CLOCKWISE or GameScene.DIRECTION_ANTICLOCKWISE))
                    {
                        return "not a direction";
                    }

                    // directionRule needs a round in play to compare with; outside one, either
                    // valid direction is set as given.
                    if (isPlaying(table) && directionRule(table, direction) is { } notTurned)
                    {
                        return refuseOrder(table, sender, "a direction", notTurned);
                    }

                    table.setDirection(direction);
                    return null;
                }

            case RemoteCallCatalogue.TABLE_DIGEST:
                return receiveDigest(sender, arg(args, 0), digestOf(arg(args, 1), arg(args, 2)));

            case RemoteCallCatalogue.TABLE_DIVERGED:
                // Only the value 1 sets the flag; a missing argument or another number leaves it
                // false.
                onTableDiverged(arg(args, 0), args.Count > 1 && arg(args, 1) == 1);
                return null;

            case RemoteCallCatalogue.MASTER_REPLACED:
                // The optional third argument is a successor passed over because it was silent
                // too; 0 means none. With members 1, 2 and 3 in order, 3 names 1 as stopped and 2
                // as skipped. onMasterReplaced checks that claim against the room's order.
                return onMasterReplaced(sender, arg(args, 0), args.Count > 2 ? arg(args, 2) : 0);

            // removalRule judges while a round runs, dealRemovalRule while the deal is gathered;
            // in neither state is a rule asked.
            case RemoteCallCatalogue.SEAT_REMOVED:
                // A seat out of the room is taken off where the master's removal puts it, on every table
                // alike; only a seat still in the room needs the rule that it stayed silent. A table waiting
                // to be handed the round cannot judge that: its turn and acknowledgements stopped at the cut.
                if (!mAwaitingTable && mRoomClient?.CurrentRoom?.GetPlayer(arg(args, 0)) is not null
                    && (isPlaying(table) ? removalRule(table, arg(args, 0)) : mGatheringDeal ? dealRemovalRule(table, arg(args, 0)) : null) is { } notSilent)
                {
                    return refuseOrder(table, sender, "a seat removal", notSilent);
                }

                onSeatRemoved(arg(args, 0));
                return null;

            case RemoteCallCatalogue.PLAY_AGAIN_YES:
                return receivePlayAgainYes(sender, table);

            case RemoteCallCatalogue.DEAL_COMMIT:
                return receiveCommit(sender, arg(args, 0), (string)args[1]!);

            case RemoteCallCatalogue.DEAL_REVEAL:
                return receiveReveal(sender, arg(args, 0), (string)args[1]!);

            default:
                // Reached by a call the catalogue knows but this switch does not, so a new
                // catalogue entry needs its case here as well.
                return "unknown call";
        }
    }

    /// <summary>The next-round handshake of a full private room, after a round has ended.</summary>
    private string? applyHandshake(string method, int sender, GameScene table)
    {
        // Outside private rooms the handshake also needs every seat's yes, and the request to the
        // master is not accepted as a call.
        if (!mPrivate)
        {
            return applyAgainHandshake(method, sender, table);
        }

        if (!mGameStarted)
        {
            return "not a private room";
        }

        // The steps follow one another: request and start need a finished round, the
        // acknowledgement a table already reset. A call out of that order fails its guard and
        // falls to the default.
        switch (method)
        {
            case "onPlayAgainReqToMaster" when table.mIsGameOver && isMasterClient():
                onPlayAgainReqToMaster();
                return null;
            case "onPlayAgain" when table.mIsGameOver:
                onPlayAgain();
                return null;
            case "cardCreatedAck" when table.mIsResetForNewGame && isMasterClient():
                receiveCardCreatedAck(sender);
                return null;
            default:
                return "no next round is being prepared";
        }
    }

    /// <summary>
    /// Relies on None and Wild being the lowest and highest actions; one added beyond either end
    /// would be refused as "not a card".
    /// </summary>
    private static bool isAction(int action) => action is >= (int)ACTION_CARDS.None and <= (int)ACTION_CARDS.Wild;

    /// <summary>
    /// Already true between the deal and the first turn, which is what lets setNextPlayerTurn give
    /// that turn. Code that needs a running turn must test mCurPlayerIndex too, as checkActingSeat
    /// does.
    /// </summary>
    private bool isPlaying(GameScene table) =>
        mGameStarted && table.mPlayers.Count > 0 && !table.mIsGameOver && !table.mIsEndGame && mCardsDealtThisRound;

    /// <summary>The sender owns the seat with the turn, and that seat is still in play.</summary>
    private string? checkActingSeat(GameScene table, int sender)
    {
        if (!isPlaying(table) || table.mCurPlayerIndex < 0)
        {
            return "no turn is running";
        }

        var current = table.playerAtSeat(table.mCurPlayerIndex);
        if (current is null || (current.mID != sender && !isMasterActingFor(current.mID, sender)))
        {
            return "it is not the sender's turn";
        }

        if (!current.mIsActive)
        {
            return "the seat has left";
        }

        // Tested last: after a turn has ended, its owner still has the seat index until the next
        // turn is given, and must not act in that gap.
        return table.hasTurnEnded() ? "the turn has ended" : null;
    }

    private string? checkAndDropCard(GameScene table, int sender, IReadOnlyList<object?> args)
    {
        var why = checkActingSeat(table, sender);
        if (why is not null)
        {
            return why;
        }

        int color = arg(args, 1), rank = arg(args, 2), action = arg(args, 3), score = arg(args, 4);
        // Comes before the casts below, since casting an int to an enum accepts any number.
        if (color is < 0 or > (int)CARD_COLORS.COLOR_BLACK || rank is < 0 or > RANK_WILD || !isAction(action))
        {
            return "not a card";
        }

        if (table.laidThisTurn)
        {
            return "the seat has laid a card already this turn";
        }

        var player = table.playerAtSeat(table.mCurPlayerIndex)!;
        // Looks for the card in this table's copy of the hand by all four values; null means the
        // seat does not hold it here.
        var card = player.getCard((CARD_COLORS)color, rank, (ACTION_CARDS)action, score);
        if (card is null || table.mKESH is null
            || !table.mKESH.getDroppableCardList(player.mCards, table.DROPPED_CARD_RANK, table.DROPPED_CARD_COLOR).Contains(card))
        {
            // An honest client only lays what it holds and what fits, so this table and the sender's differ.
            tableBroken(table.turnSerial, $"actor {sender} laid a card (colour {color}, rank {rank}) that is not in its hand here or does not fit");
            return "the seat does not hold that card, or it does not fit";
        }

        onCardDroppedByOtherPlayer(arg(args, 0), color, rank, action, score);
        return null;
    }

    /// <summary>Distinct actor numbers, two to four of them, this client's among them.</summary>
    private bool isSeatList(int[] seats, int self)
    {
        // The list must be exactly MIN_PLAYERS long as well as within two to four.
        if (seats.Length < 2 || seats.Length > 4 || seats.Length != MIN_PLAYERS)
        {
            return false;
        }

        var hasSelf = false;
        for (var i = 0; i < seats.Length; i++)
        {
            // Zero stands for "no actor" elsewhere in this class, so it cannot name a seat.
            if (seats[i] <= 0)
            {
                return false;
            }

            // Compares each number with those before it: in 3, 5, 3 the last one meets the first
            // and the list is refused.
            for (var j = 0; j < i; j++)
            {
                if (seats[j] == seats[i])
                {
                    return false;
                }
            }

            hasSelf |= seats[i] == self;
        }

        return hasSelf;
    }

    /// <summary>Each seated actor exactly once.</summary>
    private static bool isSeatOrder(GameScene table, int[] order)
    {
        // Equal length plus one match per seat leaves no room for strangers or repeats. For seats
        // 1, 2, 3 the order 1, 2, 2 fails at seat 2 with two matches, and 1, 2, 9 fails at seat 3
        // with none.
        if (order.Length != table.mPlayers.Count)
        {
            return false;
        }

        foreach (var p in table.mPlayers)
        {
            var n = 0;
            foreach (var a in order)
            {
                n += a == p.mID ? 1 : 0;
            }

            if (n != 1)
            {
                return false;
            }
        }

        return true;
    }
}
