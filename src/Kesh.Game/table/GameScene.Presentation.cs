using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Game;

// Short signals over the seats and the table, the profile boxes, the menu and the quit dialog.
public sealed partial class GameScene
{
    public void showPlusCardAnimation(int playerIndex, Sprite? image)
    {
        if (playerIndex < 0 || playerIndex >= mPlusCardIndicators.Count)
        {
            return;
        }

        lastPlusPlayer = playerIndex;
        var marker = mPlusCardIndicators[playerIndex];
        var picture = marker.GetComponent<Image>();
        if (picture is not null && image is not null)
        {
            picture.Sprite = image;
        }

        marker.SetActive(true);
        marker.Transform.ScaleTo(1f, 0.5f);
        Invoke(hidePlusCardAnim, 1f);
    }

    public void hidePlusCardAnim()
    {
        if (lastPlusPlayer >= 0 && lastPlusPlayer < mPlusCardIndicators.Count)
        {
            mPlusCardIndicators[lastPlusPlayer].Transform.ScaleTo(0f, 0.5f);
        }
    }

    public void showSkipAnimation(int playerSeatIndex)
    {
        if (playerSeatIndex < 0 || playerSeatIndex >= mSkipTurnBtns.Count)
        {
            return;
        }

        lastSkipPlayer = playerSeatIndex;
        var marker = mSkipTurnBtns[playerSeatIndex];
        marker.SetActive(true);
        marker.Transform.ScaleTo(1f, 0.5f);
        Invoke(hideSkipAnim, 0.9f);
    }

    public void hideSkipAnim()
    {
        if (lastSkipPlayer >= 0 && lastSkipPlayer < mSkipTurnBtns.Count)
        {
            mSkipTurnBtns[lastSkipPlayer].Transform.ScaleTo(0f, 0.5f);
        }
    }

    public void showPlayDirection()
    {
        if (mPlayDirection < 0 || mPlayDirection >= mDirections.Count)
        {
            return;
        }

        var arrow = mDirections[mPlayDirection];
        arrow.SetActive(true);
        var angle = mPlayDirection == DIRECTION_CLOCKWISE ? -180f : 180f;
        arrow.Transform.RotateLocalTo(new Vector3(0, 0, angle), 0.8f).OnComplete(() => onPlayDirRotationComplete(arrow));
    }

    public void onPlayDirRotationComplete() => onPlayDirRotationComplete(mDirections.Count > mPlayDirection ? mDirections[mPlayDirection] : null);

    private static void onPlayDirRotationComplete(SceneObject? arrow)
    {
        if (arrow is null)
        {
            return;
        }

        arrow.SetActive(false);
        arrow.Transform.LocalEulerAngles = Vector3.Zero;
    }

    public void showWildCardAnim()
    {
        if (mWildCardAnim is null)
        {
            return;
        }

        mWildCardAnim.SetActive(true);
        mWildCardAnim.GetComponent<FrameAnimation>()?.Play(GameScenes.WILD_CLIP, 1);
        Invoke(hideWildCardAnim, 1f);
    }

    public void hideWildCardAnim() => mWildCardAnim?.SetActive(false);

    public void showColorChangeAnim()
    {
        if (mColorChangeAnim is null)
        {
            return;
        }

        mColorChangeAnim.SetActive(true);
        var anim = mColorChangeAnim.GetComponent<FrameAnimation>();
        if (anim is not null)
        {
            anim.ColorMultiplier = getDroppedColor();
            anim.ColorOffset = Kesh.Platform.Color.Clear;
            anim.Play(GameScenes.COLOUR_CLIP, 1);
        }
        else if (mColorChangeAnim.GetComponent<Image>() is { } image)
        {
            image.Color = getDroppedColor();
        }

        Invoke(hideColorChangeAnim, 1f);
    }

    public void hideColorChangeAnim() => mColorChangeAnim?.SetActive(false);

    public void showAllProfiles()
    {
        if (mPlayers.Count == 2)
        {
            setProfileShown(0, true);
            setProfileShown(2, true);
            return;
        }

        for (var i = 0; i < mPlayers.Count; i++)
        {
            setProfileShown(i, true);
        }
    }

    public void hideAllProfiles()
    {
        foreach (var p in mProfiles)
        {
            p.SetActive(false);
        }
    }

    private void setProfileShown(int i, bool shown)
    {
        if (i >= 0 && i < mProfiles.Count)
        {
            mProfiles[i].SetActive(shown);
        }
    }

    public void showMenuDlg()
    {
        mIsShowingQuitDlg = true;
        mSoundMgr?.playSfx(0);
        openDialog(mMenuDlg, 0.4f);
    }

    public void hideMenuDlg()
    {
        mIsShowingQuitDlg = false;
        closeDialog(mMenuDlg, 0.4f);
    }

    public void onShowQuitDlg()
    {
        showQuitDlg();
        hideMenuDlg();
        mIsShowingQuitDlg = true;
    }

    public void showQuitDlg() => openDialog(mQuitDlg, 0.3f);

    public void hideQuitDlg() => closeDialog(mQuitDlg, 0.3f);

    public void onQuitGameYes()
    {
        if (mIsLeavingTable)
        {
            return;
        }

        mIsLeavingTable = true;
        mSoundMgr?.playSfx(0);
        mIsGameOver = true;
        stopTimerForOthers(-1);
        mMatchMgr?.disconnect();
        leaveTable();
    }

    public void onQuitGameNo()
    {
        mSoundMgr?.playSfx(0);
        mIsShowingQuitDlg = false;
        hideQuitDlg();
    }

    public void onBgSoundStateChanged(bool val)
    {
        if (val)
        {
            mSoundMgr?.playBG(0);
        }
        else
        {
            mSoundMgr?.stopBGSound();
        }
    }

    /// <summary>The coordinator's report of its connection steps; it changes nothing on the table.</summary>
    public void updateStatus(string msg) => TableLog.status(World.Log, msg);

    public void updateNotificationText(string text)
    {
        if (mNotificationText is not null)
        {
            mNotificationText.Text = text;
        }
    }

    // Canvas units a playable card rises while the pointer is over it.
    public const float HOVER_LIFT = 22f;

    private static readonly Color TurnInk = Color.FromHex("#fff6d0");
    private static readonly Color RestInk = Color.FromHex("#c3cdd8");
    private int mShownDirection = -1;
    private int mNamedSeat = -2;
    private Card? mHoveredCard;
    private float mHoverLiftedY;
    private bool mHoverLooking;
    private bool mHoverPending;
    private int mHoverHandCount = -1;
    private Vector2 mHoverPointer;

    /// <summary>
    /// The signals that hold all the time rather than for a moment: which way play goes, whose turn it is,
    /// and which of the local player's cards is under the pointer and can be laid.
    /// </summary>
    private void updateTableSignals()
    {
        if (mDirectionHint is not null && mShownDirection != mPlayDirection)
        {
            mShownDirection = mPlayDirection;
            mDirectionHint.Sprite = World.Resources.LoadSprite(mPlayDirection == DIRECTION_CLOCKWISE ? "table/arrow_cw" : "table/arrow_acw");
        }

        var seat = mIsGameOver ? -1 : mCurPlayerIndex;
        if (seat != mNamedSeat)
        {
            mNamedSeat = seat;
            for (var i = 0; i < mProfileNames.Length; i++)
            {
                if (mProfileNames[i] is { } name)
                {
                    name.Color = i == seat ? TurnInk : RestInk;
                    name.Bold = i == seat;
                }
            }
        }

        updateHover();
    }

    private void updateHover()
    {
        // Only the local player's own turn has cards to offer, and only a real pointer can hover.
        var pointer = World.Input.PointerPosition;
        var looking = mCurPlayerIndex == 0 && !mAutoPlay && !float.IsNaN(pointer.X);

        // The walk over the scene is done again only when something under the pointer may have changed.
        var handCount = mPlayers.Count > 0 ? mPlayers[0].mCards.Count : 0;
        if (looking == mHoverLooking && pointer == mHoverPointer && handCount == mHoverHandCount && !mHoverPending)
        {
            return;
        }

        mHoverLooking = looking;
        mHoverPointer = pointer;
        mHoverHandCount = handCount;
        mHoverPending = false;
        var hovered = looking ? World.Input.HitTest(pointer)?.GetComponent<Card>() : null;
        if (hovered is not null && (!hovered.mIsTappable || mPlayers.Count == 0 || !mPlayers[0].mCards.Contains(hovered)))
        {
            hovered = null;
        }

        if (hovered is not null && hovered == mHoveredCard)
        {
            return;
        }

        // Lowered only if nothing has moved it since it rose: a new layout already put it in its place.
        if (mHoveredCard is { IsDestroyed: false } was && !World.Tweens.IsTweening(was.SceneObject)
            && was.SceneObject.Transform.LocalPosition.Y == mHoverLiftedY)
        {
            var p = was.SceneObject.Transform.LocalPosition;
            was.SceneObject.Transform.LocalPosition = p with { Y = p.Y - HOVER_LIFT };
        }

        mHoveredCard = null;

        // A card being laid out or flown is moved by its tween; it rises once that is over.
        mHoverPending = hovered is not null && World.Tweens.IsTweening(hovered.SceneObject);
        if (hovered is not null && !mHoverPending)
        {
            var p = hovered.SceneObject.Transform.LocalPosition;
            mHoverLiftedY = p.Y + HOVER_LIFT;
            hovered.SceneObject.Transform.LocalPosition = p with { Y = mHoverLiftedY };
            mHoveredCard = hovered;
        }
    }

    /// <summary>Shows a dialog and grows its "dlg" to full size.</summary>
    private void openDialog(SceneObject? dialog, float seconds)
    {
        if (dialog is null)
        {
            return;
        }

        dialog.SetActive(true);
        var box = dialog.Find("dlg");
        if (box is not null)
        {
            World.Tweens.Kill(box);
            box.Transform.ScaleTo(1f, seconds);
        }
    }

    /// <summary>Shrinks a dialog's "dlg" and hides the dialog when it is gone.</summary>
    private void closeDialog(SceneObject? dialog, float seconds, Action? closed = null)
    {
        if (dialog is null || !dialog.ActiveSelf)
        {
            return;
        }

        var box = dialog.Find("dlg");
        if (box is null)
        {
            dialog.SetActive(false);
            closed?.Invoke();
            return;
        }

        World.Tweens.Kill(box);
        box.Transform.ScaleTo(0f, seconds).OnComplete(() =>
        {
            dialog.SetActive(false);
            closed?.Invoke();
        });
    }
}
