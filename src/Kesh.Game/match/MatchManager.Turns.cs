using System.Collections;
using Kesh.Platform.Scene;
using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// The turn authority and the acknowledgements it counts.
public sealed partial class MatchManager
{
    public const float CATCH_WAIT = 1f;

    /// <summary>On the authority: applies the skip rule and the catch check of the last act and names the next seat.</summary>
    public void setTurn(int lastAction)
    {
        var table = mGameComp;
        if (table is null || table.mIsGameOver)
        {
            return;
        }

        mTurnOverAck = 0;
        mNewCardAck = 0;
        if (table.mCurPlayerIndex == -1)
        {
            if (isConnected())
            {
                send("setNextPlayerTurn", CallTarget.All, mRoomClient!.MasterClient?.ActorNumber ?? localActorNumber());
            }
            else
            {
                setNextPlayerTurn(1);
            }

            return;
        }

        var skip = isSkipAfter(lastAction, mNumOfActivePlayers);
        var current = table.playerAtSeat(table.mCurPlayerIndex);
        if (current is null)
        {
            return;
        }

        if (current.mIsKESHdisplayed)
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

        giveTurn(table.getNextPlayer(current.mID, skip));
    }

    /// <summary>Whether the seat after the one that acted loses its turn.</summary>
    public static bool isSkipAfter(int lastAction, int activePlayers) => (ACTION_CARDS)lastAction switch
    {
        ACTION_CARDS.PluseTwo or ACTION_CARDS.PlusFour or ACTION_CARDS.Skip => true,
        ACTION_CARDS.Reverse => activePlayers == 2,
        _ => false,
    };

    private void giveTurn(Player next)
    {
        if (isConnected())
        {
            send("setNextPlayerTurn", CallTarget.All, next.mID);
        }
        else
        {
            setNextPlayerTurn(next.mID);
        }
    }

    public IEnumerator executeNextTurn(Player current, bool skip)
    {
        var table = mGameComp!;
        var serial = table.turnSerial;
        yield return new WaitForSeconds(CATCH_WAIT);

        // Only if no turn was given meanwhile: one catch moves the turn once.
        if (table.turnSerial == serial && !table.mIsGameOver)
        {
            giveTurn(table.getNextPlayer(current.mID, skip));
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

        mTurnOverAck = 0;
        mNewCardAck = 0;
        table.lastCardType = ACTION_CARDS.None;
        table.mCurPlayerIndex = player.mSeatID;
        table.setTurn();
    }

    public void onCatchToPlayer(int playerID)
    {
        var player = mGameComp?.findPlayer(playerID);
        if (player is null)
        {
            return;
        }

        player.mIsKESHdisplayed = false;
        mGameComp!.onCatch(player.mSeatID);
    }

    public void onCatch(int toPlayerID) => send("onCatchToPlayer", CallTarget.All, toPlayerID);

    public void onDealComplete()
    {
        if (isConnected())
        {
            send("dealACK", CallTarget.MasterClient, localActorNumber());
        }
        else
        {
            dealACK(null);
        }
    }

    public void dealACK(object? player)
    {
        mDealAck++;
        if (!isConnected() || mDealAck + numOfFakePlayers == mNumOfActivePlayers)
        {
            setTurn(0);
        }
    }

    public void ackCmdExecute(int playerId, int action)
    {
        if (isConnected())
        {
            send("onAckTurnOver", CallTarget.All, playerId, action);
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

        mTurnOverAck++;
        if (!isMasterClient())
        {
            return;
        }

        lastAct = lastAction;
        Invoke(invokeTurnOver, 0.5f);
    }

    public void invokeTurnOver()
    {
        if (mTurnOverAck + numOfFakePlayers == mNumOfActivePlayers)
        {
            setTurn(lastAct);
        }
    }

    public void onNewCardTaken(int playerID)
    {
        if (isConnected())
        {
            send("onNewCardTakenACK", CallTarget.All, playerID);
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

        mNewCardAck++;
        if (isMasterClient() && mNewCardAck + numOfFakePlayers == mNumOfActivePlayers)
        {
            setTurn(0);
        }
    }

    public void askMasterToSetTurn(int lastAction) => send("onAskMasterToSetTurn", CallTarget.All, lastAction);

    public void onAskMasterToSetTurn(int lastAction)
    {
        if (isMasterClient() && (mTurnOverAck > 0 || mNewCardAck >= 1))
        {
            setTurn(lastAction);
        }
    }

    public void onTimeOut(int playerSeat)
    {
        if (!isConnected() || isMasterClient())
        {
            mGameComp?.onPlayTimeOut(playerSeat);
        }
    }
}
