using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Input;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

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
        applyPause();
        mSoundMgr?.playSfx(0);
        openDialog(mMenuDlg, 0.4f);
    }

    public void hideMenuDlg()
    {
        mIsShowingQuitDlg = false;
        applyPause();
        closeDialog(mRulesDlg, 0.3f);
        closeDialog(mMenuDlg, 0.4f);
    }

    /// <summary>The rules page, over the menu.</summary>
    public SceneObject? mRulesDlg;

    /// <summary>Bound to the menu's rules button.</summary>
    public void showRulesDlg()
    {
        mSoundMgr?.playSfx(0);
        openDialog(mRulesDlg, 0.3f);
    }

    /// <summary>Bound to the rules page's close button: back to the menu.</summary>
    public void hideRulesDlg()
    {
        mSoundMgr?.playSfx(0);
        closeDialog(mRulesDlg, 0.3f);
    }

    /// <summary>
    /// Whether an offline table holds still while its menu or quit dialog is open. Online it never does:
    /// the others at the table are waiting.
    /// </summary>
    public bool mPausesWithMenu = true;

    /// <summary>True while the table's time is held for an open menu or quit dialog.</summary>
    public bool isPausedForMenu => mPausesWithMenu && isOfflineTable && mIsShowingQuitDlg && !mIsLeavingTable;

    /// <summary>Played here alone: offline from the start, or an online table that fell back to computer seats.</summary>
    public bool isOfflineTable => mMatchMgr?.isLocalTable ?? PLAY_LOCAL;

    /// <summary>Holds or releases the table's time to match the open dialogs; called whenever they change and each frame.</summary>
    private void applyPause() => World.TimeScale = isPausedForMenu ? 0f : 1f;

    public void onShowQuitDlg()
    {
        showQuitDlg();
        hideMenuDlg();
        mIsShowingQuitDlg = true;
        applyPause();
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
        showRoundOver();
        stopTimerForOthers(-1);
        mMatchMgr?.disconnect();
        leaveTable();
    }

    /// <summary>
    /// Bound to the results' play-again button: offline, a fresh table with the same seats; at a random
    /// room's table, a yes to another round with the same people.
    /// </summary>
    public void onPlayAgain()
    {
        if (!isOfflineTable)
        {
            askToPlayAgain();
            return;
        }

        if (mIsLeavingTable)
        {
            return;
        }

        mIsLeavingTable = true;
        mSoundMgr?.playSfx(0);
        mMatchMgr?.disconnect();
        World.Scenes.Load(GameScenes.setOfflineTable(NUM_OF_PLAYERS));
    }

    public void onQuitGameNo()
    {
        mSoundMgr?.playSfx(0);
        mIsShowingQuitDlg = false;
        applyPause();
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
        applyPause();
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

        updateMatchChip();
        updateCardCounts();
        updateHover();
        updateKeyboardPlay();
    }

    /// <summary>The chip beside the discard pile: the colour to match by shape and name, and the rank.</summary>
    public SceneObject? mMatchChip;
    public Image? mMatchChipMark;
    public Label? mMatchChipText;

    /// <summary>Per seat, the number of cards an opponent holds (seat 0 has none).</summary>
    public Label?[] mCardCounts = new Label?[4];

    private Card? mChipCard;
    private CARD_COLORS mChipColour = CARD_COLORS.COLOR_NONE;
    private readonly int[] mShownCounts = [-1, -1, -1, -1];

    private void updateMatchChip()
    {
        var top = mDroppedCards.Count > 0 ? mDroppedCards[^1] : null;
        if (top == mChipCard && DROPPED_CARD_COLOR == mChipColour)
        {
            return;
        }

        mChipCard = top;
        mChipColour = DROPPED_CARD_COLOR;
        if (mMatchChip is null)
        {
            return;
        }

        mMatchChip.SetActive(top is not null && !mIsGameOver);
        if (top is null)
        {
            return;
        }

        var colour = (int)DROPPED_CARD_COLOR;
        var coloured = colour is >= 0 and < 4;
        if (mMatchChipMark is not null)
        {
            mMatchChipMark.SceneObject.SetActive(coloured);
            if (coloured)
            {
                mMatchChipMark.Sprite = World.Resources.LoadSprite(GameScenes.COLOUR_MARKS[colour]);
                mMatchChipMark.Color = Constants.getColorTint(DROPPED_CARD_COLOR);
            }
        }

        if (mMatchChipText is not null)
        {
            mMatchChipText.Text = chipText(top, coloured ? colour : -1);
        }
    }

    // Every chip's text, made with the first table: the chip changes with every lay and would otherwise make
    // a string each time. By colour (none first) and kind (the number, or 10 and the action).
    private static readonly string[] ChipTexts = makeChipTexts();

    private static string[] makeChipTexts()
    {
        var texts = new string[5 * 16];
        for (var colour = -1; colour < 4; colour++)
        {
            var name = colour >= 0 ? GameScenes.COLOUR_NAMES[colour] : null;
            for (var kind = 0; kind < 16; kind++)
            {
                texts[((colour + 1) * 16) + kind] = kind < 10 ? matchText(ACTION_CARDS.None, kind, name) : matchText((ACTION_CARDS)(kind - 10), 0, name);
            }
        }

        return texts;
    }

    private static string chipText(Card top, int colour)
    {
        var kind = top.ACTION == ACTION_CARDS.None ? top.RANK : 10 + (int)top.ACTION;
        return kind is >= 0 and < 16 ? ChipTexts[((colour + 1) * 16) + kind] : matchText(top, colour >= 0 ? GameScenes.COLOUR_NAMES[colour] : null);
    }

    /// <summary>"Green 7", "Blue skip", "Red, by wild +4"; a wild whose colour is not chosen yet is only "Wild".</summary>
    public static string matchText(Card top, string? colourName)
    {
        ArgumentNullException.ThrowIfNull(top);
        return matchText(top.ACTION, top.RANK, colourName);
    }

    private static string matchText(ACTION_CARDS action, int number, string? colourName)
    {
        var rank = action switch
        {
            ACTION_CARDS.Skip => "skip",
            ACTION_CARDS.Reverse => "reverse",
            ACTION_CARDS.PluseTwo => "+2",
            ACTION_CARDS.Wild => "wild",
            ACTION_CARDS.PlusFour => "wild +4",
            _ => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (action is ACTION_CARDS.Wild or ACTION_CARDS.PlusFour)
        {
            return colourName is null ? "Wild: colour next" : colourName + ", by " + rank;
        }

        return (colourName ?? "No colour") + " " + rank;
    }

    private void updateCardCounts()
    {
        for (var seat = 1; seat < mCardCounts.Length; seat++)
        {
            if (mCardCounts[seat] is not { } count)
            {
                continue;
            }

            var player = playerAtSeat(seat);
            var n = player is null || mIsGameOver ? -1 : handCount(player);
            if (n == mShownCounts[seat])
            {
                continue;
            }

            mShownCounts[seat] = n;
            count.SceneObject.Parent?.SetActive(n >= 0);
            if (n >= 0)
            {
                count.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>
    /// A catch, told at the caught seat for long enough to read: who was caught, why, and the two cards it
    /// costs, with a warning sound.
    /// </summary>
    private void showCaughtAnnouncement(int seat, Player? player)
    {
        var marker = seat >= 0 && seat < mKeshChallenged.Length ? mKeshChallenged[seat] : null;
        mSoundMgr?.playSfxEx2(7);
        if (marker is null)
        {
            return;
        }

        if (marker.Find("Text")?.GetComponent<Label>() is { } text)
        {
            var who = seat == 0 ? "You were" : (player?.mName ?? "A player") + " was";
            text.Text = who + " caught!\nNo KESH call: +2";
        }

        World.Tweens.Kill(marker);
        marker.SetActive(true);
        marker.SetAsLastSibling();
        marker.Transform.ScaleTo(1f, 0.3f);
        marker.Transform.ScaleTo(0f, 0.4f).SetDelay(CAUGHT_SHOWN_FOR);
    }

    /// <summary>Seconds the catch stays on screen at full size.</summary>
    public const float CAUGHT_SHOWN_FOR = 3f;

    private void updateHover()
    {
        // Only the local player's own turn has cards to offer, and only a real pointer can hover.
        var pointer = World.Input.PointerPosition;
        var looking = mCurPlayerIndex == 0 && !mAutoPlay && !float.IsNaN(pointer.X);

        // The walk over the scene is done again only when something under the pointer may have changed.
        var handCount = mPlayers.Count > 0 ? mPlayers[0].mCards.Count : 0;
        // Equals, not ==: a missing pointer is NaN, and NaN == NaN would call every frame a change.
        if (looking == mHoverLooking && pointer.X.Equals(mHoverPointer.X) && pointer.Y.Equals(mHoverPointer.Y)
            && handCount == mHoverHandCount && !mHoverPending)
        {
            return;
        }

        mHoverLooking = looking;
        mHoverPointer = pointer;
        mHoverHandCount = handCount;
        mHoverPending = false;
        setHoveredCard(looking ? World.Input.HitTest(pointer)?.GetComponent<Card>() : null);
    }

    /// <summary>Lifts a playable card of the local hand (under the pointer, or chosen by the arrow keys) and lowers the last one.</summary>
    private void setHoveredCard(Card? hovered)
    {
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

    /// <summary>
    /// A card drawn into the local hand during the local turn cannot be laid until the table has looked at
    /// it, so it is darkened like the others that do not fit; outside the turn it looks like the rest.
    /// </summary>
    private void showDrawnCardLook(Card card)
    {
        if (mCurPlayerIndex == 0 && !mIsGameOver)
        {
            card.disable();
        }
        else
        {
            card.enable();
            card.mIsTappable = false;
        }
    }

    /// <summary>The chat button is offered only where a chat can be opened: a started online game, with a chat panel.</summary>
    private void showChatIcon() => mChatIcon?.SetActive(!isOfflineTable && mMatchMgr is { mGameStarted: true } && mChatComp is not null);

    private int mKeyColour = -1;

    /// <summary>
    /// Play by keyboard: the arrow keys move the lifted card along the playable ones and Enter lays it, D
    /// draws, K calls; while the colour choice is open the arrows move along the colours and Enter picks.
    /// </summary>
    private void updateKeyboardPlay()
    {
        var input = World.Input;
        // The quit question's safe answer is the one Enter gives: stay.
        if (mQuitDlg is { ActiveSelf: true } && mIsShowingQuitDlg && !mIsLeavingTable && input.GetKeyDown(Key.Enter))
        {
            onQuitGameNo();
            return;
        }

        if (mAutoPlay || mIsWatching || mIsShowingQuitDlg || mIsGameOver || mPlayers.Count == 0 || mChatComp is { ownsKeys: true })
        {
            return;
        }

        var left = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Down);
        var right = input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up);
        var enter = input.GetKeyDown(Key.Enter);
        if (mColorPickerDlg is { ActiveSelf: true } picker && picker.Find("dlg") is { } box)
        {
            if (left || right)
            {
                mKeyColour = mKeyColour < 0 ? 0 : (mKeyColour + (right ? 1 : 3)) % 4;
                for (var c = 0; c < 4; c++)
                {
                    if (box.Find("Color" + c.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } b)
                    {
                        b.Transform.LocalScale = new Vector3(c == mKeyColour ? 1.12f : 1f);
                    }
                }
            }
            else if (enter && mKeyColour >= 0)
            {
                onColorButton(mKeyColour);
            }

            return;
        }

        mKeyColour = -1;
        if (input.GetKeyDown(Key.K))
        {
            onPlayerHitKesh();
        }

        if (mCurPlayerIndex != 0)
        {
            return;
        }

        if (input.GetKeyDown(Key.D))
        {
            onPlayerDeckTap();
            return;
        }

        if (left || right)
        {
            moveKeyHighlight(right ? 1 : -1);
        }
        else if (enter && mHoveredCard is { mIsTappable: true } card && mPlayers[0].mCards.Contains(card))
        {
            card.onTap();
        }
    }

    private void moveKeyHighlight(int step)
    {
        var hand = mPlayers[0].mCards;
        var at = mHoveredCard is null ? -1 : hand.IndexOf(mHoveredCard);
        for (var tries = 0; tries < hand.Count; tries++)
        {
            at = at < 0 ? (step > 0 ? 0 : hand.Count - 1) : (at + step + hand.Count) % hand.Count;
            if (hand[at].mIsTappable)
            {
                setHoveredCard(hand[at]);
                return;
            }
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
            // A paused table's own dialogs still open and close on time.
            box.Transform.ScaleTo(1f, seconds).SetIgnoreTimeScale();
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
        box.Transform.ScaleTo(0f, seconds).SetIgnoreTimeScale().OnComplete(() =>
        {
            dialog.SetActive(false);
            closed?.Invoke();
        });
    }
}
