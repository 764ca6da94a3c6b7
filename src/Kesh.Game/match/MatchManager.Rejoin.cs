using Kesh.Rooms;
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

// Back in one's seat. The room holds the seat of a member whose connection was lost while a round runs;
// meanwhile its turns pass by the time-out rule, the master acting for it, and no acknowledgement is waited
// for from it. The lost client reconnects with back-off and takes its seat back; the master (whoever holds
// that role by then) hands it the table at the next turn boundary, and it plays on from there.
public sealed partial class MatchManager
{
    /// <summary>The first wait before reconnecting; it doubles up to <see cref="REJOIN_MAX_DELAY"/>.</summary>
    public const float REJOIN_FIRST_DELAY = 0.5f;

    public const float REJOIN_MAX_DELAY = 8f;

    /// <summary>How long this client keeps trying: the room holds a seat this long by default.</summary>
    public static float REJOIN_WINDOW = 60f;

    // Seats away, by actor: the world time their hold ends.
    private readonly Dictionary<int, double> mAwayUntil = [];

    // Seats back and not yet handed the table; they owe nothing until they have it. Only the master learns
    // when it is handed, so elsewhere a seat may stay here after: a master-to-be then hands it again.
    private readonly HashSet<int> mTableOwed = [];

    private SeatTicket? mRejoinSeat;
    private double mRejoinGiveUpAt;
    private double mReconnectedAt;
    private float mRejoinDelay;
    private bool mAwaitingTable;

    /// <summary>Whether this client lost its connection mid-round and is on its way back to its seat.</summary>
    public bool isRejoining => mRejoinSeat is not null || mAwaitingTable;

    /// <summary>Seconds from each reconnect to this table playing again, for the benchmark's figures.</summary>
    public List<double> rejoinTimes { get; } = [];

    /// <summary>Whether the seat of this actor is held for a member who is away (or back and not yet handed the table).</summary>
    public bool isAway(int actor) => mAwayUntil.ContainsKey(actor) || mTableOwed.Contains(actor);

    /// <summary>Whole seconds left of an away seat's hold; 0 when it is not away.</summary>
    public int awaySecondsLeft(int actor) =>
        mAwayUntil.TryGetValue(actor, out var until) ? (int)Math.Ceiling(Math.Max(0, until - World.Time)) : 0;

    private void subscribeRejoin(IRoomClient client)
    {
        client.PlayerAway += onPlayerAway;
        client.PlayerBack += onPlayerBack;
        client.RejoinedRoom += onRejoinedRoom;
        client.RejoinRoomFailed += onRejoinFailed;
    }

    private void unsubscribeRejoin(IRoomClient client)
    {
        client.PlayerAway -= onPlayerAway;
        client.PlayerBack -= onPlayerBack;
        client.RejoinedRoom -= onRejoinedRoom;
        client.RejoinRoomFailed -= onRejoinFailed;
    }

    private void onPlayerAway(RoomPlayer player, TimeSpan held)
    {
        if (!mGameStarted || mGameComp?.findPlayer(player.ActorNumber) is not { mIsActive: true } seat)
        {
            return;
        }

        RejoinLog.away(World.Log, player.ActorNumber, (int)held.TotalSeconds);
        mAwayUntil[player.ActorNumber] = World.Time + held.TotalSeconds;
        mTableOwed.Remove(player.ActorNumber);
        mGameComp.showAway(seat.mSeatID, true, awaySecondsLeft(player.ActorNumber));
        CancelInvoke(tickAway);
        InvokeRepeating(tickAway, 0.25f, 0.25f);

        if (isFairRoom)
        {
            // The server passes the seat's turns; no client acts for it or waits on it.
            return;
        }

        if (mActingMaster == player.ActorNumber && successorOf(player.ActorNumber, 0) is var next and > 0)
        {
            // The successor that replaced a stopped master is away: the room names no one (its master is the
            // stopped one), so the tables hand the role on by the same rule, here in the room's order.
            mActingMaster = next;
            if (next == localActorNumber())
            {
                MatchLog.newMaster(World.Log, next);
                takeOverMidRound();
            }
        }

        // What the table waited for from that seat is owed no more.
        reevaluateAcks();
        goOnAsFirstBack();
    }

    private void onPlayerBack(RoomPlayer player)
    {
        mAwayUntil.Remove(player.ActorNumber);
        if (!mGameStarted || mGameComp is not { } table || table.findPlayer(player.ActorNumber) is not { mIsActive: true } seat)
        {
            return;
        }

        RejoinLog.back(World.Log, player.ActorNumber);
        seat.mRoomPlayer = player;
        table.showAway(seat.mSeatID, false);
        if (isFairRoom)
        {
            // The server sends it its own view: no table of a client's is handed to it.
            return;
        }

        mTableOwed.Add(player.ActorNumber);
        handOwedTablesAtTurnStart(player.ActorNumber);
    }

    /// <summary>
    /// On the master: a running turn in which nothing was done yet, by a seat that can send nothing meanwhile
    /// (the one back, this master's own, one away), is as good a boundary as its end: no act can overtake the
    /// table on its way. The one back then plays that turn itself instead of waiting out its clock.
    /// </summary>
    private void handOwedTablesAtTurnStart(int back)
    {
        if (!isConnected() || !isMasterClient() || mGameComp is not { } table || !isPlaying(table)
            || table.laidThisTurn || table.drewThisTurn || hasPendingRemoval()
            || table.playerAtSeat(table.mCurPlayerIndex) is not { mIsActive: true } current
            || !(current.mID == back || current.mID == localActorNumber() || mAwayUntil.ContainsKey(current.mID)))
        {
            return;
        }

        handOwedTables();

        // The seat's clock starts afresh on the table handed: the wait for a stuck turn does too.
        noteTurnActivity();
        armTurnWatch(Timer.TURN_TIME + TURN_GRACE);
    }

    /// <summary>Counts the away seats' seconds down on their labels.</summary>
    private void tickAway()
    {
        if (mAwayUntil.Count == 0 || mGameComp is not { } table)
        {
            CancelInvoke(tickAway);
            return;
        }

        foreach (var actor in mAwayUntil.Keys)
        {
            if (table.findPlayer(actor) is { } seat)
            {
                table.showAway(seat.mSeatID, true, awaySecondsLeft(actor));
            }
        }
    }

    /// <summary>At a turn boundary, on the master: every member back is handed the table as it stands.</summary>
    private void handOwedTables()
    {
        if (mTableOwed.Count == 0 || !isMasterClient() || mGameComp is not { } table)
        {
            return;
        }

        var encoded = TableSnapshot.of(table.captureState()).encode();
        var bytes = new int[encoded.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = encoded[i];
        }

        var inPlay = table.actorsAtTurnStart();
        foreach (var actor in mTableOwed)
        {
            mRoomClient!.SendCallTo(actor, RemoteCallCatalogue.TABLE_HANDED, bytes, inPlay);
        }

        mTableOwed.Clear();
    }

    /// <summary>Whether the master's refill of the pile is under way, so the table is not yet one state to hand.</summary>
    private bool refillDue() =>
        mGameComp is { } table && table.mCards.Count <= GameScene.RELOAD_AT
        && table.mDroppedCards.Count > GameScene.CARDS_LEFT_ON_REFILL;

    /// <summary>
    /// The connection ended. Mid-round, with a seat the room holds, this client goes back for it instead of
    /// ending the round here: true when it does.
    /// </summary>
    private bool beginRejoin(DisconnectCause cause)
    {
        // A server that closed this connection itself (shutting down, or for flooding) holds no seat for it; a
        // connection that broke, or was given up in the background, has one held, and so has a room lost with
        // a server of a cluster, which a survivor forms again.
        if (cause is not (DisconnectCause.ConnectionLost or DisconnectCause.BackgroundTimeout or DisconnectCause.RoomLost)
            || mRoomClient?.Seat is not { } seat || !mGameStarted
            || mGameComp is not { } table || table.mIsGameOver || table.mIsEndGame || table.isRoundFinished)
        {
            return false;
        }

        if (mRejoinSeat is null)
        {
            RejoinLog.lost(World.Log, cause.ToString());
            mRejoinSeat = seat;
            mRejoinGiveUpAt = World.Time + REJOIN_WINDOW;
            mRejoinDelay = REJOIN_FIRST_DELAY;

            // Nothing of this table moves until it is handed the one the others play on: no wait of this
            // coordinator's (an acknowledgement, a watch on the master) may speak for a table left behind.
            CancelInvoke();
            StopAllRoutines();
            table.freezeForRejoin();
            table.showReconnecting(true);
        }

        scheduleReconnect();
        return true;
    }

    private void scheduleReconnect()
    {
        if (World.Time + mRejoinDelay >= mRejoinGiveUpAt)
        {
            giveUpRejoin("the seat's time ran out");
            return;
        }

        CancelInvoke(reconnect);
        Invoke(reconnect, mRejoinDelay);
        mRejoinDelay = Math.Min(REJOIN_MAX_DELAY, mRejoinDelay * 2);
    }

    private void reconnect()
    {
        if (mRejoinSeat is null || mRoomClient is not { } client)
        {
            return;
        }

        if (client.State == ClientState.Disconnected)
        {
            client.Connect(client.GameVersion);
        }
        else if (client.State is ClientState.Connected or ClientState.InLobby)
        {
            // Still connected after a refusal worth trying again: ask again on this connection.
            rejoinOnConnect();
        }
    }

    /// <summary>A reconnect attempt could not connect: try again later, while the seat is held.</summary>
    private bool retryRejoin()
    {
        if (mRejoinSeat is null)
        {
            return false;
        }

        scheduleReconnect();
        return true;
    }

    /// <summary>Connected again: ask for the seat back.</summary>
    private bool rejoinOnConnect()
    {
        if (mRejoinSeat is not { } seat || mRoomClient is not { } client)
        {
            return false;
        }

        mReconnectedAt = World.Time;
        client.RejoinRoom(seat);
        return true;
    }

    private void onRejoinedRoom()
    {
        if (mRejoinSeat is null)
        {
            return;
        }

        RejoinLog.rejoined(World.Log, mRoomClient!.LocalPlayer.ActorNumber);
        mRejoinSeat = null;
        mAwaitingTable = true;
        CancelInvoke(reconnect);
        mGameComp?.showReconnecting(true, "Back at the table...");

        // Who is away now is told afresh by the room.
        mAwayUntil.Clear();
        mTableOwed.Clear();

        if (isFairRoom)
        {
            // The server holds the table and sends this seat its view again: that view brings the table back.
            Invoke(askFairViewAgain, FAIR_VIEW_WAIT);
            return;
        }

        if (mRoomClient.IsMasterClient && mGameComp is { mPlayers.Count: 0 })
        {
            // A game started again, first back to a room where no one else is connected: no one holds the table.
            giveUpRejoin("no one at the table holds the round");
            return;
        }

        // The successor that replaced a stopped master keeps that role while away when no one in play could
        // take it on: then, as the room's master back first, it is handed no table by anyone.
        if (mRoomClient.IsMasterClient || (isMasterClient() && successorOf(localActorNumber(), 0) == 0))
        {
            // Back first to a room where no one else is connected: no one holds a newer table than this one.
            takeOwnTable();
        }
        else
        {
            // A master that never hands the table (it hung with its connection open) is watched for here too.
            armMasterWatch(Timer.TURN_TIME + TURN_GRACE);
        }
    }

    /// <summary>
    /// Back in the seat as the master (or made it while waiting, the master before having stopped): no one
    /// hands this client a table, so it goes on from its own.
    /// </summary>
    private void takeOwnTable(bool handToOthers = false)
    {
        if (!mAwaitingTable || mGameComp is not { } table)
        {
            return;
        }

        var bytes = TableSnapshot.of(table.captureState()).encode();
        var values = new int[bytes.Length];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = bytes[i];
        }

        onTableHanded([values, table.actorsAtTurnStart()]);
        if (handToOthers)
        {
            oweOthersThisTable(table);
        }

        table.resumeTurn();

        // What the master had under way when the connection broke (a departure's removal, the next turn)
        // was cut off with it: it takes the round up again as a master new to it would.
        mRemovalsSent.RemoveWhere(a => table.findPlayer(a) is { mIsActive: true });
        mMovedAtTurn = -1;
        takeOverMidRound();
        beginFirstBack();
    }

    /// <summary>
    /// The seats still connected are owed this table as any seat back is: they owe nothing until it reaches
    /// them, and it goes ahead of this master's first order. At a turn's start that is now.
    /// </summary>
    private void oweOthersThisTable(GameScene table)
    {
        var room = mRoomClient?.CurrentRoom;
        foreach (var p in table.mPlayers)
        {
            if (p.mIsActive && p.mID != localActorNumber() && room?.GetPlayer(p.mID) is not null && !mAwayUntil.ContainsKey(p.mID))
            {
                mTableOwed.Add(p.mID);
            }
        }

        if (!table.laidThisTurn && !table.drewThisTurn && !hasPendingRemoval())
        {
            handOwedTables();
        }
    }

    private void onRejoinFailed(JoinFailure failure)
    {
        if (failure == JoinFailure.TooManyAttempts && mRejoinSeat is not null)
        {
            scheduleReconnect();
            return;
        }

        giveUpRejoin("the seat was not given back (" + failure + ")");
    }

    private void giveUpRejoin(string why)
    {
        if (mRejoinSeat is null && !mAwaitingTable)
        {
            return;
        }

        RejoinLog.gaveUp(World.Log, why);
        mRejoinSeat = null;
        mAwaitingTable = false;
        forgetKeptSeat();
        CancelInvoke(reconnect);
        mGameComp?.showReconnecting(false);
        if (mRoomClient is { IsConnected: true } client)
        {
            client.Disconnect();
        }

        saySeatNotHeld();
        mGameComp?.onConnectionLost();
    }

    /// <summary>
    /// While this client waits for the table, only the master's hand-over applies: everything else it would
    /// have to catch up on is in that table already. Null to go on with the call, else the reason it is dropped.
    /// </summary>
    private string? whileAwaitingTable(RemoteCall call)
    {
        if (!mAwaitingTable)
        {
            // A table handed again (by a new master that had not seen the first) is the same table: it is taken.
            return call.Method != RemoteCallCatalogue.TABLE_HANDED ? null
                : isFairRoom ? "the server holds the table"
                : !isPlaying(mGameComp!) ? "no round is running" : null;
        }

        if (call.Method == RemoteCallCatalogue.SEAT_REMOVED && call.Arguments[0] is int gone && gone == localActorNumber())
        {
            // This very seat was given up on (the deal's wait does that): the way back ends here.
            mAwaitingTable = false;
            mGameComp?.showReconnecting(false);
            return null;
        }

        // A seat taken off meanwhile is taken off here too: the deal's wait may have given up on this one.
        return call.Method switch
        {
            RemoteCallCatalogue.TABLE_HANDED or RemoteCallCatalogue.SEAT_REMOVED or RemoteCallCatalogue.MASTER_REPLACED
                or "onReceivedChatMessge" or "onProfileInfoUpdate" => null,
            _ => "waiting for the master's table",
        };
    }

    /// <summary>The master handed this returning client the table: it becomes this table, and play goes on.</summary>
    private string? onTableHanded(IReadOnlyList<object?> args)
    {
        if (args[0] is not int[] values || values.Length > TableSnapshot.MaxEncodedBytes || mGameComp is not { } table)
        {
            return "not a table";
        }

        var bytes = new byte[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] is < 0 or > 255)
            {
                return "not a table";
            }

            bytes[i] = (byte)values[i];
        }

        // Only the first table after a reconnect brings this client back; a master-to-be may hand it again.
        var returning = mAwaitingTable;
        var snapshot = TableSnapshot.decode(bytes, out _);
        if (snapshot?.restore() is null || args[1] is not int[] inPlay || !seatFromSnapshot(table, snapshot) || !table.presentState(snapshot)
            || !table.restoreTurnStart(inPlay))
        {
            giveUpRejoin("the master's table does not fit this one");
            return "the table does not fit";
        }

        mAwaitingTable = false;
        clearTurnAcks();
        mDealAckers.Clear();
        mCardsDealtThisRound = true;
        mDealtHere = true;

        // Handed at a boundary: the turn that ends there is over here too.
        mAckedTurn = table.turnSerial;

        // A turn this table began past the one handed (its order lost with the connection) was played nowhere else.
        mDigestLog.RemoveAll(d => d.Turn > table.turnSerial);
        mNumOfActivePlayers = 0;
        var room = mRoomClient?.CurrentRoom;
        foreach (var p in table.mPlayers)
        {
            table.stopTimer(p.mSeatID);
            table.showAway(p.mSeatID, false);
            if (room?.GetPlayer(p.mID) is { } member)
            {
                p.mRoomPlayer = member;
            }

            mNumOfActivePlayers += p.mIsActive ? 1 : 0;
        }

        table.showReconnecting(false);
        if (returning)
        {
            rejoinTimes.Add(World.Time - mReconnectedAt);
            RejoinLog.restored(World.Log, snapshot.turnSerial, World.Time - mReconnectedAt);
        }

        armTurnWatch(Timer.TURN_TIME + TURN_GRACE);
        return null;
    }

    /// <summary>The seat with the turn is away with its colourless card laid and its colour not yet named.</summary>
    private bool awaySeatOwesColour(GameScene table) =>
        table.playerAtSeat(table.mCurPlayerIndex) is { } current && isAway(current.mID) && table.isColourlessCardWaiting();

    /// <summary>
    /// The seat with the turn is away and its turn is not over: a draw of its own is not yet a pass. Its own
    /// client's acknowledgement of the draw said so; without it the master's pass for the seat does.
    /// </summary>
    private bool awaySeatTurnOpen(GameScene table) =>
        table.playerAtSeat(table.mCurPlayerIndex) is { } current && isAway(current.mID)
        && (!table.hasTurnEnded() || table.laidThisTurn);

    /// <summary>
    /// On the master: the time-out rule for a seat whose player is away. A pass after that seat's own draw
    /// ends a turn whose acknowledgements may all be in already, so they are counted again at once.
    /// </summary>
    private void actForAway(int seat)
    {
        mGameComp?.onPlayTimeOut(seat);
        reevaluateAcks();
    }

    /// <summary>Whether a call for <paramref name="seatActor"/> comes from the master acting for that seat while it is away.</summary>
    private bool isMasterActingFor(int seatActor, int sender) =>
        sender != seatActor && sender == masterActor() && isAway(seatActor);

    /// <summary>A seat given up at the end of its window leaves as any departure does; its label goes with it.</summary>
    private void forgetAway(int actor)
    {
        mAwayUntil.Remove(actor);
        mTableOwed.Remove(actor);
        if (mGameComp?.findPlayer(actor) is { } seat)
        {
            mGameComp.showAway(seat.mSeatID, false);
        }
    }
}

internal static partial class RejoinLog
{
    [LoggerMessage(EventId = 70, Level = LogLevel.Information, Message = "online: actor {Actor} is away; its seat is held {Seconds} s")]
    public static partial void away(ILogger log, int actor, int seconds);

    [LoggerMessage(EventId = 71, Level = LogLevel.Information, Message = "online: actor {Actor} is back")]
    public static partial void back(ILogger log, int actor);

    [LoggerMessage(EventId = 72, Level = LogLevel.Warning, Message = "online: connection lost mid-round ({Cause}); going back for the seat")]
    public static partial void lost(ILogger log, string cause);

    [LoggerMessage(EventId = 73, Level = LogLevel.Information, Message = "online: back in the seat of actor {Actor}; waiting for the table")]
    public static partial void rejoined(ILogger log, int actor);

    [LoggerMessage(EventId = 74, Level = LogLevel.Information, Message = "online: handed the table of turn {Turn}; playing again {Seconds:F2} s after reconnecting")]
    public static partial void restored(ILogger log, int turn, double seconds);

    [LoggerMessage(EventId = 75, Level = LogLevel.Warning, Message = "online: gave up the seat: {Why}")]
    public static partial void gaveUp(ILogger log, string why);
}
