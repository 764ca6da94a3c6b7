using static Kesh.Game.Constants;

namespace Kesh.Game;

// The shared state of this table as one value, read off the scene's own lists.
public sealed partial class GameScene
{
    private readonly TableState mState;

    public GameScene()
    {
        mState = new TableState();
        mCards = new CardList(mState.pileList);
        mDroppedCards = new CardList(mState.discardList);
    }

    /// <summary>The draw pile: index 0 is the front, the last index is the top.</summary>
    public CardList mCards { get; }

    /// <summary>The discard pile, oldest first; the last entry is the top card.</summary>
    public CardList mDroppedCards { get; }

    // The rule state's faces: the table's names for what the state holds.

    /// <summary>The colour the next card must match.</summary>
    public CARD_COLORS DROPPED_CARD_COLOR
    {
        get => mState.colourToMatch;
        set => mState.colourToMatch = value;
    }

    /// <summary>The rank the next card must match.</summary>
    public int DROPPED_CARD_RANK
    {
        get => mState.rankToMatch;
        set => mState.rankToMatch = value;
    }

    public int mPlayDirection
    {
        get => mState.direction;
        set => mState.direction = value;
    }

    /// <summary>The action of the card that landed in this turn.</summary>
    public ACTION_CARDS lastCardType
    {
        get => mState.lastAction;
        set => mState.lastAction = value;
    }

    /// <summary>The seat index of the player whose turn it is; -1 before the first turn and after a reset.</summary>
    public int mCurPlayerIndex
    {
        get => mState.currentActor == TableState.NoActor ? -1 : findPlayer(mState.currentActor)?.mSeatID ?? -1;
        set => mState.currentActor = playerAtSeat(value)?.mID ?? TableState.NoActor;
    }

    private int mTurnSerial
    {
        get => mState.turnSerial;
        set => mState.turnSerial = value;
    }

    // What the seat with the turn has done in it, for the checks of relayed acts.
    private bool mDrewThisTurn
    {
        get => mState.drewThisTurn;
        set => mState.drewThisTurn = value;
    }

    private bool mLaidThisTurn
    {
        get => mState.laidThisTurn;
        set => mState.laidThisTurn = value;
    }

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
            mPlayDirection, mState.currentActor, lastCardType, owed,
            mTurnSerial, mDrewThisTurn, mLaidThisTurn, phase);
    }

    private static List<int> identities(CardList cards)
    {
        var result = new List<int>(cards.Count);
        foreach (var c in cards)
        {
            result.Add(CardFaces.of(c));
        }

        return result;
    }
}
