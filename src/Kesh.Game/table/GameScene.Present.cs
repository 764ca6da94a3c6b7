using System.Numerics;
using Kesh.Platform.UI;

namespace Kesh.Game;

// The whole picture rebuilt from a state, at once: for a player who comes back, a replay, a spectator.
public sealed partial class GameScene
{
    /// <summary>
    /// Puts this table into the snapshot's state and lays every card where that state has it, without a flight
    /// or a sound. The seats must be this table's own (the same actors) and its 54 cards must be on it; otherwise
    /// nothing changes and the answer is false. The running turn's machinery (its clock, its waits) is not
    /// restarted here: the coordinator gives the next turn as usual.
    /// </summary>
    public bool presentState(TableSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (!snapshot.isWhole() || snapshot.seats.Length != mPlayers.Count)
        {
            return false;
        }

        var st = state;
        foreach (var p in mPlayers)
        {
            if (Array.FindIndex(snapshot.seats.ToArray(), s => s.actor == p.mID) < 0)
            {
                return false;
            }
        }

        // Every card of the deck must be on this table to be put where the snapshot has it.
        var byIdentity = new Card?[CardFaces.DeckSize];
        collect(mCards, byIdentity);
        collect(mDroppedCards, byIdentity);
        foreach (var p in mPlayers)
        {
            collect(p.mCards, byIdentity);
        }

        if (Array.IndexOf(byIdentity, null) >= 0)
        {
            return false;
        }

        foreach (var card in byIdentity)
        {
            World.Tweens.Kill(card!.SceneObject);
        }

        StopAllRoutines();
        CancelInvoke();
        if (!st.assign(snapshot))
        {
            return false;
        }

        foreach (var card in mCards)
        {
            place(card, mCardRoot, Vector3.Zero, -60f, faceUp: false, world: true);
            card.SceneObject.SetAsLastSibling();
        }

        foreach (var card in mDroppedCards)
        {
            // The angle is the look alone; any fixed one per card keeps the pile readable.
            var id = Deck.getDeckPosition(card.COLOR, card.RANK);
            place(card, mDropTarget, Vector3.Zero, DROP_ANGLES[id % DROP_ANGLES.Length], faceUp: true, world: false);
            card.SceneObject.SetAsLastSibling();
        }

        foreach (var player in mPlayers)
        {
            foreach (var card in player.mCards)
            {
                place(card, anchorOf(player.mSeatID), Vector3.Zero, handAngle(player.mSeatID), faceUp: player.mSeatID == 0, world: true);
            }

            if (!player.mIsActive && player.mSeatID < mPlayerLeftText.Count)
            {
                mPlayerLeftText[player.mSeatID].SetActive(true);
                mPlayerLeftText[player.mSeatID].Transform.LocalScale = Vector3.One;
            }
        }

        mIsGameOver = snapshot.phase == TablePhase.RoundOver;

        // Hands laid out where a deal would have put them, the moves finished at once.
        foreach (var p in mPlayers)
        {
            shiftPlaceHolderCard(p.mSeatID);
            sortCards(p);
            if (anchorOf(p.mSeatID) is { } anchor)
            {
                World.Tweens.Kill(anchor, complete: true);
            }

            foreach (var c in p.mCards)
            {
                World.Tweens.Kill(c.SceneObject, complete: true);
            }
        }

        mDeck?.SetActive(mCards.Count > 0);
        if (mColorLayer is not null)
        {
            World.Tweens.Kill(mColorLayer.SceneObject);
            mColorLayer.Color = tintOf(DROPPED_CARD_COLOR);
        }

        if (mMatchRing is not null)
        {
            World.Tweens.Kill(mMatchRing.SceneObject);
            mMatchRing.Color = tintOf(DROPPED_CARD_COLOR);
        }

        for (var i = 0; i < mDirections.Count; i++)
        {
            mDirections[i].SetActive(i == mPlayDirection);
        }

        var seat = mCurPlayerIndex;
        for (var i = 0; i < mProfileGlows.Count; i++)
        {
            mProfileGlows[i].SetActive(i == seat);
        }

        dehighlightPlayerCards();
        return true;
    }

    private static void collect(CardList cards, Card?[] byIdentity)
    {
        foreach (var c in cards)
        {
            var id = Deck.getDeckPosition(c.COLOR, c.RANK);
            if (CardFaces.isCard(id))
            {
                byIdentity[id] = c;
            }
        }
    }

    private static void place(Card card, Kesh.Platform.Scene.SceneObject? parent, Vector3 local, float angle, bool faceUp, bool world)
    {
        card.SceneObject.SetActive(true);
        if (parent is not null)
        {
            card.SceneObject.SetParent(parent);
            card.Transform.LocalPosition = local;
        }

        if (world)
        {
            card.Transform.EulerAngles = new Vector3(0, 0, angle);
        }
        else
        {
            card.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }

        card.turnUpCard(faceUp);
        card.mIsTappable = false;
    }
}
