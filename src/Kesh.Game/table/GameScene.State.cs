using static Kesh.Game.Constants;

namespace Kesh.Game;

// The shared state of this table as one value, read off the scene's own lists.
public sealed partial class GameScene
{
    private readonly TableState mState;

    // Every card object of this table by identity: the state moves identities between the piles and the
    // hands, and each list must find the object of whatever identity it is handed.
    private readonly Card?[] mCatalogue = new Card?[CardFaces.DeckSize];

    public GameScene()
    {
        mState = new TableState();
        mCards = new CardList(mState.pileList);
        mDroppedCards = new CardList(mState.discardList);
        mCards.shareCatalogue(mCatalogue);
        mDroppedCards.shareCatalogue(mCatalogue);
    }

    /// <summary>The draw pile: index 0 is the front, the last index is the top.</summary>
    public CardList mCards { get; }

    /// <summary>The discard pile, oldest first; the last entry is the top card.</summary>
    public CardList mDroppedCards { get; }

    // The rule state's faces: the table's names for what the state holds. Their setters are for the tests'
    // set-ups; the table itself changes the state through its operations.

    /// <summary>The colour the next card must match.</summary>
    public CARD_COLORS DROPPED_CARD_COLOR
    {
        get => mState.colourToMatch;
        internal set => mState.colourToMatch = value;
    }

    /// <summary>The rank the next card must match.</summary>
    public int DROPPED_CARD_RANK
    {
        get => mState.rankToMatch;
        internal set => mState.rankToMatch = value;
    }

    public int mPlayDirection
    {
        get => mState.direction;
        internal set => mState.direction = value;
    }

    /// <summary>The action of the card that landed in this turn.</summary>
    public ACTION_CARDS lastCardType
    {
        get => mState.lastAction;
        internal set => mState.lastAction = value;
    }

    /// <summary>The seat index of the player whose turn it is; -1 before the first turn and after a reset.</summary>
    public int mCurPlayerIndex
    {
        get => mState.currentActor == TableState.NoActor ? -1 : findPlayer(mState.currentActor)?.mSeatID ?? -1;
        internal set => mState.currentActor = playerAtSeat(value)?.mID ?? TableState.NoActor;
    }

    private int mTurnSerial => mState.turnSerial;

    // What the seat with the turn has done in it, for the checks of relayed acts.
    private bool mDrewThisTurn => mState.drewThisTurn;

    private bool mLaidThisTurn => mState.laidThisTurn;

    /// <summary>The round's phase.</summary>
    public TablePhase phase => mState.phase;

    /// <summary>The round cannot go on here (a table left alone, a lost connection, a forced end).</summary>
    public bool mIsEndGame => mState.phase == TablePhase.Ended;

    /// <summary>
    /// The round's end is being shown on this table: its result, or the way out of it. A hand emptied by the
    /// last card ends the round in the state at once; the table shows it a moment later.
    /// </summary>
    public bool mIsGameOver { get; private set; }

    /// <summary>The round cannot go on: the state says so, whatever the table shows next.</summary>
    private void endRound() => state.end();

    /// <summary>Shows the round's end from now on; the state's round is over too, unless it was ended already.</summary>
    private void showRoundOver()
    {
        mIsGameOver = true;
        state.finish();
    }

    /// <summary>
    /// The table's shared state, live: the piles and hands are its own lists, the rule values its own fields.
    /// The seats are bound to the players seated now on each read.
    /// </summary>
    public TableState state
    {
        get
        {
            mSeatBuffer.Clear();
            foreach (var p in mPlayers)
            {
                mSeatBuffer.Add(p.seat);
                p.mCards.shareCatalogue(mCatalogue);
            }

            mState.bindSeats(mSeatBuffer);
            return mState;
        }
    }

    private readonly List<SeatState> mSeatBuffer = new(4);

    private Kesh.Platform.Facts.GameRandom? mLookRandom;

    /// <summary>
    /// Chance for the look alone (drop angles, the computer's thinking pauses, the background), apart from the
    /// world's stream that the rules draw from (the shuffle, the computer's choices): however often the look
    /// draws, or whether it draws at all, the round is the same.
    /// </summary>
    internal Kesh.Platform.Facts.GameRandom lookRandom => mLookRandom ??= new(unchecked((World.Random.Seed * 31) + 17));

    /// <summary>A copy of the shared state as it is now, for a snapshot or a check that must not touch the table.</summary>
    public TableState captureState() => TableState.copyOf(state.capture());
}
