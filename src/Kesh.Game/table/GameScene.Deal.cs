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

    /// <summary>Cards that penalties dealt one by one still owe.</summary>
    public int owedCardCount => mState.owedCount;

    private static readonly WaitForSeconds WAIT_A_SECOND = new(1f);
    private static readonly WaitForSeconds WAIT_HALF_A_SECOND = new(0.5f);

    public List<int> getShuffledCardIndices() => Deck.getShuffledCardIndices(World.Random);

    /// <summary>A draw without replacement: every order equally likely. <paramref name="inList"/> is left empty.</summary>
    public List<int> shuffleIndexes(List<int> inList) => Deck.shuffleIndexes(World.Random, inList);

    public void updateCardIndices(List<int> inList)
    {
        // A list that does not name each card once would lose or double cards: the deal waits for a good one.
        if (!Deck.isWholeDeck(mCards) || !state.applyOrder(inList))
        {
            TableLog.badOrder(World.Log, inList.Count, mCards.Count);
            return;
        }

        // Each card dealt flies and turns, and each hand is laid out after: tweens made now, not in the deal's frames.
        World.Tweens.Reserve((3 * CARDS_PER_HAND * mPlayers.Count) + 8);
        beginReplay();
        RunRoutine(dealCardsEx());
    }

    // The table hears its own world's card manager, and the taps of the cards it builds.
    private Deck? mHeardDeck;

    private void hearDeck(bool hear)
    {
        if (mHeardDeck is not null)
        {
            mHeardDeck.cardsCreated -= onCardsGenerated;
            mHeardDeck = null;
        }

        if (hear && World.Find("CardMgr")?.GetComponent<Deck>() is { } deck)
        {
            deck.cardsCreated += onCardsGenerated;
            mHeardDeck = deck;
        }
    }

    public void onCardsGenerated(List<Card> cards)
    {
        if (cards.Count == 0 || cards[0].World != World)
        {
            return;
        }

        foreach (var c in cards)
        {
            c.tapped -= onCardSelected;
            c.tapped += onCardSelected;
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
        yield return WAIT_A_SECOND;
        forgetSeenColours();
        var st = state;

        // The state deals, one card a frame, and the table shows each fly to its seat.
        while (st.dealCard() is { } actor)
        {
            var player = findPlayer(actor)!;
            var card = player.mCards[^1];
            card.SceneObject.SetActive(true);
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

            yield return null;
        }

        if (st.openFirst() && getLastDroppedCard() is { } open)
        {
            mReplay?.opened(Deck.getDeckPosition(open.COLOR, open.RANK));
            openACard(open);
        }

        yield return WAIT_A_SECOND;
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
        mMatchMgr?.onDealComplete();
    }

    /// <summary>Cards at the side seats of a table of three or four lie across.</summary>
    private float handAngle(int seat) => mPlayers.Count != 2 && seat is 1 or 3 ? 90f : 0f;

    private SceneObject? anchorOf(int seat) =>
        seat >= 0 && seat < mCardPlaceHolders.Length ? mCardPlaceHolders[seat] : null;

    /// <summary>
    /// The seat with the turn draws its card of the turn: refused once it drew or laid in it. Acts come in
    /// through <see cref="act"/>.
    /// </summary>
    internal bool onAddNewCard(int pIndex)
    {
        var actor = playerAtSeat(pIndex)?.mID ?? TableState.NoActor;
        return takeFromPile(pIndex, actor, owed: false);
    }

    /// <summary>One card of what a penalty owes the seat at this index; false when it is owed nothing.</summary>
    private bool dealOwedCard(int pIndex)
    {
        var actor = playerAtSeat(pIndex)?.mID ?? TableState.NoActor;
        if (state.owedTo(actor) == 0)
        {
            return false;
        }

        takeFromPile(pIndex, actor, owed: true);
        return true;
    }

    // Every card drawn passes here: the state decides which, the table shows it arrive.
    // The card is the turn's own draw, or one a penalty owes; true when the turn's draw was allowed.
    private bool takeFromPile(int pIndex, int actor, bool owed)
    {
        mIsCardDropped = false;
        if (mCards.Count <= RELOAD_AT)
        {
            mMatchMgr?.reloadDeck();
        }

        mSoundMgr?.playSfx(1);
        var player = playerAtSeat(pIndex);
        if (player is null)
        {
            mReplay?.drew(-1, -1);
            TableLog.emptyDraw(World.Log, mTurnSerial, pIndex);
            return false;
        }

        var before = player.mCards.Count;
        int? id;
        var drew = false;
        if (owed)
        {
            id = state.drawOwed(actor)?.card;
        }
        else
        {
            drew = state.tryDraw(actor, out id);
        }

        // With the pile and the discards both spent (nearly the whole deck in hands) nothing is drawn.
        if (id is null || player.mCards.Count == before)
        {
            mReplay?.drew(player.mID, -1);
            TableLog.emptyDraw(World.Log, mTurnSerial, pIndex);
            return drew;
        }

        noteDraw(pIndex, before);
        var card = player.mCards[^1];
        mDeckTop = mCards.Count;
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

        mReplay?.drew(player.mID, Deck.getDeckPosition(card.COLOR, card.RANK));
        TableLog.draw(World.Log, mTurnSerial, pIndex, player.mID, player.mCards.Count);
        shiftPlaceHolderCard(pIndex);
        onCardDealComplete(pIndex);
        return drew;
    }

    public void onCardDealComplete(int pIndex)
    {
        var player = playerAtSeat(pIndex);
        if (player is not null)
        {
            sortCards(player);
        }
    }

    /// <summary>
    /// Deals what a penalty owes the seat at this index (the state holds how many), one card each 0.5 s; then
    /// the turn ends, or (the draw four of another client's player) the table's wait for the colour learns it.
    /// </summary>
    public IEnumerator dealOwed(int toPlayer, bool sendFinish, bool isPlusF)
    {
        var serial = mTurnSerial;
        while (dealOwedCard(toPlayer))
        {
            yield return WAIT_HALF_A_SECOND;
        }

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
        var st = state;
        while (st.owed.Count > 0)
        {
            var seat = findPlayer(st.owed[0].actor)?.mSeatID ?? -1;
            if (seat < 0 || !dealOwedCard(seat))
            {
                st.drawOwed();
            }
        }
    }

    /// <summary>Returns all but the two newest discards beneath the draw pile, oldest first, unshuffled, at once.</summary>
    public IEnumerator onDeckEmpty() => onDeckEmpty(-1);

    /// <summary>
    /// Returns the <paramref name="returned"/> oldest discards beneath the draw pile (all but the two newest
    /// when negative), oldest first, unshuffled, at once; the newest discard always stays.
    /// </summary>
    public IEnumerator onDeckEmpty(int returned)
    {
        var st = state;
        var left = returned < 0 ? mDroppedCards.Count - CARDS_LEFT_ON_REFILL : Math.Min(returned, mDroppedCards.Count - 1);
        var moved = new List<Card>(Math.Max(left, 0));
        for (var i = 0; i < left; i++)
        {
            moved.Add(mDroppedCards[i]);
        }

        var pileBefore = mCards.Count;
        if (!st.refill(left))
        {
            yield break;
        }

        mReplay?.refilled(left);
        noteRefill(moved, pileBefore);
        foreach (var card in moved)
        {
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
        }

        // Logged in the order they went under the pile, with the counts as each went.
        for (var i = 0; i < moved.Count; i++)
        {
            TableLog.refilled(World.Log, moved[i], mCards.Count - moved.Count + i + 1, mDroppedCards.Count + moved.Count - i - 1);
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

        // A forced end belongs to the round it ended; the new one plays from no cards anywhere.
        state.reset();

        // Nothing of the old round may act on the new one.
        StopAllRoutines();
        CancelInvoke();
        stopTimerForOthers(-1);
        mTurnEndClaimed = false;
        Invoke(createNewCards, 0.2f);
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
