using Kesh.Rooms;

namespace Kesh.Game;

// Who is the turn authority. The room's master client, until it stops acting while its connection stays
// open: then no room event ever names another, so the tables do it themselves. Every other client watches
// the master; the master's successor in the room's order, once its own watch runs out, replaces it with one
// call to all, and every table takes the stopped master's seat off where that call stands in the room's
// order and follows the successor from then on.
public sealed partial class MatchManager
{
    /// <summary>How much longer than the master's own wait for a stuck turn the others wait for the master.</summary>
    public const float MASTER_GRACE = 10f;

    // The successor that replaced a stopped master, and that master; 0 while the room's master rules.
    private int mActingMaster;
    private int mStoppedMaster;

    /// <summary>The actor whose turn decisions this table follows.</summary>
    private int masterActor()
    {
        var room = mRoomClient?.CurrentRoom;
        if (room is null)
        {
            return 0;
        }

        return mActingMaster != 0 && room.GetPlayer(mActingMaster) is not null ? mActingMaster : room.MasterClientActorNumber;
    }

    /// <summary>Whether this client is the successor that replaced a stopped master; null while the room's master rules.</summary>
    private bool? isActingMaster() =>
        mActingMaster != 0 && mRoomClient?.CurrentRoom?.GetPlayer(mActingMaster) is not null
            ? mActingMaster == mRoomClient.LocalPlayer.ActorNumber
            : null;

    private void sendToMaster(string method, params object?[] args)
    {
        if (isConnected() && mRoomClient!.InRoom && masterActor() is var master and > 0)
        {
            mRoomClient.SendCallTo(master, method, args);
        }
    }

    /// <summary>On a client other than the master: (re)starts the wait after which the master counts as stopped.</summary>
    private void armMasterWatch(float seconds)
    {
        mMasterWatchRuns = 0;
        CancelInvoke(onMasterSilent);
        Invoke(onMasterSilent, seconds + MASTER_GRACE);
    }

    // How often the watch has run out since the last sign of play: the second time, the successor is taken
    // for stopped too and the one after it steps in.
    private int mMasterWatchRuns;

    /// <summary>The master gave no turn long after the last sign of play: its successor replaces it.</summary>
    private void onMasterSilent()
    {
        if (!isConnected() || isMasterClient() || !mGameStarted || mIsBroken || mGameComp is not { } table
            || table.isRoundFinished || table.mIsEndGame || table.mPlayers.Count == 0)
        {
            return;
        }

        mMasterWatchRuns++;
        var master = masterActor();
        var first = successorOf(master, 0);
        if (first == localActorNumber())
        {
            send(RemoteCallCatalogue.MASTER_REPLACED, CallTarget.All, master, table.turnSerial, 0);
        }
        else if (mMasterWatchRuns >= 2 && successorOf(master, first) == localActorNumber())
        {
            send(RemoteCallCatalogue.MASTER_REPLACED, CallTarget.All, master, table.turnSerial, first);
        }

        // The successor's call may be on its way; if it never comes, look again.
        CancelInvoke(onMasterSilent);
        Invoke(onMasterSilent, Timer.TURN_TIME);
    }

    /// <summary>This table's round is over and the master's result is due: a master that never gives it is watched for too.</summary>
    public void awaitResult()
    {
        if (isConnected() && !isMasterClient() && mGameStarted)
        {
            armMasterWatch(TURN_GRACE);
        }
    }

    /// <summary>The first member after the master in the room's order whose seat is still in play, passing over <paramref name="skipped"/>.</summary>
    private int successorOf(int master, int skipped)
    {
        if (mRoomClient?.CurrentRoom is not { } room || mGameComp is not { } table)
        {
            return 0;
        }

        foreach (var p in room.Players)
        {
            // A seat held for someone away cannot act: it is no successor, nor skipped over with the master.
            if (p.ActorNumber != master && p.ActorNumber != skipped && p.ActorNumber != mStoppedMaster
                && !mAwayUntil.ContainsKey(p.ActorNumber) && table.findPlayer(p.ActorNumber) is { mIsActive: true })
            {
                return p.ActorNumber;
            }
        }

        return 0;
    }

    /// <summary>
    /// The room named a new master. A hung client keeps its connection, so the room may name one whose seat
    /// the tables already took off as stopped, and it would never act: every table follows the first member
    /// in the room's order still in play and not away instead. The change reaches every table at the same
    /// place in the room's order, behind the same removals, so all pick the same.
    /// </summary>
    private void followStandInFor(int roomMaster)
    {
        if (!mGameStarted || (mActingMaster != 0 && mRoomClient?.CurrentRoom?.GetPlayer(mActingMaster) is not null)
            || mRoomClient?.CurrentRoom is not { } room || mGameComp?.findPlayer(roomMaster) is not { mIsActive: false })
        {
            return;
        }

        foreach (var p in room.Players)
        {
            if (!mAwayUntil.ContainsKey(p.ActorNumber) && mGameComp.findPlayer(p.ActorNumber) is { mIsActive: true })
            {
                mActingMaster = p.ActorNumber;
                return;
            }
        }
    }

    /// <summary>
    /// Back in the seat, this client missed the change of master while it was away: when the master it knows
    /// is a seat taken off as stopped, or itself (a successor that was away), the seat in play that hands it
    /// the table is the one the others follow.
    /// </summary>
    private void adoptStandInFrom(int sender)
    {
        var master = masterActor();
        if (mAwaitingTable && sender != localActorNumber() && master != sender
            && (master == localActorNumber() || mGameComp?.findPlayer(master) is { mIsActive: false })
            && mGameComp?.findPlayer(sender) is { mIsActive: true })
        {
            mActingMaster = sender;
        }
    }

    /// <summary>On every client: the successor says the master has stopped; the table follows the successor.</summary>
    private string? onMasterReplaced(int sender, int stopped, int skipped)
    {
        var table = mGameComp;
        if (table is null || !mGameStarted || table.mPlayers.Count == 0)
        {
            return "no game is running";
        }

        if (stopped != masterActor() || (skipped != 0 && skipped != successorOf(stopped, 0)) || sender != successorOf(stopped, skipped))
        {
            return "only the master's successor may replace it";
        }

        if (skipped != 0)
        {
            // The successor stopped too: its seat goes with the master's.
            onSeatRemoved(skipped);
        }

        mActingMaster = sender;
        mStoppedMaster = stopped;
        CancelInvoke(onMasterSilent);
        if (stopped == localActorNumber())
        {
            // This client stopped long enough to be replaced: its table cannot catch up.
            onSeatRemoved(stopped);
            return null;
        }

        MatchLog.newMaster(World.Log, sender);
        if (table.findPlayer(stopped) is { mIsActive: true })
        {
            mNumOfActivePlayers = Math.Max(0, mNumOfActivePlayers - 1);
            table.onPlayerDisconnected(stopped);
        }

        restartDealWaits();
        if (mAwaitingTable && sender == localActorNumber())
        {
            // Back in its seat and waiting for a table the stopped master never handed: it goes on from its own,
            // and so must everyone else, whose tables may lack the next turn it gave just before its cut.
            takeOwnTable(handToOthers: true);
            return null;
        }

        if (isMasterClient())
        {
            if (!mCardsDealtThisRound && table.mCurPlayerIndex == -1)
            {
                // Stopped before the deal: the successor takes the shared deal on from what has arrived.
                continueSharedDeal();
            }

            removeDeparted();
            table.giveResultAsNewMaster();
            reevaluateAcks();
            armTurnWatch(Timer.TURN_TIME + TURN_GRACE);
        }
        else
        {
            resendOwnAck(table);
            armMasterWatch(Timer.TURN_TIME + TURN_GRACE);
        }

        return null;
    }

    /// <summary>
    /// A successor that was cut off and is back takes the round up from its own table, and the acknowledgements
    /// of the running turn sent meanwhile never reached it: this table's own is sent to it again.
    /// </summary>
    private void resendOwnAck(GameScene table)
    {
        if (mAckedTurn != table.turnSerial || table.playerAtSeat(table.mCurPlayerIndex) is not { } current)
        {
            return;
        }

        if (table.laidThisTurn)
        {
            sendToMaster("onAckTurnOver", current.mID, (int)table.lastCardType, table.turnSerial);
        }
        else
        {
            sendToMaster("onNewCardTakenACK", current.mID, table.turnSerial);
        }
    }
}
