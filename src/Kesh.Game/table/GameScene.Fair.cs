using System.Collections;
using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Rooms.Fair;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// A fair room's table: the server deals and judges, this table shows what it is told. The local hand is
// held by identity as ever; another seat's hand is only so many backs, which carry no identity; the draw
// pile is no list at all. The card objects of the deck wait face down on the pile until a card is shown.
public sealed partial class GameScene
{
    private FairTableView? mFair;

    // Per actor: the backs shown for another seat's hand.
    private readonly Dictionary<int, List<Card>> mFairBacks = [];

    // The seat whose two owed cards are a catch rather than a draw card's penalty.
    private int mFairCaught = TableState.NoActor;

    /// <summary>Seconds between two cards given to a seat, one flight after another.</summary>
    public const float FAIR_CARD_GAP = 0.15f;

    /// <summary>Whether this table plays a fair room, where the server holds the cards.</summary>
    public bool isFairTable => mFair is not null;

    /// <summary>The fair room's table as this client knows it; null at a classic table.</summary>
    public FairTableView? fairTable => mFair;

    // Cards still on their way to a seat, one routine per message.
    private int mFairGiving;

    /// <summary>No cards are on their way to a hand: what the seats show is what the server said.</summary>
    public bool isFairSettled => mFairGiving == 0;

    /// <summary>How many backs another seat's hand shows here.</summary>
    public int fairBackCount(int actor) => mFairBacks.TryGetValue(actor, out var backs) ? backs.Count : 0;

    // What the seat's count label shows: at a fair table the server's count, the hand itself elsewhere.
    private int handCount(Player player) => mFair is { } fair && player.mSeatID != 0 && !mIsGameOver
        ? fair.countOf(player.mID)
        : player.mCards.Count;

    /// <summary>The waiting line's note when the room being found or waited in is a fair one.</summary>
    public const string FAIR_WAIT_NOTE = "Fair room: the server deals";

    private string fairWaitNote => mMatchMgr is { offersFairRoom: true } ? "\n" + FAIR_WAIT_NOTE : string.Empty;

    /// <summary>One event of the server's table, in the order it came.</summary>
    internal void onFairEvent(FairTableView view, FairEvent e)
    {
        mFair = view;
        if (mIsGameOver)
        {
            return;
        }

        switch (e.kind)
        {
            case FairEventKind.Dealt:
                fairDeal(view);
                break;
            case FairEventKind.Viewed:
                fairRedraw(view);
                break;
            case FairEventKind.Turn:
                fairTurn(e.actor);
                break;
            case FairEventKind.Laid:
                fairLaid(e.actor, e.cards[0]);
                break;
            case FairEventKind.Colour:
                fairColour((CARD_COLORS)e.value);
                break;
            case FairEventKind.Cards:
                StartRoutine(fairGive(e.actor, e.cards, (FairCardsReason)e.value));
                break;
            case FairEventKind.Refill:
                fairRefill();
                break;
            case FairEventKind.CallOffered:
                fairCallOffered(e.actor);
                break;
            case FairEventKind.CallMade:
                fairCallMade(e.actor);
                break;
            case FairEventKind.CallWithdrawn:
                if (e.actor == view.localActor)
                {
                    mPlayerKeshBtn?.SetActive(false);
                }

                break;
            case FairEventKind.Caught:
                fairCaught(e.actor);
                break;
            case FairEventKind.TimeUp:
                fairTimeUp(e.actor);
                break;
            case FairEventKind.Ended:
                fairEnd(e.cards, view.finalHands);
                break;
            case FairEventKind.Refused:
                fairRefused(e.value);
                break;
        }

        fairAutoPlayNext();
    }

    // ---- The deal ----

    private void fairDeal(FairTableView view)
    {
        // Nothing of the classic table's own state stands for a hidden card: its pile and the other hands stay empty.
        mCards.Clear();
        mDroppedCards.Clear();
        foreach (var p in mPlayers)
        {
            p.mCards.Clear();
        }

        mState.phase = TablePhase.Playing;
        mState.currentActor = TableState.NoActor;
        mState.direction = DIRECTION_CLOCKWISE;
        mDeck?.SetActive(true);
        foreach (var card in mCatalogue)
        {
            if (card is not null)
            {
                toPile(card);
            }
        }

        showChatIcon();
        StartRoutine(fairDealCards(view));
    }

    private IEnumerator fairDealCards(FairTableView view)
    {
        var me = mPlayers.Count > 0 ? mPlayers[0] : null;
        var hand = view.hand.ToArray();
        var most = hand.Length;
        foreach (var actor in view.seats)
        {
            most = Math.Max(most, actor == view.localActor ? 0 : view.countOf(actor));
        }

        // Round the table a card at a time, as a dealer would.
        for (var i = 0; i < most && !mIsGameOver; i++)
        {
            foreach (var p in mPlayers)
            {
                if (p == me && i < hand.Length && mCatalogue[hand[i]] is { } card)
                {
                    giveOwn(card);
                    mSoundMgr?.playSfxEx(1);
                }
                else if (p != me && i < view.countOf(p.mID))
                {
                    giveBack(p);
                }
            }

            yield return null;
        }

        if (view.topCard is { } top && mCatalogue[top] is { } open)
        {
            mState.colourToMatch = view.colourToMatch;
            mState.rankToMatch = view.rankToMatch;
            mDroppedCards.Add(open);
            openACard(open);
        }

        foreach (var p in mPlayers)
        {
            layoutSeat(p);
        }

        TableLog.dealt(World.Log, mPlayers.Count, -1);
    }

    // ---- A turn ----

    private void fairTurn(int actor, bool logged = true)
    {
        mState.currentActor = actor;
        mState.lastAction = ACTION_CARDS.None;
        mTurnEndClaimed = false;
        mIsTimeOut = false;
        misCardTap = false;
        mIsCardDropped = false;
        mFairCaught = TableState.NoActor;
        mFairTurnStart = World.Time;
        var seat = findPlayer(actor)?.mSeatID ?? -1;
        if (logged)
        {
            TableLog.turn(World.Log, mFair?.turnSerial ?? 0, seat, actor, seat == 0 ? mPlayers[0].mCards.Count : fairBackCount(actor));
        }

        stopTimerForOthers(seat);
        startTimer(seat);
        if (timerAt(seat) is { } clock && mFair is { turnSeconds: > 0 } fair)
        {
            clock.onlineTimer = fair.turnSeconds;
        }

        for (var i = 0; i < mPlayers.Count && i < mProfileGlows.Count; i++)
        {
            mProfileGlows[i].SetActive(i == seat);
        }

        if (seat == 0)
        {
            mDeckTapCard?.SetAsLastSibling();
            enableDeck(true);
            highlightFitting();
        }
        else
        {
            enableDeck(false);
            dehighlightPlayerCards();
        }
    }

    private void highlightFitting()
    {
        if (mFair is not { } fair || mPlayers.Count == 0)
        {
            return;
        }

        var me = mPlayers[0];
        var fitting = new List<Card>(me.mCards.Count);
        foreach (var card in me.mCards)
        {
            if (fair.canLay(Deck.getDeckPosition(card.COLOR, card.RANK)))
            {
                fitting.Add(card);
            }
        }

        highlightDropableCards(me, fitting);
    }

    private void fairLaid(int actor, int id)
    {
        var player = findPlayer(actor);
        if (player is null || mCatalogue[id] is not { } card)
        {
            return;
        }

        var seat = player.mSeatID;
        stopTimer(seat);
        enableDeck(false);
        if (seat == 0)
        {
            mPlayerKeshBtn?.SetActive(false);
            dehighlightPlayerCards();
            player.mCards.Remove(card);
        }
        else if (mFairBacks.TryGetValue(actor, out var backs) && backs.Count > 0)
        {
            // The card leaves from where one of the seat's backs was; that back is gone with it.
            var back = backs[^1];
            backs.RemoveAt(backs.Count - 1);
            card.SceneObject.SetActive(true);
            card.Transform.Position = back.Transform.Position;
            card.Transform.EulerAngles = back.Transform.EulerAngles;
            back.SceneObject.Destroy();
        }

        mSoundMgr?.playSfx(1);
        mDroppedCards.Add(card);
        mState.colourToMatch = card.COLOR;
        mState.rankToMatch = card.RANK;
        mState.lastAction = card.ACTION;
        TableLog.play(World.Log, mFair?.turnSerial ?? 0, seat, actor, card, seat == 0 ? player.mCards.Count : fairBackCount(actor));
        var angle = DROP_ANGLES[lookRandom.Range(0, DROP_ANGLES.Length)];
        card.mIsTappable = false;
        flyToDiscardPile(card, angle, () => fairLanded(player, card));
        card.SceneObject.SetAsLastSibling();
        layoutSeat(player);
    }

    private void fairLanded(Player player, Card card)
    {
        card.turnUpCard(true);
        updateBgColor(DROPPED_CARD_COLOR);
        if (mIsGameOver || mFair is not { } fair)
        {
            return;
        }

        var seat = player.mSeatID;
        switch (card.ACTION)
        {
            case ACTION_CARDS.PluseTwo:
                showWildCardAnim();
                break;
            case ACTION_CARDS.Reverse when mPlayers.Count > 2:
                mState.direction = mPlayDirection == DIRECTION_CLOCKWISE ? DIRECTION_ANTICLOCKWISE : DIRECTION_CLOCKWISE;
                mSoundMgr?.playSfxEx(6);
                showPlayDirection();
                break;
            case ACTION_CARDS.Reverse:
            case ACTION_CARDS.Skip:
                showSkipAnimation(findPlayer(state.nextActive(player.mID, false))?.mSeatID ?? -1);
                break;
            case ACTION_CARDS.Wild or ACTION_CARDS.PlusFour:
                if (seat != 0)
                {
                    showWildCardAnim();
                }
                else if (fair.isColourOwed && !mAutoPlay)
                {
                    showColorPicker();
                    if (timerAt(0) is { } clock && mFair is { } f)
                    {
                        // The picker's clock is the turn's: the server's time-out names the colour otherwise.
                        clock.onlineTimer = Math.Max(1f, f.turnSeconds - (float)(World.Time - mFairTurnStart));
                    }
                }

                break;
        }
    }

    private double mFairTurnStart;

    private void fairColour(CARD_COLORS colour)
    {
        mState.colourToMatch = colour;
        hideColorPicker();
        stopTimer(0);
        mSoundMgr?.playSfxEx(2);
        showColorChangeAnim();
        updateBgColor(colour);
    }

    // ---- Cards to a seat ----

    private IEnumerator fairGive(int actor, int[] cards, FairCardsReason why)
    {
        var player = findPlayer(actor);
        if (player is null)
        {
            yield break;
        }

        mFairGiving++;
        try
        {
            foreach (var step in fairGiveEach(player, cards, why))
            {
                yield return step;
            }
        }
        finally
        {
            mFairGiving--;
        }
    }

    private IEnumerable<object?> fairGiveEach(Player player, int[] cards, FairCardsReason why)
    {
        var actor = player.mID;
        if (why == FairCardsReason.Owed && actor != mFairCaught)
        {
            mSoundMgr?.playSfxEx(7);
            showPlusCardAnimation(player.mSeatID, plusCardPicture(cards.Length >= 4 ? 1 : 0));
        }

        foreach (var id in cards)
        {
            if (mIsGameOver)
            {
                yield break;
            }

            mSoundMgr?.playSfx(1);
            if (player.mSeatID == 0 && CardFaces.isCard(id) && mCatalogue[id] is { } card)
            {
                giveOwn(card);
                showDrawnCardLook(card);
            }
            else if (player.mSeatID != 0)
            {
                giveBack(player);
            }

            layoutSeat(player);
            yield return new WaitForSeconds(FAIR_CARD_GAP);
        }

        if (player.mSeatID == 0 && mFair is { isMyTurn: true, drewThisTurn: true, laidThisTurn: false })
        {
            // A card that fits after the draw may still be laid; a second tap on the pile passes.
            highlightFitting();
            enableDeck(true);
        }
    }

    private void giveOwn(Card card)
    {
        var me = mPlayers[0];
        if (me.mCards.Contains(card))
        {
            return;
        }

        World.Tweens.Kill(card.SceneObject);
        card.SceneObject.SetActive(true);
        if (anchorOf(0) is { } anchor)
        {
            card.SceneObject.SetParent(anchor, worldPositionStays: true);
        }

        card.Transform.RotateTo(new Vector3(0, 0, handAngle(0)), 0.3f);
        card.turnUpCard(true);
        me.mCards.Add(card);
        sortCards(me);
    }

    private void giveBack(Player player)
    {
        var back = Deck.cardTemplate(World, mCardRoot).GetComponent<Card>()!;
        back.COLOR = CARD_COLORS.COLOR_NONE;
        back.RANK = -1;
        back.mIsTappable = false;
        back.SceneObject.Name = "FairBack";
        back.Transform.EulerAngles = new Vector3(0, 0, -60f);
        if (anchorOf(player.mSeatID) is { } anchor)
        {
            back.SceneObject.SetParent(anchor, worldPositionStays: true);
        }

        back.Transform.RotateTo(new Vector3(0, 0, handAngle(player.mSeatID)), 0.3f);
        if (!mFairBacks.TryGetValue(player.mID, out var backs))
        {
            mFairBacks[player.mID] = backs = [];
        }

        backs.Add(back);
    }

    /// <summary>Lays a seat's hand out around its anchor: the own hand as the classic table does, backs alike.</summary>
    private void layoutSeat(Player player)
    {
        if (player.mSeatID == 0)
        {
            shiftPlaceHolderCard(0);
            sortCards(player);
            return;
        }

        if (!mFairBacks.TryGetValue(player.mID, out var backs) || anchorOf(player.mSeatID) is not { } anchor)
        {
            return;
        }

        var seat = player.mSeatID;
        if (seat < mCardPlaceHolderInitPos.Count)
        {
            HandLayout.shiftPlaceHolderCard(anchor, mCardPlaceHolderInitPos[seat], seat, mPlayers.Count, backs.Count);
        }

        var gap = CARD_GAP_AI;
        if (backs.Count > 1)
        {
            var room = !HandLayout.isAlongX(seat, mPlayers.Count) ? HAND_ROOM_UP
                : mPlayers.Count == 2 ? HAND_ROOM_BOTTOM : HAND_ROOM_TOP;
            gap = MathF.Min(gap, (room + (HandLayout.getPlaceHolderShift(backs.Count) * 100f)) / (backs.Count - 1));
        }

        var anchorWorld = anchor.Transform.Position;
        for (var i = 0; i < backs.Count; i++)
        {
            backs[i].SceneObject.SetAsLastSibling();
            backs[i].Transform.MoveLocalTo(HandLayout.getCardTarget(seat, i, mPlayers.Count, anchorWorld, CARD_GAP_PLAYER, gap), HandLayout.LAYOUT_TIME);
        }
    }

    // The pile: under the table's card root, face down, as the classic table keeps its draw pile.
    private void toPile(Card card)
    {
        World.Tweens.Kill(card.SceneObject);
        place(card, mCardRoot, Vector3.Zero, -60f, faceUp: false, world: true);
        card.SceneObject.SetAsFirstSibling();
    }

    private void fairRefill()
    {
        // The discards under the open card go back under the pile, shuffled by the server.
        while (mDroppedCards.Count > 1)
        {
            var card = mDroppedCards[0];
            mDroppedCards.RemoveAt(0);
            toPile(card);
        }
    }

    // ---- The call ----

    private void fairCallOffered(int actor)
    {
        if (mFair is { } fair && actor == fair.localActor && !mAutoPlay)
        {
            announceKESH(0);
        }
    }

    private void fairCallMade(int actor)
    {
        var seat = findPlayer(actor)?.mSeatID ?? -1;
        if (seat == 0)
        {
            mPlayerKeshBtn?.SetActive(false);
            mSoundMgr?.playSfxEx(8);
            playCallAnimation(0);
        }
        else if (seat > 0)
        {
            announceKESH(seat);
        }
    }

    private void fairCaught(int actor)
    {
        mFairCaught = actor;
        var player = findPlayer(actor);
        if (player?.mSeatID == 0)
        {
            mPlayerKeshBtn?.SetActive(false);
        }

        TableLog.caught(World.Log, mFair?.turnSerial ?? 0, player?.mSeatID ?? -1, actor);
        showCaughtAnnouncement(player?.mSeatID ?? -1, player);
    }

    private void fairTimeUp(int actor)
    {
        var seat = findPlayer(actor)?.mSeatID ?? -1;
        stopTimer(seat);
        if (seat == 0)
        {
            mIsTimeOut = true;
            mPlayerKeshBtn?.SetActive(false);
            hideColorPicker();
            dehighlightPlayerCards();
            enableDeck(false);
        }
    }

    private void fairRefused(int code)
    {
        // The server kept the table as it was: this player may try again within the turn.
        misCardTap = false;
        updateStatus("the server refused an act (" + (FairRefusal)code + ")");
        showTableNote(refusalNote((FairRefusal)code));
        if (mFair is { isMyTurn: true })
        {
            highlightFitting();
            enableDeck(true);
        }
    }

    /// <summary>What the player reads when the server keeps the table as it was.</summary>
    public static string refusalNote(FairRefusal code) => code switch
    {
        FairRefusal.NotYourTurn => "Not your turn",
        FairRefusal.NotHeld or FairRefusal.DoesNotFit => "That card can't be laid now",
        FairRefusal.AlreadyLaid => "A card was laid this turn already",
        FairRefusal.ColourDue => "Choose a colour first",
        FairRefusal.ColourNotDue => "No colour to choose now",
        FairRefusal.DrawNotAllowed => "You can't draw or pass now",
        FairRefusal.CallNotDue => "No call is due",
        FairRefusal.CatchNotDue => "Nobody to catch",
        _ => "The server kept the table as it was",
    };

    // ---- Departures and the end ----

    /// <summary>A member left the fair room: its cards stay in its seat, the server passes its turns.</summary>
    internal void onFairSeatLeft(int actor)
    {
        var player = findPlayer(actor);
        if (player is null || !player.mIsActive || mIsGameOver)
        {
            return;
        }

        seatGone(actor);
        if (player.mSeatID >= 0)
        {
            showPlayerLeft(player.mSeatID);
        }

        showDepartureNotice(player.mName);
    }

    private void fairEnd(int[] order, int[]? hands)
    {
        // Every hand is shown at the end: the server sends them all now.
        for (var i = 0; hands is not null && i + 1 < hands.Length;)
        {
            var actor = hands[i];
            var count = Math.Clamp(hands[i + 1], 0, hands.Length - i - 2);
            var player = findPlayer(actor);
            if (player is not null && player.mSeatID != 0)
            {
                if (mFairBacks.Remove(actor, out var backs))
                {
                    foreach (var back in backs)
                    {
                        back.SceneObject.Destroy();
                    }
                }

                for (var k = 0; k < count; k++)
                {
                    if (hands[i + 2 + k] is var id && CardFaces.isCard(id) && mCatalogue[id] is { } card)
                    {
                        card.SceneObject.SetActive(true);
                        if (anchorOf(player.mSeatID) is { } anchor)
                        {
                            card.SceneObject.SetParent(anchor, worldPositionStays: true);
                        }

                        card.Transform.EulerAngles = new Vector3(0, 0, handAngle(player.mSeatID));
                        card.turnUpCard(true);
                        card.mIsTappable = false;
                        player.mCards.Add(card);
                    }
                }

                sortCards(player);
            }
            else if (player is not null)
            {
                // Cards still on their way to the own hand when the round ended stopped short of it.
                for (var k = 0; k < count; k++)
                {
                    if (hands[i + 2 + k] is var id && CardFaces.isCard(id) && mCatalogue[id] is { } card && !player.mCards.Contains(card))
                    {
                        giveOwn(card);
                        card.mIsTappable = false;
                    }
                }
            }

            i += 2 + count;
        }

        mPlayerKeshBtn?.SetActive(false);
        hideColorPicker();
        enableDeck(false);
        dehighlightPlayerCards();
        foreach (var glow in mProfileGlows)
        {
            glow.SetActive(false);
        }

        captureProfilePictures();
        if (order.Length > 0 && mPlayers.Count > 0 && order[0] == mPlayers[0].mID)
        {
            Invoke(playWinSound, 0.5f);
        }
        else
        {
            Invoke(playLoseSound, 0.5f);
        }

        if (!PLAY_WITH_FRIENDS)
        {
            Invoke(showInterstitialAds, 1f);
        }

        showResult(order);
    }
}
