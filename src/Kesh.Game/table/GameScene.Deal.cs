using System.Collections;
using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// The shared card order, the deal, single draws, multi-card draws, the refill and the reset.
public sealed partial class GameScene
{
    public const int CARDS_PER_HAND = TableState.CARDS_PER_HAND;
    public const int RELOAD_AT = 10;
    public const int CARDS_LEFT_ON_REFILL = TableState.CARDS_LEFT_ON_REFILL;

    private readonly List<OwedDraw> mOwedDraws = [];

    /// <summary>Cards that penalties dealt one by one still owe.</summary>
    public int owedCardCount
    {
        get
        {
            var n = 0;
            foreach (var owed in mOwedDraws)
            {
                n += owed.left;
            }

            return n;
        }
    }

    public List<int> getShuffledCardIndices() => Deck.getShuffledCardIndices(World.Random);

    /// <summary>A draw without replacement: every order equally likely. <paramref name="inList"/> is left empty.</summary>
    public List<int> shuffleIndexes(List<int> inList) => Deck.shuffleIndexes(World.Random, inList);

    public void updateCardIndices(List<int> inList)
    {
        // A list that does not name each card once would lose or double cards: the deal waits for a good one.
        if (!Deck.applyCardIndices(mCards, inList))
        {
            TableLog.badOrder(World.Log, inList.Count, mCards.Count);
            return;
        }

        beginReplay();
        StartRoutine(dealCardsEx());
    }

    public void onCardsGenerated(List<Card> cards)
    {
        if (cards.Count == 0 || cards[0].World != World)
        {
            return;
        }

        mCards.AddRange(cards);
        if (mIsResetForNewGame && mMatchMgr is { } mm && mm.isConnected())
        {
            mm.sendCardCreatedAckToMaster();
        }
    }

    public IEnumerator dealCardsEx()
    {
        mDeck?.SetActive(true);
        yield return new WaitForSeconds(1f);
        var n = mPlayers.Count;
        var total = CARDS_PER_HAND * n;
        mPlayDirection = DIRECTION_CLOCKWISE;
        forgetSeenColours();

        // Seats are served by actor number, lowest first, one card at a time.
        var order = new List<Player>(mPlayers);
        order.Sort(static (a, b) => a.mID.CompareTo(b.mID));
        var dealt = 0;
        while (dealt < total && mCards.Count > 0)
        {
            var player = order[dealt % n];
            var card = mCards[0];
            mCards.RemoveAt(0);
            card.SceneObject.SetActive(true);
            player.mCards.Add(card);
            if (player.mSeatID == 0)
            {
                card.turnUpCard(true);
                mSoundMgr?.playSfxEx(1);
            }

            var t = card.Transform;
            t.RotateTo(new Vector3(0, 0, handAngle(player.mSeatID)), 0.3f);
            var anchor = anchorOf(player.mSeatID);
            if (anchor is not null)
            {
                t.MoveTo(anchor.Transform.Position, 0.3f);
            }

            dealt++;
            yield return null;
        }

        var open = getAnOpenCard();
        if (open >= 0)
        {
            var card = mCards[open];
            mReplay?.opened(Deck.getDeckPosition(card.COLOR, card.RANK));
            openACard(card);
            mCards.RemoveAt(open);
        }

        yield return new WaitForSeconds(1f);
        foreach (var player in mPlayers)
        {
            var anchor = anchorOf(player.mSeatID);
            if (anchor is null)
            {
                continue;
            }

            foreach (var card in player.mCards)
            {
                card.SceneObject.SetParent(anchor, worldPositionStays: true);
            }
        }

        foreach (var player in mPlayers)
        {
            sortCards(player);
        }

        TableLog.dealt(World.Log, mPlayers.Count, mCards.Count);
        if (mMatchMgr is not null)
        {
            mMatchMgr.onDealComplete();
            mMatchMgr.mIsPlayAgainSentToAll = false;
        }
    }

    /// <summary>Cards at the side seats of a table of three or four lie across.</summary>
    private float handAngle(int seat) => mPlayers.Count != 2 && seat is 1 or 3 ? 90f : 0f;

    private SceneObject? anchorOf(int seat) =>
        seat >= 0 && seat < mCardPlaceHolders.Length ? mCardPlaceHolders[seat] : null;

    public int getAnOpenCard()
    {
        for (var i = 0; i < mCards.Count; i++)
        {
            if (mCards[i].ACTION == ACTION_CARDS.None)
            {
                return i;
            }
        }

        return -1;
    }

    public void onAddNewCard(int pIndex)
    {
        mIsCardDropped = false;
        if (mCards.Count <= RELOAD_AT)
        {
            mMatchMgr?.reloadDeck();
        }

        mSoundMgr?.playSfx(1);
        var player = playerAtSeat(pIndex);

        // With the pile and the discards both spent (nearly the whole deck in hands) nothing is drawn.
        if (mCards.Count == 0 || player is null)
        {
            mReplay?.drew(player?.mID ?? -1, -1);
            TableLog.emptyDraw(World.Log, mTurnSerial, pIndex);
            return;
        }

        noteDraw(pIndex);
        mDeckTop = mCards.Count - 1;
        var card = mCards[mDeckTop];
        World.Tweens.Kill(card.SceneObject);
        card.SceneObject.SetActive(true);
        var anchor = anchorOf(pIndex);
        if (anchor is not null)
        {
            card.SceneObject.SetParent(anchor, worldPositionStays: true);
        }

        card.Transform.RotateTo(new Vector3(0, 0, handAngle(pIndex)), 0.5f);
        if (pIndex == 0)
        {
            card.turnUpCard(true);
            showDrawnCardLook(card);
        }

        mCards.RemoveAt(mDeckTop);
        player.mCards.Add(card);
        mReplay?.drew(player.mID, Deck.getDeckPosition(card.COLOR, card.RANK));
        TableLog.draw(World.Log, mTurnSerial, pIndex, player.mID, player.mCards.Count);
        shiftPlaceHolderCard(pIndex);
        onCardDealComplete(pIndex);
    }

    public void onCardDealComplete(int pIndex)
    {
        var player = playerAtSeat(pIndex);
        if (player is not null)
        {
            sortCards(player);
        }
    }

    public IEnumerator DealNumOfCards(int howMany, int toPlayer, bool sendFinish, bool isPlusF)
    {
        var serial = mTurnSerial;
        var owed = new OwedDraw(toPlayer, howMany);
        mOwedDraws.Add(owed);
        while (owed.left > 0)
        {
            owed.left--;
            onAddNewCard(toPlayer);
            yield return new WaitForSeconds(0.5f);
        }

        mOwedDraws.Remove(owed);

        // The new turn began meanwhile (its start dealt what was owed): this penalty's end is not its end.
        if (mTurnSerial != serial)
        {
            yield break;
        }

        if (isPlusF)
        {
            onRemotePlusFourDealt();
        }
        else if (sendFinish)
        {
            finishTurnAfter(0.8f);
        }
    }

    /// <summary>
    /// Deals at once whatever a penalty still owes. A new turn never starts with cards still on their way:
    /// the next draw would take a card meant for the penalty, and clients would no longer agree.
    /// </summary>
    public void flushOwedDraws()
    {
        foreach (var owed in mOwedDraws)
        {
            while (owed.left > 0)
            {
                owed.left--;
                onAddNewCard(owed.seat);
            }
        }
    }

    private sealed class OwedDraw(int seat, int left)
    {
        public int seat = seat;
        public int left = left;
    }

    /// <summary>Returns all but the two newest discards beneath the draw pile, oldest first, unshuffled, at once.</summary>
    public IEnumerator onDeckEmpty() => onDeckEmpty(-1);

    /// <summary>
    /// Returns the <paramref name="returned"/> oldest discards beneath the draw pile (all but the two newest
    /// when negative), oldest first, unshuffled, at once; the newest discard always stays.
    /// </summary>
    public IEnumerator onDeckEmpty(int returned)
    {
        var left = returned < 0 ? mDroppedCards.Count - CARDS_LEFT_ON_REFILL : Math.Min(returned, mDroppedCards.Count - 1);
        mReplay?.refilled(left);
        for (; left > 0; left--)
        {
            var card = mDroppedCards[0];
            World.Tweens.Kill(card.SceneObject);
            if (mCardRoot is not null)
            {
                card.SceneObject.SetParent(mCardRoot);
                card.Transform.LocalPosition = Vector3.Zero;
                card.Transform.RotateTo(new Vector3(0, 0, -60f), 0.2f);
                card.Transform.MoveTo(mCardRoot.Transform.Position, 0.2f);
                card.SceneObject.SetAsFirstSibling();
            }

            card.turnUpCard(false);
            card.mIsTappable = false;
            mDroppedCards.RemoveAt(0);
            mCards.Insert(0, card);
            TableLog.refilled(World.Log, card, mCards.Count, mDroppedCards.Count);
        }

        // The whole refill happens in one step (the cards still fly back together), so no draw or digest
        // of this table can fall between two of its cards.
        yield return null;
    }

    public void resetForNewGame()
    {
        if (mIsResetForNewGame)
        {
            return;
        }

        mIsGameOver = false;
        mIsRoundFinished = false;

        // A forced end belongs to the round it ended; the new one plays.
        mIsEndGame = false;
        resetCardPlaceHolders();
        showChatIcon();
        updateBgColor(CARD_COLORS.COLOR_NONE);
        foreach (var p in mPlayers)
        {
            p.destroyCards();
        }

        foreach (var c in mCards)
        {
            c.SceneObject.Destroy();
        }

        foreach (var c in mDroppedCards)
        {
            c.SceneObject.Destroy();
        }

        mCards.Clear();
        mDroppedCards.Clear();

        // Nothing of the old round may act on the new one.
        StopAllRoutines();
        CancelInvoke();
        mOwedDraws.Clear();
        stopTimerForOthers(-1);
        mTurnEndClaimed = false;
        Invoke(createNewCards, 0.2f);
        mPlayDirection = DIRECTION_CLOCKWISE;
        mCurPlayerIndex = -1;
        resultsPanel()?.hideResult();
        mResultScreen?.SetActive(false);
        mIsResetForNewGame = true;
        mMatchMgr?.onRoundReset();
    }

    public void createNewCards()
    {
        var deck = World.Find("CardMgr")?.GetComponent<Deck>();
        if (deck is null)
        {
            return;
        }

        deck.mCards.Clear();
        deck.createCards();
    }
}
