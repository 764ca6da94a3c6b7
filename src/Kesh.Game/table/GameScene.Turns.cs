using Kesh.Platform.UI;

namespace Kesh.Game;

// The turn cycle: the coordinator names the seat, the table starts its turn and reports its end.
public sealed partial class GameScene
{
    /// <summary>Starts the turn of seat mCurPlayerIndex again (a test's set-up names the seat first).</summary>
    public void setTurn() => beginTurn(mState.currentActor);

    /// <summary>
    /// The seat of this actor gets the turn, as the turn authority named it: the state gives it (dealing what
    /// a penalty still owes), and the table starts the seat's clock and its player.
    /// </summary>
    public void beginTurn(int actor)
    {
        // A round that has ended, by force or by an empty hand, gives no further turn.
        if (mIsEndGame || mIsGameOver)
        {
            return;
        }

        flushOwedDraws();
        if (!state.followTurn(actor))
        {
            return;
        }

        mTurnEndClaimed = false;
        mDrawCheckPending = false;
        mPendingColour = -1;
        var seat = mCurPlayerIndex;
        var player = playerAtSeat(seat);
        TableLog.turn(World.Log, mTurnSerial, seat, player?.mID ?? -1, player?.mCards.Count ?? 0);
        mReplay?.turn(player?.mID ?? -1);
        stopTimerForOthers(seat);
        startTimer(seat);
        if (seat == 0 && !mAutoPlay)
        {
            onMyTurn();
        }
        else
        {
            onAiTurn();
            dehighlightPlayerCards();
        }

        for (var i = 0; i < mPlayers.Count && i < mProfileGlows.Count; i++)
        {
            mProfileGlows[i].SetActive(i == seat);
        }
    }

    public void onMyTurn()
    {
        mIsTimeOut = false;
        misCardTap = false;
        mDeckTapCard?.SetAsLastSibling();
        enableDeck(true);
        var me = mPlayers[0];
        var droppable = mKESH!.getDroppableCardList(me.mCards, DROPPED_CARD_RANK, DROPPED_CARD_COLOR);
        highlightDropableCards(me, droppable);
        if (droppable.Count == 0 && mDroppedCards.Count > 0)
        {
            Invoke(showTakeFromDeck, 0f);
        }

        if (me.mCards.Count == 2 && droppable.Count is 1 or 2)
        {
            Invoke(showAnnounceKESH, 0.1f);
        }
    }

    public void onAiTurn()
    {
        var player = playerAtSeat(mCurPlayerIndex);

        // Another person's seat is played on that person's client; the local seat under autoplay is played here.
        if (player is null || (player.isRealNWPlayer() && player.mSeatID != 0))
        {
            return;
        }

        enableDeck(false);
        hideTakeFromDeck();
        RunRoutine(playAI(player));
    }

    public void setTurnFinish() => setTurnOver(mCurPlayerIndex);

    /// <summary>
    /// Ends the running turn after a pause (an effect shown, a penalty dealt), unless another turn has begun
    /// meanwhile: a late end never ends the turn after the one that asked for it.
    /// </summary>
    private void finishTurnAfter(float seconds) => Invoke(later(mFinishIfStill ??= finishIfStill, mTurnSerial), seconds);

    private void finishIfStill(int serial)
    {
        if (mTurnSerial == serial)
        {
            setTurnFinish();
        }
    }

    // The delegates the turn cycle hands to the scheduler and to tweens, made once per table.
    private Action<int>? mFinishIfStill;
    private Action? mOnGameOver;

    private Action onGameOverCall => mOnGameOver ??= onGameOver;

    private readonly Stack<LaterCall> mSpareCalls = new(4);

    /// <summary>A call of target with value, made later (by the scheduler or a tween), once.</summary>
    private Action later(Action<int> target, int value) =>
        (mSpareCalls.TryPop(out var call) ? call : new LaterCall(mSpareCalls)).set(target, value);

    // The record of a call that carries one number to a later moment: used again once it has run.
    private sealed class LaterCall
    {
        private readonly Stack<LaterCall> mSpare;
        private Action<int>? mTarget;
        private int mValue;

        public LaterCall(Stack<LaterCall> spare)
        {
            mSpare = spare;
            run = fire;
        }

        private Action run { get; }

        public Action set(Action<int> target, int value)
        {
            mTarget = target;
            mValue = value;
            return run;
        }

        private void fire()
        {
            // Back among the spares before the call, which may well ask for another.
            if (mTarget is not { } target)
            {
                return;
            }

            var value = mValue;
            mTarget = null;
            mSpare.Push(this);
            target(value);
        }
    }

    public void setTurnOver(int playerSeat)
    {
        // Only the seat that holds the turn can end it: a late report for an earlier seat ends nothing.
        var player = playerAtSeat(playerSeat);
        if (player is null || playerSeat != mCurPlayerIndex || !claimTurnEnd())
        {
            return;
        }

        if (player.mCards.Count == 0)
        {
            Invoke(onGameOverCall, 1f);
            return;
        }

        hideAllPassButtons();
        mMatchMgr?.ackCmdExecute(player.mID, (int)lastCardType);
    }

    /// <summary>The running turn's end has been claimed on this table (its act is shown and acknowledged).</summary>
    public bool hasTurnEnded() => mTurnEndClaimed;

    /// <summary>
    /// Claims the end of the running turn for the caller; false when another path has already ended it
    /// (a draw check that fires after a time-out moved the turn, a second colour tap, a late delayed call).
    /// </summary>
    private bool claimTurnEnd()
    {
        if (mTurnEndClaimed || mIsGameOver)
        {
            return false;
        }

        mTurnEndClaimed = true;

        // Whatever ended the turn, the hand takes no further tap in it.
        if (mCurPlayerIndex == 0)
        {
            dehighlightPlayerCards();
        }

        return true;
    }

    /// <summary>The next active player after the one with this actor number; with skipNext, one active player further.</summary>
    public Player getNextPlayer(int curPlayerID, bool skipNext) => findPlayer(state.nextActive(curPlayerID, skipNext))!;

    /// <summary>
    /// Seats in play when the running turn began. Whether a reverse skips (at two seats) is settled by it, as a
    /// penalty's victim is: a departure may reach the master before or after it decides, never the turn's start.
    /// </summary>
    public int activeAtTurnStart => state.activeCountAtTurnStart;

    /// <summary>The seat a penalty laid by this actor hits: the next one that was in play when the turn began.</summary>
    public Player penaltyVictim(int curPlayerID) => findPlayer(state.penaltyTarget(curPlayerID))!;

    /// <summary>The player one seat further in the direction of play, active or not.</summary>
    public Player getNextPlayerEx(int curPlayerID) =>
        findPlayer(state.nextSeat(findPlayer(curPlayerID)?.mID ?? mPlayers[0].mID))!;

    public void startTimer(int playerSeat) => timerAt(playerSeat)?.startTimer();

    public void stopTimer(int whichPlayer) => timerAt(whichPlayer)?.stopTimer();

    public void stopTimerForOthers(int curIndex)
    {
        for (var i = 0; i < mPlayers.Count; i++)
        {
            if (i != curIndex)
            {
                stopTimer(i);
            }
        }
    }

    // The table hears its own seats' clocks, and no other table's.
    private readonly List<Timer> mHeardTimers = new(4);

    private void hearTimers(bool hear)
    {
        foreach (var t in mHeardTimers)
        {
            t.timedOut -= onPlayTimeOutEx;
            t.aboutToEnd -= onPlayTimerAboutToEnd;
        }

        mHeardTimers.Clear();
        if (!hear)
        {
            return;
        }

        foreach (var o in mTimers)
        {
            if (o.GetComponent<Timer>() is { } t)
            {
                t.timedOut += onPlayTimeOutEx;
                t.aboutToEnd += onPlayTimerAboutToEnd;
                mHeardTimers.Add(t);
            }
        }
    }

    private Timer? timerAt(int seat) =>
        seat >= 0 && seat < mTimers.Count ? mTimers[seat].GetComponent<Timer>() : null;

    public void enableDeck(bool val)
    {
        var image = mDeckTapCard?.GetComponent<Image>();
        if (image is not null)
        {
            image.RaycastTarget = val;
        }
    }

    public Card? getLastDroppedCard() => mDroppedCards.Count > 0 ? mDroppedCards[^1] : null;

    public int getActivePlayersCount()
    {
        var count = 0;
        foreach (var p in mPlayers)
        {
            if (p.mIsActive)
            {
                count++;
            }
        }

        return count;
    }

    public void hideAllPassButtons()
    {
        foreach (var b in mPassButtons)
        {
            b.SetActive(false);
        }
    }
}
