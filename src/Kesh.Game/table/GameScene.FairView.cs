using System.Numerics;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// A fair table told its view again, after its connection came back: whatever it showed is replaced by what the
// server holds, at once, without a flight or a sound. What the break cut off (a card in the air, cards on their
// way to a seat, a clock) is not picked up: the server's view already has it.
public sealed partial class GameScene
{
    private void fairRedraw(FairTableView view)
    {
        StopAllRoutines();
        CancelInvoke();
        mFairGiving = 0;
        hideColorPicker();
        mPlayerKeshBtn?.SetActive(false);
        dehighlightPlayerCards();
        if (mPlayers.Count == 0)
        {
            return;
        }

        var me = mPlayers[0];
        foreach (var card in me.mCards.ToArray())
        {
            if (!view.hand.Contains(Deck.getDeckPosition(card.COLOR, card.RANK)))
            {
                me.mCards.Remove(card);
                toPile(card);
            }
        }

        foreach (var id in view.hand)
        {
            if (CardFaces.isCard(id) && mCatalogue[id] is { } card)
            {
                mDroppedCards.Remove(card);
                giveOwn(card);

                // Tappable again only as its turn's fitting cards are shown.
                card.mIsTappable = false;
            }
        }

        var inHands = view.hand.Count;
        foreach (var p in mPlayers)
        {
            if (p == me)
            {
                continue;
            }

            var target = view.countOf(p.mID);
            inHands += target;
            if (!mFairBacks.TryGetValue(p.mID, out var backs))
            {
                mFairBacks[p.mID] = backs = [];
            }

            while (backs.Count > target)
            {
                backs[^1].SceneObject.Destroy();
                backs.RemoveAt(backs.Count - 1);
            }

            while (backs.Count < target)
            {
                giveBack(p);
            }
        }

        redrawOpenPile(view, inHands);
        mState.colourToMatch = view.colourToMatch;
        mState.rankToMatch = view.rankToMatch;
        mState.direction = view.direction;
        for (var i = 0; i < mDirections.Count; i++)
        {
            mDirections[i].SetActive(i == mPlayDirection);
        }

        foreach (var p in mPlayers)
        {
            layoutSeat(p);
            if (anchorOf(p.mSeatID) is { } anchor)
            {
                World.Tweens.Kill(anchor, complete: true);
            }

            foreach (var c in p.mCards)
            {
                World.Tweens.Kill(c.SceneObject, complete: true);
            }

            foreach (var back in mFairBacks.GetValueOrDefault(p.mID) ?? [])
            {
                World.Tweens.Kill(back.SceneObject, complete: true);
            }
        }

        if (mColorLayer is not null)
        {
            World.Tweens.Kill(mColorLayer.SceneObject);
            mColorLayer.Color = tintOf(view.colourToMatch);
        }

        if (mMatchRing is not null)
        {
            World.Tweens.Kill(mMatchRing.SceneObject);
            mMatchRing.Color = tintOf(view.colourToMatch);
        }

        redrawTurn(view);
    }

    // The open card on top; under it only as many discards as the server's pile and hands leave over.
    private void redrawOpenPile(FairTableView view, int inHands)
    {
        if (view.topCard is { } top && mCatalogue[top] is { } open)
        {
            mDroppedCards.Remove(open);
            mDroppedCards.Add(open);
        }

        var under = Math.Max(view.topCard is null ? 0 : 1, CardFaces.DeckSize - view.pileCount - inHands);
        while (mDroppedCards.Count > under)
        {
            var card = mDroppedCards[0];
            mDroppedCards.RemoveAt(0);
            toPile(card);
        }

        foreach (var card in mDroppedCards)
        {
            World.Tweens.Kill(card.SceneObject);
            var id = Deck.getDeckPosition(card.COLOR, card.RANK);
            place(card, mDropTarget, Vector3.Zero, DROP_ANGLES[id % DROP_ANGLES.Length], faceUp: true, world: false);
            card.mIsTappable = false;
            card.SceneObject.SetAsLastSibling();
        }
    }

    private void redrawTurn(FairTableView view)
    {
        foreach (var p in mPlayers)
        {
            stopTimer(p.mSeatID);
        }

        if (view.currentActor == TableState.NoActor || view.winOrder is not null)
        {
            // Between two turns: the next one comes from the server.
            mState.currentActor = TableState.NoActor;
            enableDeck(false);
            foreach (var glow in mProfileGlows)
            {
                glow.SetActive(false);
            }

            return;
        }

        fairTurn(view.currentActor, logged: false);
        if (view.isMyTurn && view.laidThisTurn)
        {
            enableDeck(false);
            dehighlightPlayerCards();
            if (view.isColourOwed && !mAutoPlay)
            {
                showColorPicker();
            }
        }

        mPlayerKeshBtn?.SetActive(view.isCallOffered && !mAutoPlay);
    }
}
