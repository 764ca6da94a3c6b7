using static Kesh.Game.Constants;

namespace Kesh.Game;

// Drawing, passing and the end of a seat's time.
public sealed partial class GameScene
{
    // Between a tap on the draw pile and the check of the drawn card: the draw is the turn's act so far,
    // so no card of the hand may be laid until the check says which fit.
    private bool mDrawCheckPending;

    /// <summary>Bound to the tap area over the draw pile.</summary>
    public void onPlayerDeckTap()
    {
        if (isFairTable)
        {
            onFairDeckTap();
            return;
        }

        // One draw per turn, and never after a card was tapped.
        if (mCurPlayerIndex != 0 || mPlayers.Count == 0 || mIsCardDropped || misCardTap || mTurnEndClaimed)
        {
            return;
        }

        var me = mPlayers[0];
        if (me.mCards.Count == 2)
        {
            mPlayerKeshBtn?.SetActive(false);
            var wasOpen = callOpen(me.mID);
            state.withdrawCall(me.mID);
            recordCall(me.mID, wasOpen);
            mMatchMgr?.notifyKESHHidden(me.mID);
        }

        enableDeck(false);
        dehighlightPlayerCards();
        mDrawCheckPending = true;
        act(TableAct.draw(me.mID, ActOrigin.Local));
        // The draw clears this flag like any draw; set it again so a time-out during the wait stays
        // the draw's business and does not act a second time for the seat.
        mIsCardDropped = true;
        hideTakeFromDeck();
        Invoke(onNewCardTakenByPlayer, 0.8f);
    }

    public void onNewCardTakenByPlayer()
    {
        mDrawCheckPending = false;
        if (mCurPlayerIndex != 0 || mPlayers.Count == 0 || mTurnEndClaimed || mLaidThisTurn)
        {
            return;
        }

        mIsCardDropped = false;
        var me = mPlayers[0];
        var card = mKESH!.getDropCard(me.mCards, DROPPED_CARD_RANK, DROPPED_CARD_COLOR);

        // With the time already out the turn ends here: a tap could no longer be taken.
        if (card is null || mIsTimeOut)
        {
            stopTimer(0);
            if (claimTurnEnd())
            {
                if (card is not null)
                {
                    sayTimeUp(0, "passed");
                }

                dehighlightPlayerCards();
                mMatchMgr?.onNewCardTaken(me.mID);
            }

            return;
        }

        var droppable = mKESH.getDroppableCardList(me.mCards, DROPPED_CARD_RANK, DROPPED_CARD_COLOR);
        highlightDropableCards(me, droppable);
        if (me.mCards.Count == 2 && droppable.Count is 1 or 2)
        {
            Invoke(showAnnounceKESH, 0.2f);
        }
    }

    public void onOtherPlayerDeckTap(int whichPlayer)
    {
        if (playerAtSeat(whichPlayer) is { } p)
        {
            act(TableAct.draw(p.mID, ActOrigin.Relayed));
        }
        Invoke(notifyCardTaken, 0.5f);
    }

    public void notifyCardTaken()
    {
        if (mPlayers.Count > 0)
        {
            mMatchMgr?.onNewCardTaken(mPlayers[0].mID);
        }
    }

    public void showTakeFromDeck()
    {
        // The hint belongs to the local turn that asked for it.
        if (mCurPlayerIndex == 0 && !mTurnEndClaimed && !mIsCardDropped && !misCardTap)
        {
            mTakeFromDeck?.SetActive(true);
        }
    }

    private void hideTakeFromDeck() => mTakeFromDeck?.SetActive(false);

    public void onPlayTimerAboutToEnd(int id)
    {
        enableDeck(false);
        mIsTimeOut = true;
    }

    public void onPlayTimeOutEx(int playerSeat)
    {
        // At a fair table the server's clock acts; this one only shows the time.
        if (isFairTable)
        {
            stopTimer(playerSeat);
            return;
        }

        mIsTimeOut = true;
        hideTakeFromDeck();
        mPlayerKeshBtn?.SetActive(false);
        stopTimer(playerSeat);

        // With the time out nothing of the hand may be clicked, whatever then acts for the seat.
        if (playerSeat == 0)
        {
            dehighlightPlayerCards();
        }


        // A turn already ended (its card in flight, its draw reported) owes nothing to the clock.
        if (!mIsCardDropped && !mTurnEndClaimed && playerSeat == mCurPlayerIndex)
        {
            mMatchMgr?.onTimeOut(playerSeat);
        }
    }

    public void onPlayTimeOut(int playerID)
    {
        hideTakeFromDeck();
        if (mIsEndGame || mIsGameOver || mTurnEndClaimed)
        {
            return;
        }

        var seat = playerID;
        stopTimer(seat);
        var current = playerAtSeat(mCurPlayerIndex);
        if (current is null)
        {
            return;
        }

        if (!current.mIsActive)
        {
            if (mMatchMgr is { } mm && mm.isMasterClient())
            {
                mm.setTurn((int)lastCardType);
            }

            return;
        }

        // One rule, offline and online, each step said on the seat's own screen: a colour still owed is
        // chosen at random; a seat that has drawn passes; else the first fitting number card is laid;
        // else one card is drawn and the turn passes. Action and colourless cards are never laid for a seat.
        if (mCurPlayerIndex == 0 && lastCardType is ACTION_CARDS.Wild or ACTION_CARDS.PlusFour)
        {
            var colour = World.Random.Range(0, 4);
            sayTimeUp(seat, "chose " + Card.colorName((CARD_COLORS)colour));
            act(TableAct.nameColour(current.mID, colour, ActOrigin.TimeOut));
            return;
        }

        if (actsForAway(current) && isColourlessCardWaiting())
        {
            // Named for a seat whose player is away: told to all as that seat's own client would, and taken
            // here as the others take it.
            var colour = World.Random.Range(0, 4);
            mMatchMgr!.onColorChanged(colour);
            onColorChangedByOther(colour);
            return;
        }

        var p = playerAtSeat(seat);
        if (p is null)
        {
            return;
        }

        var networked = mMatchMgr is { } nm && nm.isConnected();
        TableLog.timeOut(World.Log, mTurnSerial, seat, p.mID);
        mReplay?.timedOut(p.mID);

        // A second draw in one turn is not a move.
        if (mDrewThisTurn)
        {
            sayTimeUp(seat, "passed");
            passAfterDraw(p);
            return;
        }

        var c = timeOutCard(p);
        if (c is not null)
        {
            sayTimeUp(seat, "laid the " + c);
            act(TableAct.lay(p.mID, Deck.getDeckPosition(c.COLOR, c.RANK), ActOrigin.TimeOut));
            return;
        }

        if (!claimTurnEnd())
        {
            return;
        }

        sayTimeUp(seat, "drew a card");
        act(TableAct.draw(current.mID, ActOrigin.TimeOut));
        hideTakeFromDeck();
        if (networked)
        {
            // The draw ends the turn as any draw does: every client acknowledges it, the master counts.
            Invoke(ackTimeOutDraw, 0.8f);
            return;
        }

        Invoke(invokeSetTurnOnTimeout, 0.8f);
    }

    private void ackTimeOutDraw()
    {
        if (playerAtSeat(mCurPlayerIndex) is { } p)
        {
            dehighlightPlayerCards();
            mMatchMgr?.onNewCardTaken(p.mID);
        }
    }

    private void passAfterDraw(Player p)
    {
        stopTimer(p.mSeatID);
        if (claimTurnEnd())
        {
            dehighlightPlayerCards();
            hideTakeFromDeck();
            mMatchMgr?.onNewCardTaken(p.mID);
        }
    }

    public void invokeSetTurnOnTimeout() => mMatchMgr?.setTurn((int)ACTION_CARDS.None);
}
