using System.Collections;
using Kesh.Platform.Scene;
using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// The turn authority and the acknowledgements it counts. Online, each acknowledgement counts once per
// sender and turn, and the master moves the turn once, when every client still in the room has sent one.
public sealed partial class MatchManager
{
    public const float CATCH_WAIT = 1f;

    /// <summary>A turn the master has not seen end this long after it began is stuck (seconds past the turn timer).</summary>
    public const float TURN_GRACE = 10f;

    private readonly HashSet<int> mTurnOverAckers = [];
    private readonly HashSet<int> mNewCardAckers = [];
    private readonly HashSet<int> mDealAckers = [];

    // The table's turn at which this client, as master, last moved the turn on: one move per turn.
    private int mMovedAtTurn = -1;
    private int mOwnLastAct;

    /// <summary>On the authority: applies the skip rule and the catch check of the last act and names the next seat.</summary>
    public void setTurn(int lastAction)
    {
        var table = mGameComp;
        if (table is null || table.mIsGameOver)
        {
            return;
        }

        clearTurnAcks();
        if (table.mCurPlayerIndex == -1)
        {
            if (isConnected())
            {
                refillBetweenTurns();
                send("setNextPlayerTurn", CallTarget.All, masterActor());
            }
            else
            {
                setNextPlayerTurn(1);
            }

            return;
        }

        // The card this table has landed decides, as it does for every table's check of the next turn; the
        // action an acknowledgement carried can be stale when a departure completes the count.
        if (table.laidThisTurn && table.lastCardType != ACTION_CARDS.None)
        {
            lastAction = (int)table.lastCardType;
        }

        var skip = isSkipAfter(lastAction, table.activeAtTurnStart);
        var current = table.playerAtSeat(table.mCurPlayerIndex);
        if (current is null)
        {
            return;
        }

        // A seat that has left the room is caught by no one: its removal, sent already, reaches every table
        // ahead of the catch and takes the call it owed with it.
        if (current.mIsKESHdisplayed && !hasLeftRoom(current))
        {
            if (isConnected())
            {
                send("onCatchToPlayer", CallTarget.All, current.mID);
            }
            else
            {
                onCatchToPlayer(current.mID);
            }

            StartRoutine(executeNextTurn(current, skip));
            return;
        }

        giveTurnAfter(table, current, skip);
    }

    private bool hasLeftRoom(Player p) =>
        isConnected() && p.mRoomPlayer is not null && mRoomClient?.CurrentRoom is { } room && room.GetPlayer(p.mID) is null;

    // Out of setTurn: a lambda there would make its captures on every path, and offline needs none.
    private void giveTurnAfter(GameScene table, Player current, bool skip)
    {
        if (!isConnected())
        {
            setNextPlayerTurn(table.getNextPlayer(current.mID, skip).mID);
            return;
        }

        giveTurn(() => table.getNextPlayer(current.mID, skip));
    }

    /// <summary>Online, on the master: moves the turn on, once for the table's running turn however many paths ask.</summary>
    public void moveTurnOn(int lastAction)
    {
        if (mGameComp is not { } table || table.mIsGameOver || table.mIsEndGame)
        {
            return;
        }

        if (!isConnected())
        {
            setTurn(lastAction);
            return;
        }

        // A table still waiting to be taken up is left where it froze: the turn moves from the one it becomes.
        if (!isMasterClient() || mMovedAtTurn == table.turnSerial || mAwaitingTable)
        {
            return;
        }

        mMovedAtTurn = table.turnSerial;
        setTurn(lastAction);
    }

    /// <summary>Whether the seat after the one that acted loses its turn.</summary>
    public static bool isSkipAfter(int lastAction, int activePlayers) => (ACTION_CARDS)lastAction switch
    {
        ACTION_CARDS.PluseTwo or ACTION_CARDS.PlusFour or ACTION_CARDS.Skip => true,
        ACTION_CARDS.Reverse => activePlayers == 2,
        _ => false,
    };

    private void giveTurn(Func<Player> next)
    {
        if (!isConnected())
        {
            setNextPlayerTurn(next().mID);
        }
        else if (hasPendingRemoval())
        {
            // The next seat is chosen once the master's table has every departure it has sent off.
            StartRoutine(giveTurnAfterRemovals(next));
        }
        else
        {
            handOwedTables();
            refillBetweenTurns();
            send("setNextPlayerTurn", CallTarget.All, next().mID);
        }
    }

    private IEnumerator giveTurnAfterRemovals(Func<Player> next)
    {
        var table = mGameComp!;
        var serial = table.turnSerial;
        while (hasPendingRemoval() && isConnected())
        {
            yield return null;
        }

        if (table.turnSerial == serial && !table.mIsGameOver && !table.mIsEndGame && isConnected() && isMasterClient())
        {
            handOwedTables();
            refillBetweenTurns();
            send("setNextPlayerTurn", CallTarget.All, next().mID);
        }
    }

    public IEnumerator executeNextTurn(Player current, bool skip)
    {
        var table = mGameComp!;
        var serial = table.turnSerial;
        yield return new WaitForSeconds(CATCH_WAIT);

        // Only if no turn was given meanwhile: one catch moves the turn once.
        if (table.turnSerial == serial && !table.mIsGameOver && !table.mIsEndGame)
        {
            giveTurn(() => table.getNextPlayer(current.mID, skip));
        }
    }

    /// <summary>On every client: the seat of this actor gets the turn.</summary>
    public void setNextPlayerTurn(int playerID)
    {
        var table = mGameComp;
        var player = table?.findPlayer(playerID);
        if (table is null || player is null)
        {
            return;
        }

        // Whatever a penalty still owes is dealt before anything of the new turn happens.
        table.flushOwedDraws();
        if (isConnected())
        {
            sendDigest(table.turnSerial + 1);
        }

        clearTurnAcks();
        noteTurnActivity();
        table.beginTurn(player.mID);
        armTurnWatch(Timer.TURN_TIME + TURN_GRACE);
    }

    private void clearTurnAcks()
    {
        mTurnOverAck = 0;
        mNewCardAck = 0;
        mTurnOverAckers.Clear();
        mNewCardAckers.Clear();
    }

    /// <summary>A new round at the same table: every count and guard of the old one goes.</summary>
    public void onRoundReset()
    {
        clearTurnAcks();
        mGoneAfterRoundOver.Clear();
        mDealAck = 0;
        mDealAckers.Clear();
        mMovedAtTurn = -1;
        mCardsDealtThisRound = false;
        mContinueSent = false;
        mRemovalsSent.Clear();
        mCardCreatedAckers.Clear();
        writeDropSummary();
        mDroppedLogged.Clear();
        clearRuleMarks();
        CancelInvoke(onTurnStuck);
        CancelInvoke(onMasterSilent);
        CancelInvoke(invokeTurnOver);
        StopAllRoutines();
    }

    public void onCatchToPlayer(int playerID)
    {
        var player = mGameComp?.findPlayer(playerID);
        if (player is null)
        {
            return;
        }

        mGameComp!.onCatch(player.mSeatID);
    }

    public void onCatch(int toPlayerID) => send("onCatchToPlayer", CallTarget.All, toPlayerID);

    public void onDealComplete()
    {
        // A new round is dealt: the next round's announcement is still to come.
        mIsPlayAgainSentToAll = false;
        noteDealtHere();
        if (isConnected())
        {
            // To everyone, not the master alone: a client that becomes master during the deal holds the count.
            send("dealACK", CallTarget.All, localActorNumber());
        }
        else
        {
            dealACK(null);
        }

        armTurnWatch(Timer.TURN_TIME);
    }

    public void dealACK(object? player)
    {
        if (!isConnected())
        {
            mDealAck++;
            setTurn(0);
            return;
        }

        if (player is int sender)
        {
            receiveDealAck(sender);
        }
    }

    private void receiveDealAck(int sender)
    {
        if (!mDealAckers.Add(sender))
        {
            return;
        }

        mDealAck = mDealAckers.Count;
        if (isMasterClient() && mGameComp is { mCurPlayerIndex: -1 } && hasEveryAck(mDealAckers))
        {
            moveTurnOn(0);
        }
    }

    public void ackCmdExecute(int playerId, int action)
    {
        if (isConnected())
        {
            noteOwnAck();
            send("onAckTurnOver", CallTarget.All, playerId, action, mGameComp?.turnSerial ?? 0);
        }
        else
        {
            onAckTurnOver(playerId, action);
        }
    }

    public void onAckTurnOver(int playerID, int lastAction)
    {
        if (!isConnected())
        {
            setTurn(lastAction);
            return;
        }

        receiveTurnOverAck(localActorNumber(), lastAction);
    }

    private void receiveTurnOverAck(int sender, int lastAction)
    {
        if (!mTurnOverAckers.Add(sender))
        {
            return;
        }

        mTurnOverAck = mTurnOverAckers.Count;
        MatchLog.ack(World.Log, mGameComp?.turnSerial ?? 0, "turn-over", sender);
        if (sender == localActorNumber())
        {
            mOwnLastAct = lastAction;
        }

        if (!isMasterClient())
        {
            return;
        }

        // The master's own table has shown the act when its own acknowledgement is in: its action decides.
        lastAct = mTurnOverAckers.Contains(localActorNumber()) ? mOwnLastAct : lastAction;
        Invoke(invokeTurnOver, 0.5f);
    }

    /// <summary>Online, on the master, 0.5 s after an acknowledgement: the turn moves once every client's is in.</summary>
    public void invokeTurnOver()
    {
        if (isConnected() && hasEveryAck(mTurnOverAckers))
        {
            moveTurnOn(lastAct);
        }
    }

    public void onNewCardTaken(int playerID)
    {
        if (isConnected())
        {
            noteOwnAck();
            send("onNewCardTakenACK", CallTarget.All, playerID, mGameComp?.turnSerial ?? 0);
        }
        else
        {
            onNewCardTakenACK(playerID);
        }
    }

    public void onNewCardTakenACK(int playerID)
    {
        if (!isConnected())
        {
            setTurn(0);
            return;
        }

        receiveNewCardAck(localActorNumber());
    }

    private void receiveNewCardAck(int sender)
    {
        if (!mNewCardAckers.Add(sender))
        {
            return;
        }

        mNewCardAck = mNewCardAckers.Count;
        MatchLog.ack(World.Log, mGameComp?.turnSerial ?? 0, "drawn-card", sender);
        if (isMasterClient() && hasEveryAck(mNewCardAckers))
        {
            moveTurnOn(0);
        }
    }

    /// <summary>
    /// On the master: compares the acknowledgements it holds with the clients still in the room, after a
    /// departure or on becoming master, and moves the turn when nothing more is owed.
    /// </summary>
    public void reevaluateAcks()
    {
        // A seat gone while the deal is gathered is owed no commitment or value any more.
        continueSharedDeal();
        if (!isConnected() || !isMasterClient() || !mGameStarted || mGameComp is not { } table
            || table.mIsGameOver || table.mIsEndGame || table.mPlayers.Count == 0)
        {
            return;
        }

        if (table.mCurPlayerIndex == -1)
        {
            if (mCardsDealtThisRound && hasEveryAck(mDealAckers))
            {
                moveTurnOn(0);
            }

            return;
        }

        if (awaySeatOwesColour(table))
        {
            // Its own client would have named the colour before acknowledging; the master names it at the time-out.
            return;
        }

        if (hasEveryAck(mTurnOverAckers))
        {
            moveTurnOn(mTurnOverAckers.Contains(localActorNumber()) ? mOwnLastAct : lastAct);
        }
        else if (hasEveryAck(mNewCardAckers) && !awaySeatTurnOpen(table))
        {
            moveTurnOn(0);
        }
        else if (table.playerAtSeat(table.mCurPlayerIndex) is { mIsActive: false } && !table.laidThisTurn && !table.drewThisTurn)
        {
            // The seat with the turn is gone and did nothing in it.
            moveTurnOn((int)table.lastCardType);
        }

        // Otherwise acknowledgements are still on their way, and the last one moves the turn.
    }

    /// <summary>Every seated, active player still in the room has acknowledged.</summary>
    private bool hasEveryAck(HashSet<int> ackers)
    {
        if (ackers.Count == 0 || mGameComp is not { } table || mRoomClient?.CurrentRoom is not { } room)
        {
            return false;
        }

        var expected = 0;
        foreach (var p in table.mPlayers)
        {
            if (!p.mIsActive || room.GetPlayer(p.mID) is null || isAway(p.mID))
            {
                continue;
            }

            expected++;
            if (!ackers.Contains(p.mID))
            {
                return false;
            }
        }

        return expected > 0;
    }

    /// <summary>
    /// On the master: the turn has not ended long after its timer. Whoever still owes it something (the
    /// seat that never acted or never chose its colour, clients that never acknowledged) is taken off the
    /// table, so the others go on. The master's own table still showing the act owes nothing: it waits on.
    /// </summary>
    private void onTurnStuck()
    {
        if (!isConnected() || !isMasterClient() || mGameComp is not { } table || table.mIsGameOver || table.mIsEndGame)
        {
            return;
        }

        var me = localActorNumber();
        var current = table.playerAtSeat(table.mCurPlayerIndex);
        var owing = new List<int>();
        var ackers = table.mCurPlayerIndex == -1 ? mDealAckers
            : mTurnOverAckers.Contains(me) ? mTurnOverAckers : mNewCardAckers;
        if (current is { mIsActive: true } && current.mID != me && isAway(current.mID)
            && ((!table.laidThisTurn && !table.drewThisTurn) || table.isColourlessCardWaiting()))
        {
            // A seat held for someone away plays by the time-out rule, with this master acting for it.
            actForAway(current.mSeatID);
            armTurnWatch(TURN_GRACE);
            return;
        }

        if (current is { mIsActive: true } && current.mID != me
            && ((!table.laidThisTurn && !table.drewThisTurn) || table.isColourlessCardWaiting()))
        {
            owing.Add(current.mID);
        }
        else if (ackers.Contains(me))
        {
            foreach (var p in table.mPlayers)
            {
                if (p.mIsActive && p.mID != me && !ackers.Contains(p.mID) && !isAway(p.mID))
                {
                    owing.Add(p.mID);
                }
            }
        }

        if (owing.Count == 0)
        {
            armTurnWatch(TURN_GRACE);
            return;
        }

        foreach (var actor in owing)
        {
            removeSeat(actor, table.turnSerial);
        }
    }

    /// <summary>On the master: (re)starts the wait after which a turn counts as stuck.</summary>
    private void armTurnWatch(float seconds)
    {
        if (isConnected() && isMasterClient())
        {
            CancelInvoke(onTurnStuck);
            Invoke(onTurnStuck, seconds);
        }
        else if (isConnected())
        {
            armMasterWatch(seconds);
        }
    }

    public void onTimeOut(int playerSeat)
    {
        if (!isConnected())
        {
            mGameComp?.onPlayTimeOut(playerSeat);
            return;
        }

        // Online each seat's own client acts when its time is out: the only client that acts for a seat is
        // its owner, so no two clients can act for it in the same turn.
        if (playerSeat == 0)
        {
            mGameComp?.onPlayTimeOut(playerSeat);
        }
        else if (isMasterClient() && mGameComp?.playerAtSeat(playerSeat) is { } seat && isAway(seat.mID))
        {
            // ...and the master, for a seat held for someone away.
            actForAway(playerSeat);
        }
    }
}
