namespace Kesh.Game;

// The shared state of this table as one value, read off the scene's own lists.
public sealed partial class GameScene
{
    /// <summary>The round's phase, from the table's flags and piles.</summary>
    public TablePhase phase
    {
        get
        {
            if (mIsEndGame)
            {
                return TablePhase.Ended;
            }

            if (mIsGameOver)
            {
                return TablePhase.RoundOver;
            }

            if (mDroppedCards.Count > 0)
            {
                return TablePhase.Playing;
            }

            var dealt = false;
            foreach (var p in mPlayers)
            {
                dealt |= p.mCards.Count > 0;
            }

            return dealt ? TablePhase.Dealing : TablePhase.Seating;
        }
    }

    /// <summary>A state equal to what this table shows: the digest, a snapshot and the questions read it.</summary>
    public TableState captureState()
    {
        var seats = new List<(int actor, IEnumerable<int> hand, bool active, bool callOpen)>(mPlayers.Count);
        foreach (var p in mPlayers)
        {
            seats.Add((p.mID, identities(p.mCards), p.mIsActive, p.mIsKESHdisplayed));
        }

        var owed = new List<OwedCards>(mOwedDraws.Count);
        foreach (var o in mOwedDraws)
        {
            if (o.left > 0 && playerAtSeat(o.seat) is { } p)
            {
                owed.Add(new OwedCards(p.mID, o.left));
            }
        }

        return TableState.fromParts(
            seats, identities(mCards), identities(mDroppedCards), DROPPED_CARD_COLOR, DROPPED_CARD_RANK,
            mPlayDirection, playerAtSeat(mCurPlayerIndex)?.mID ?? TableState.NoActor, lastCardType, owed,
            mTurnSerial, mDrewThisTurn, mLaidThisTurn, phase);
    }

    private static List<int> identities(List<Card> cards)
    {
        var result = new List<int>(cards.Count);
        foreach (var c in cards)
        {
            result.Add(CardFaces.of(c));
        }

        return result;
    }
}
