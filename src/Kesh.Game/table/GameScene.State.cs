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

    /// <summary>
    /// The table's shared state, live: the piles and hands are its own lists, the rule values its own fields.
    /// The seats are bound to the players seated now, and what the penalties still owe and the phase, which the
    /// table still keeps beside it, are brought in on each read.
    /// </summary>
    public TableState state
    {
        get
        {
            mSeatBuffer.Clear();
            foreach (var p in mPlayers)
            {
                mSeatBuffer.Add(p.seat);
            }

            mState.bindSeats(mSeatBuffer);
            mOwedBuffer.Clear();
            foreach (var o in mOwedDraws)
            {
                if (o.left > 0 && playerAtSeat(o.seat) is { } p)
                {
                    mOwedBuffer.Add(new OwedCards(p.mID, o.left));
                }
            }

            mState.setOwed(mOwedBuffer);
            mState.phase = phase;
            return mState;
        }
    }

    private readonly List<SeatState> mSeatBuffer = new(4);
    private readonly List<OwedCards> mOwedBuffer = new(4);

    /// <summary>A copy of the shared state as it is now, for a snapshot or a check that must not touch the table.</summary>
    public TableState captureState() => TableState.copyOf(state.capture());
}
