using System.Numerics;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Game;

// The last-card call: offered to the local player, made by computers, caught by the authority.
public sealed partial class GameScene
{
    public void showAnnounceKESH()
    {
        // The offer belongs to the local turn that scheduled it; a card already tapped, a draw or the
        // end of the turn withdraws it.
        if (mCurPlayerIndex != 0 || mPlayers.Count == 0 || misCardTap || mIsCardDropped || mTurnEndClaimed || mIsTimeOut)
        {
            return;
        }

        var me = mPlayers[0];
        if (me.mCards.Count != 2)
        {
            return;
        }

        var wasOpen = callOpen(me.mID);
        var offered = state.offerCall(me.mID);
        recordCall(me.mID, wasOpen);
        if (!offered)
        {
            return;
        }

        announceKESH(mCurPlayerIndex);
        TableLog.callOffered(World.Log, mTurnSerial, 0, me.mID);
        mMatchMgr?.notifyKESHShown(me.mID);
    }

    public void announceKESH(int playerIndex)
    {
        if (playerIndex != 0)
        {
            mSoundMgr?.playSfxEx(8);
            playCallAnimation(playerIndex);
            var p = playerAtSeat(playerIndex);
            TableLog.call(World.Log, mTurnSerial, playerIndex, p?.mID ?? -1);
            return;
        }

        if (mPlayerKeshBtn is not null)
        {
            mPlayerKeshBtn.SetActive(true);
            mPlayerKeshBtn.Transform.LocalScale = Vector3.One;
            mPlayerKeshBtn.Transform.PunchScale(Vector3.One, 0.9f, 7, 1f);
        }

        mSoundMgr?.playSfxEx(5);
        showTAVIinfo();
    }

    public void makeKESHAnnouncement(int playerSeat) => announceKESH(playerSeat);

    /// <summary>Bound to the local call button.</summary>
    public void onPlayerHitKesh()
    {
        if (isFairTable)
        {
            onFairCall();
            return;
        }

        var caller = mPlayers.Count == 0 ? TableState.NoActor : mPlayers[0].mID;
        var wasCalled = callOpen(caller);
        var made = mPlayers.Count > 0 && state.makeCall(caller);
        recordCall(caller, wasCalled);
        if (!made)
        {
            return;
        }

        mSoundMgr?.playSfxEx(8);
        playCallAnimation(0);
        mPlayerKeshBtn?.SetActive(false);
        TableLog.call(World.Log, mTurnSerial, 0, mPlayers[0].mID);
        mMatchMgr?.announceKESH(mPlayers[0].mID);
    }

    /// <summary>
    /// The turn authority caught this seat with its call open: two cards owed, dealt one by one. The
    /// authority's word counts even where the call was already closed here.
    /// </summary>
    public void onCatch(int playerSeat)
    {
        mPlayerKeshBtn?.SetActive(false);
        var p = playerAtSeat(playerSeat);
        if (p is null)
        {
            return;
        }

        var st = state;
        var wasCaught = callOpen(p.mID);
        var taken = st.catchSeat(p.mID);
        recordCall(p.mID, wasCaught);
        if (!taken)
        {
            st.owe(p.mID, 2);
        }

        TableLog.caught(World.Log, mTurnSerial, playerSeat, p.mID);
        mReplay?.caught(p.mID);
        showCaughtAnnouncement(playerSeat, p);
        RunRoutine(dealOwed(playerSeat, false, false));
    }

    /// <summary>Another client's player was offered the call (its own client's word, checked on arrival).</summary>
    public void onCallOffered(int actor)
    {
        var wasOpen = callOpen(actor);
        state.showCall(actor);
        recordCall(actor, wasOpen);
    }

    /// <summary>Another client's player drew instead of laying its second-to-last card.</summary>
    public void onCallWithdrawn(int actor)
    {
        var wasOpen = callOpen(actor);
        state.withdrawCall(actor);
        recordCall(actor, wasOpen);
    }

    /// <summary>Another client's player made its call.</summary>
    public void onCallMade(int actor)
    {
        if (findPlayer(actor) is { } p)
        {
            makeKESHAnnouncement(p.mSeatID);
            var wasOpen = callOpen(actor);
            state.makeCall(actor);
            recordCall(actor, wasOpen);
        }
    }

    public void showTAVIinfo()
    {
        if (mIsTaviInfoShown || mTaviInfo is null)
        {
            return;
        }

        // hideTAVIinfo scales the panel away but leaves this flag set, so the next offer does not
        // bring it back.
        mIsTaviInfoShown = true;
        mTaviInfo.SetActive(true);
        mTaviInfo.Transform.ScaleTo(1f, 0.3f);
        Invoke(hideTAVIinfo, 3f);
    }

    public void hideTAVIinfo() => mTaviInfo?.Transform.ScaleTo(0f, 0.3f);

    /// <summary>Seconds a seat's call stays on screen at full size: long enough to be read across the table.</summary>
    public const float CALL_SHOWN_FOR = 1.6f;

    /// <summary>The call at a seat: the seat's call panel grows over the caller's picture, stays, and goes.</summary>
    private void playCallAnimation(int seat)
    {
        if (seat < 0 || seat >= mKESHBtns.Count)
        {
            return;
        }

        var o = mKESHBtns[seat];
        o.SetActive(true);
        o.SetAsLastSibling();
        o.GetComponent<FrameAnimation>()?.Play("call", 0);
        World.Tweens.Kill(o);
        o.Transform.LocalScale = new Vector3(0.4f);
        o.Transform.ScaleTo(1f, 0.25f);
        o.Transform.ScaleTo(0f, 0.3f).SetDelay(CALL_SHOWN_FOR).OnComplete(() => o.SetActive(false));
    }
}
