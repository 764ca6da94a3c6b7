using System.Collections;
using Kesh.Platform.Scene;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// Computer seats: every client plays them itself with the same rule, so their moves are not sent.
public sealed partial class GameScene
{
    private static readonly float[] AI_WAIT_TIMES = [0.8f, 0.4f, 0.5f, 1.7f, 1.0f];

    // The waits are shared, the lists refilled for each view: a computer turn allocates nothing of its own.
    private static readonly WaitForSeconds[] AI_WAITS = Array.ConvertAll(AI_WAIT_TIMES, t => new WaitForSeconds(t));
    private static readonly WaitForSeconds AI_WAIT_AFTER_DRAW = new(0.7f);
    private readonly List<int> mViewCounts = new(3);
    private readonly List<int> mViewLacks = new(3);
    private readonly List<ulong[]> mViewClues = new(3);

    // One buffer per seat in view, room for every card: filled afresh for each view.
    private readonly ulong[][] mClueBuffers = [new ulong[CardFaces.DeckSize], new ulong[CardFaces.DeckSize], new ulong[CardFaces.DeckSize]];

    /// <summary>This table's copy of the computer's level per seat, taken when it is made.</summary>
    public COMPUTER_LEVEL[] mSeatLevels = (COMPUTER_LEVEL[])AI_LEVELS.Clone();

    // What the plays and draws in view tell of each hand; every seat reads the same.
    private readonly WatchedHands mWatched = new();

    /// <summary>
    /// The level a seat plays at here. Only an offline table uses the chosen levels: online every client plays
    /// the computer seats itself, and they agree only if all play the first level.
    /// </summary>
    public COMPUTER_LEVEL levelOf(int seat) =>
        mMatchMgr is { isLocalTable: false } || seat < 0 || seat >= mSeatLevels.Length
            ? COMPUTER_LEVEL.Relaxed
            : mSeatLevels[seat];

    /// <summary>
    /// What the seat can see now: its hand, the card to match, the next seats' counts, what it watched. The
    /// view is good until the next one is taken: its lists are the table's own, refilled each time.
    /// </summary>
    public SeatView viewOf(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var next = nextActive(player, mPlayDirection);
        var back = nextActive(player, mPlayDirection ^ 1);
        var counts = mViewCounts;
        var lacks = mViewLacks;
        var clues = mViewClues;
        counts.Clear();
        lacks.Clear();
        clues.Clear();
        for (var q = next; q != player && counts.Count < 3; q = nextActive(q, mPlayDirection))
        {
            counts.Add(q.mCards.Count);
            lacks.Add(mWatched.shortOf(q.mSeatID, q.mCards.Count));
            var buffer = mClueBuffers[clues.Count];
            mWatched.cluesOf(q.mSeatID, buffer.AsSpan(0, Math.Min(q.mCards.Count, buffer.Length)));
            clues.Add(buffer);
        }

        return new SeatView(player.mCards, DROPPED_CARD_COLOR, DROPPED_CARD_RANK, getActivePlayersCount(),
            next.mCards.Count, back.mCards.Count, lacks.Count > 0 ? lacks[0] : 0, mDroppedCards, counts, lacks, clues,
            mWatched.underPile, mDrewThisTurn && player.mSeatID == mCurPlayerIndex, mWatched.underOrder);
    }

    /// <summary>The card the computer lays for this seat now, or null to draw.</summary>
    public Card? computerCard(Player player) =>
        ComputerChoice.chooseCard(levelOf(player.mSeatID), viewOf(player));

    /// <summary>The colour the computer names for this seat's colourless card; takes one draw of the random stream.</summary>
    public int computerColour(Player? player)
    {
        var draw = World.Random.Range(0, 4);
        return player is null ? draw : ComputerChoice.chooseColour(levelOf(player.mSeatID), viewOf(player), draw);
    }

    // The next active seat in a direction, by the same list order as the turn cycle's.
    private Player nextActive(Player player, int direction)
    {
        var n = mPlayers.Count;
        var pos = mPlayers.IndexOf(player);
        for (var k = 1; k < n; k++)
        {
            var q = mPlayers[direction == DIRECTION_CLOCKWISE ? (pos + k) % n : (pos - k + n + n) % n];
            if (q.mIsActive)
            {
                return q;
            }
        }

        return player;
    }

    private void forgetSeenColours() => mWatched.reset();

    // Every draw passes here, before the card joins the hand. One in the seat's own turn shows what it lacked.
    private void noteDraw(int seat, int before) =>
        mWatched.drew(seat, seat == mCurPlayerIndex, drawShows(seat), before);

    // Every lay passes here, just after the state took the card from the hand: the colour and rank it was laid
    // on are the ones it had to match.
    private void noteLay(int seat, Card card, CARD_COLORS colour, int rank)
    {
        if (playerAtSeat(seat) is { } p)
        {
            mWatched.laid(seat, card, colour, rank, p.mCards.Count + 1,
                playsByRule(seat) && levelOf(seat) == COMPUTER_LEVEL.Relaxed);
        }
    }

    // The draw pile held the cards that now lie above the returned ones.
    private void noteRefill(IEnumerable<Card> cards, int pile) => mWatched.refilled(cards, pile);

    private ulong drawShows(int seat) =>
        WatchedHands.drawShows(playsByRule(seat) ? levelOf(seat) : null, DROPPED_CARD_COLOR, DROPPED_CARD_RANK);

    // A computer seat, whose choices follow its level; seat 0 is a person unless the table plays itself.
    private bool playsByRule(int seat) =>
        seat == 0 ? mAutoPlay : playerAtSeat(seat) is { } p && !p.isRealNWPlayer();

    /// <summary>A computer seat's turn: a pause, a card or a draw, then a card or a pass.</summary>
    public IEnumerator playAI(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var turn = mSpareAiTurns.TryPop(out var spare) ? spare : new AiTurn(this);
        turn.begin(player);
        return turn;
    }

    // Finished turns wait here for the next one: a computer turn allocates no routine body of its own.
    private readonly Stack<AiTurn> mSpareAiTurns = new(2);

    // One computer turn as a routine, by hand so that it can be used again once it has run to its end.
    private sealed class AiTurn(GameScene table) : IEnumerator
    {
        private Player? mPlayer;
        private int mStep;

        public object? Current { get; private set; }

        public void begin(Player player)
        {
            mPlayer = player;
            mStep = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            if (mPlayer is not { } player)
            {
                return false;
            }

            switch (mStep)
            {
                case 0:
                    mStep = 1;
                    Current = AI_WAITS[table.lookRandom.Range(0, AI_WAITS.Length)];
                    return true;
                case 1:
                    if (table.isStillTurnOf(player) && !table.layOrDraw(player))
                    {
                        mStep = 2;
                        Current = AI_WAIT_AFTER_DRAW;
                        return true;
                    }

                    break;
                case 2:
                    if (table.isStillTurnOf(player))
                    {
                        table.layOrPass(player);
                    }

                    break;
            }

            // Done: ready for the next turn, holding no player.
            mPlayer = null;
            Current = null;
            table.mSpareAiTurns.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // The first step after the pause: true when a card was laid, false after a draw.
    private bool layOrDraw(Player player)
    {
        if (computerCard(player) is { } card)
        {
            playForComputer(player, card);
            return true;
        }

        act(TableAct.draw(player.mID, ActOrigin.Computer));
        return false;
    }

    // After the draw: the drawn card (or another) if one fits, else the turn is passed.
    private void layOrPass(Player player)
    {
        if (computerCard(player) is { } card)
        {
            playForComputer(player, card);
            return;
        }

        stopTimer(player.mSeatID);
        mWatched.passed(player.mSeatID, drawShows(player.mSeatID), player.mCards.Count);
        if (claimTurnEnd())
        {
            TableLog.pass(World.Log, mTurnSerial, player.mSeatID, player.mID);
            mReplay?.passed(player.mID);
            mMatchMgr?.onNewCardTaken(player.mID);
        }
    }

    // The routine acts only for the turn that started it (a time-out or a departure may have moved it on),
    // and only while no card was laid in it (a person at the seat may have taken over and laid one).
    private bool isStillTurnOf(Player player) =>
        !mTurnEndClaimed && !mIsGameOver && !mLaidThisTurn && mCurPlayerIndex == player.mSeatID;

    private void playForComputer(Player player, Card card)
    {
        card.turnUpCard(true);
        if (player.mCards.Count == 2)
        {
            if (player.mSeatID == 0)
            {
                callForSeatZero(player);
            }
            else
            {
                announceKESH(player.mSeatID);
            }
        }

        // Seat 0 played by the computer rule is still this client's own player: the others learn of it.
        act(TableAct.lay(player.mID, Deck.getDeckPosition(card.COLOR, card.RANK), ActOrigin.Computer));
    }

    private void callForSeatZero(Player player)
    {
        mSoundMgr?.playSfxEx(8);
        playCallAnimation(0);
        TableLog.call(World.Log, mTurnSerial, 0, player.mID);
        mMatchMgr?.announceKESH(player.mID);
    }

}
