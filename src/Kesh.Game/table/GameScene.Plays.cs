using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Tweens;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// Laying a card on the discard pile and applying its effect; the table's tint; the colour picker.
public sealed partial class GameScene
{
    private static readonly float[] DROP_ANGLES = [90f, 10f, 80f, 100f, 50f];

    /// <summary>The standard yellow of the colour-change animation while no colour is chosen.</summary>
    private static readonly Color DEFAULT_ANIM_COLOR = new(1f, 0.9215686f, 0.0156863f, 1f);

    // The picker takes one choice per colourless card: a second tap while it closes changes nothing.
    private bool mIsColorPickerOpen;

    // Another client's colour choice that arrived before its card landed here; -1 when none.
    private int mPendingColour = -1;
    /// <summary>
    /// One of the two conditions for ending another player's draw-four turn, the other being the
    /// colour. It is cleared when the card lands and set when the last of the four has been dealt.
    /// </summary>
    private bool mRemotePlusFourDealt;

    public void onCardSelected(Card card)
    {
        if (card.World != World || mIsTimeOut || misCardTap || mDrawCheckPending)
        {
            return;
        }

        if (isFairTable)
        {
            onFairCardSelected(card);
            return;
        }

        // Only a card of the local hand, during the local turn, can be played by a tap.
        if (mCurPlayerIndex != 0 || mPlayers.Count == 0 || !mPlayers[0].mCards.Contains(card) || mTurnEndClaimed)
        {
            return;
        }

        mIsCardDropped = true;
        stopTimer(0);
        misCardTap = true;
        dehighlightPlayerCards();
        act(TableAct.lay(mPlayers[0].mID, Deck.getDeckPosition(card.COLOR, card.RANK), ActOrigin.Local));
    }

    /// <summary>The seat lays this card of its hand, if the state lets it: the card flies and lands. Acts come in through <see cref="act"/>.</summary>
    internal bool dropACard(int playerSeatId, Card card)
    {
        var player = playerAtSeat(playerSeatId);
        if (player is null || !player.mCards.Contains(card))
        {
            return false;
        }

        // What the seat's lay shows of its hand is noted against the colour it had to match.
        var colourBefore = DROPPED_CARD_COLOR;
        var rankBefore = DROPPED_CARD_RANK;
        if (!state.lay(player.mID, Deck.getDeckPosition(card.COLOR, card.RANK)))
        {
            TableLog.refusedLay(World.Log, mTurnSerial, playerSeatId, player.mID, card);
            return false;
        }

        stopTimer(playerSeatId);
        enableDeck(false);
        mPlayerKeshBtn?.SetActive(false);
        mSoundMgr?.playSfx(1);
        noteLay(playerSeatId, card, colourBefore, rankBefore);
        TableLog.play(World.Log, mTurnSerial, playerSeatId, player.mID, card, player.mCards.Count);
        mReplay?.laid(player.mID, Deck.getDeckPosition(card.COLOR, card.RANK));
        var angle = DROP_ANGLES[lookRandom.Range(0, DROP_ANGLES.Length)];
        flyToDiscardPile(card, angle, later(mOnLandedAt ??= onCardDropComplete, mCurPlayerIndex));
        card.SceneObject.SetAsLastSibling();
        shiftPlaceHolderCard(playerSeatId);
        sortCards(player);

        return true;
    }

    private Action<int>? mOnLandedAt;

    private void flyToDiscardPile(Card card, float angle, Action? landed)
    {
        var t = card.Transform;
        // A deal or refill tween still running on the card would pull it away from the pile.
        World.Tweens.Kill(card.SceneObject);
        if (mDropTarget is null)
        {
            // With no target there is no flight to wait for, so the landing runs at once and the
            // turn can still move on.
            landed?.Invoke();
            return;
        }

        card.SceneObject.SetParent(mDropTarget, worldPositionStays: true);
        var target = mDropTarget.Transform.Position;
        t.RotateLocalTo(new Vector3(0, 0, angle), 0.3f);
        var move = t.MoveLocalTo(new Vector3(target.X, target.Y, 0), 0.3f);
        if (landed is not null)
        {
            move.OnComplete(landed);
        }
    }

    public void onCardDropComplete(int index)
    {
        mIsCardDropped = false;

        var top = getLastDroppedCard();
        if (top is null)
        {
            return;
        }

        top.turnUpCard(true);
        top.mIsTappable = false;
        enableDeck(false);
        updateBgColor(DROPPED_CARD_COLOR);
        var p = playerAtSeat(index);

        // The state decides what the card does; the table shows it.
        if (p is null || state.land() is not { } action)
        {
            return;
        }

        var empty = p.mCards.Count == 0;
        switch (action)
        {
            case ACTION_CARDS.None:
                setTurnOver(index);
                break;
            case ACTION_CARDS.PluseTwo:
                if (empty)
                {
                    endGameAfterActionCard();
                    break;
                }

                showWildCardAnim();
                var victim = penaltyVictim(p.mID).mSeatID;
                showPlusCardAnimation(victim, plusCardPicture(0));
                RunRoutine(dealOwed(victim, true, false));
                mSoundMgr?.playSfxEx(7);
                break;
            case ACTION_CARDS.PlusFour:
                if (empty)
                {
                    endGameAfterActionCard();
                }
                else if (index == 0 && !mAutoPlay)
                {
                    showColorPicker();
                }
                else if (p.isRealNWPlayer() && index != 0)
                {
                    // The colour comes from that player's client; the turn is acknowledged once both are done.
                    var s = penaltyVictim(p.mID).mSeatID;
                    showPlusCardAnimation(s, plusCardPicture(1));
                    mRemotePlusFourDealt = false;
                    RunRoutine(dealOwed(s, true, true));
                    applyPendingColour(p);
                }
                else
                {
                    act(TableAct.nameColour(p.mID, computerColour(p), ActOrigin.Computer));
                }

                break;
            case ACTION_CARDS.Reverse:
                mSoundMgr?.playSfxEx(6);
                showPlayDirection();
                finishTurnAfter(0.8f);
                break;
            case ACTION_CARDS.Skip:
                showSkipAnimation(getNextPlayer(p.mID, false).mSeatID);
                finishTurnAfter(0.8f);
                break;
            case ACTION_CARDS.Wild:
                if (index != 0)
                {
                    showWildCardAnim();
                }

                if (empty)
                {
                    endGameAfterActionCard();
                }
                else if (index == 0 && !mAutoPlay)
                {
                    showColorPicker();
                }
                else if (p.isRealNWPlayer() && index != 0)
                {
                    // The colour arrives from that player's client, and may have arrived already.
                    applyPendingColour(p);
                }
                else
                {
                    mSoundMgr?.playSfxEx(5);
                    act(TableAct.nameColour(p.mID, computerColour(p), ActOrigin.Computer));
                }

                break;
        }
    }

    private void endGameAfterActionCard()
    {
        if (claimTurnEnd())
        {
            Invoke(onGameOverCall, 0.5f);
        }
    }

    private Kesh.Platform.Resources.Sprite? plusCardPicture(int i) => i < mPlusCards.Count ? mPlusCards[i] : null;

    public void showColorPicker()
    {
        mIsColorPickerOpen = true;
        openDialog(mColorPickerDlg, 0.3f);

        // Online others wait for the colour: the choice gets the turn's clock, and its time-out picks one.
        if (mMatchMgr is { } mm && mm.isConnected())
        {
            startTimer(0);
        }
    }

    public void hideColorPicker()
    {
        mIsColorPickerOpen = false;
        closeDialog(mColorPickerDlg, 0.3f);
    }

    /// <summary>Bound to the colour picker's four buttons.</summary>
    public void onColorButton(int color)
    {
        if (isFairTable)
        {
            onFairColour(color);
            return;
        }

        if (mIsColorPickerOpen && mPlayers.Count > 0)
        {
            act(TableAct.nameColour(mPlayers[0].mID, color, ActOrigin.Local));
        }
    }

    /// <summary>The seat with the turn names its colourless card's colour here. Acts come in through <see cref="act"/>.</summary>
    private bool onColorSelected(int color)
    {
        var top = getLastDroppedCard();

        // A colour is chosen once per colourless card; later choices (a second tap, a late time-out) are dropped.
        if (top is null || top.COLOR != CARD_COLORS.COLOR_BLACK || DROPPED_CARD_COLOR != CARD_COLORS.COLOR_BLACK)
        {
            return false;
        }

        var current = playerAtSeat(mCurPlayerIndex);
        if (mCurPlayerIndex == 0 || (current is { mIsRealPlayer: false } && mMatchMgr is { } mm && mm.isConnected() && mm.isMasterClient()))
        {
            mSoundMgr?.playSfxEx2(5);
            mMatchMgr?.onColorChanged(color);
        }

        hideColorPicker();
        if (current is null
            || !(state.setColour(current.mID, (CARD_COLORS)color) || state.setColourForGone(current.mID, (CARD_COLORS)color)))
        {
            return false;
        }

        TableLog.color(World.Log, mTurnSerial, mCurPlayerIndex, current.mID, DROPPED_CARD_COLOR);
        mReplay?.colour(current.mID, DROPPED_CARD_COLOR);
        if (top.ACTION == ACTION_CARDS.Wild)
        {
            mSoundMgr?.playSfxEx(2);
        }

        if (top.ACTION == ACTION_CARDS.PlusFour)
        {
            var n = penaltyVictim(current.mID);
            mSoundMgr?.playSfxEx(2);
            RunRoutine(dealOwed(n.mSeatID, true, false));
        }
        else
        {
            finishTurnAfter(0.5f);
        }

        showColorChangeAnim();
        updateBgColor(DROPPED_CARD_COLOR);
        return true;
    }

    /// <summary>
    /// Another client's colour choice for the colourless card its player laid. It can overtake the card's
    /// flight here, so it waits for the landing; the turn is acknowledged once, when the colour is set
    /// and (after a draw four) the four cards are dealt.
    /// </summary>
    public void onColorChangedByOther(int color)
    {
        if (color is < 0 or > (int)CARD_COLORS.COLOR_YELLOW)
        {
            return;
        }

        // Kept even while the card is in flight; onCardDropComplete picks it up on landing. A
        // newer choice replaces one not yet applied.
        mPendingColour = color;
        if (isColourlessCardWaiting())
        {
            applyPendingColour(playerAtSeat(mCurPlayerIndex));
        }
    }

    /// <summary>The colourless card of the running turn has landed and its colour is still open.</summary>
    public bool isColourlessCardWaiting() =>
        lastCardType is ACTION_CARDS.Wild or ACTION_CARDS.PlusFour && DROPPED_CARD_COLOR == CARD_COLORS.COLOR_BLACK
        && getLastDroppedCard() is { COLOR: CARD_COLORS.COLOR_BLACK };

    private void applyPendingColour(Player? p)
    {
        if (p is null || !isColourlessCardWaiting())
        {
            return;
        }

        // A player who left with the colour open leaves it red.
        var st = state;
        var named = mPendingColour >= 0
            ? st.setColour(p.mID, (CARD_COLORS)mPendingColour) || st.setColourForGone(p.mID, (CARD_COLORS)mPendingColour)
            : st.setColourForGone(p.mID, CARD_COLORS.COLOR_RED);
        if (!named)
        {
            return;
        }

        mPendingColour = -1;
        hideColorPicker();
        TableLog.color(World.Log, mTurnSerial, p.mSeatID, p.mID, DROPPED_CARD_COLOR);
        mReplay?.colour(p.mID, DROPPED_CARD_COLOR);
        showColorChangeAnim();
        updateBgColor(DROPPED_CARD_COLOR);
        ackRemoteColourless();
    }

    private void ackRemoteColourless()
    {
        if (DROPPED_CARD_COLOR == CARD_COLORS.COLOR_BLACK || (lastCardType == ACTION_CARDS.PlusFour && !mRemotePlusFourDealt))
        {
            return;
        }

        setTurnOver(mCurPlayerIndex);
    }

    /// <summary>The four cards of another player's draw four are dealt here.</summary>
    public void onRemotePlusFourDealt()
    {
        mRemotePlusFourDealt = true;
        ackRemoteColourless();
    }

    public void highlightDropableCards(Player player, List<Card> droppableCards)
    {
        foreach (var card in player.mCards)
        {
            if (droppableCards.Contains(card))
            {
                card.enable();
            }
            else
            {
                card.disable();
            }
        }
    }

    public void dehighlightPlayerCards()
    {
        if (mPlayers.Count == 0)
        {
            return;
        }

        foreach (var card in mPlayers[0].mCards)
        {
            card.enable();
            // Cleared after enable, so the card ends up looking normal but closed to taps whatever
            // enable does to the flag.
            card.mIsTappable = false;
        }
    }

    public void updateBgColor(CARD_COLORS color)
    {
        mColorLayer?.ColorTo(tintOf(color), 0.5f);
        mMatchRing?.ColorTo(tintOf(color), 0.5f);
    }

    /// <summary>
    /// Black, none and any unlisted value fall to the neutral tint, so the table carries no colour
    /// while a choice is open.
    /// </summary>
    private static Color tintOf(CARD_COLORS color) => color switch
    {
        CARD_COLORS.COLOR_RED => Constants.COLOR_RED,
        CARD_COLORS.COLOR_GREEN => Constants.COLOR_GREEN,
        CARD_COLORS.COLOR_BLUE => Constants.COLOR_BLUE,
        CARD_COLORS.COLOR_YELLOW => Constants.COLOR_YELLOW,
        _ => Constants.COLOR_NONE,
    };

    public Color getDroppedColor() => DROPPED_CARD_COLOR is CARD_COLORS.COLOR_BLACK or CARD_COLORS.COLOR_NONE
        ? DEFAULT_ANIM_COLOR
        : tintOf(DROPPED_CARD_COLOR);

    /// <summary>Shows the card the state turned up to start the discard pile.</summary>
    public void openACard(Card card)
    {
        mSoundMgr?.playSfx(1);
        card.SceneObject.SetActive(true);
        var angle = DROP_ANGLES[lookRandom.Range(0, DROP_ANGLES.Length)];
        flyToDiscardPile(card, angle, null);
        card.SceneObject.SetAsLastSibling();
        card.turnUpCard(true);
        card.mIsTappable = false;
        enableDeck(true);
        updateBgColor(DROPPED_CARD_COLOR);
        TableLog.open(World.Log, card);
    }
}
