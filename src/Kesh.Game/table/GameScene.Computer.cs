using System.Collections;
using Kesh.Platform.Scene;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// Computer seats: every client plays them itself with the same rule, so their moves are not sent.
public sealed partial class GameScene
{
    private static readonly float[] AI_WAIT_TIMES = [0.8f, 0.4f, 0.5f, 1.7f, 1.0f];

    /// <summary>This table's copy of the computer's level per seat, taken when it is made.</summary>
    public COMPUTER_LEVEL[] mSeatLevels = (COMPUTER_LEVEL[])AI_LEVELS.Clone();

    // Per seat, a bit per colour it showed it lacks by drawing or by laying another colour on it.
    private readonly int[] mSeenShortOf = new int[4];

    /// <summary>
    /// The level a seat plays at here. Only an offline table uses the chosen levels: online every client plays
    /// the computer seats itself, and they agree only if all play the first level.
    /// </summary>
    public COMPUTER_LEVEL levelOf(int seat) =>
        mMatchMgr is { isLocalTable: false } || seat < 0 || seat >= mSeatLevels.Length
            ? COMPUTER_LEVEL.Relaxed
            : mSeatLevels[seat];

    /// <summary>What the seat can see now: its hand, the card to match, the next seats' counts, what it watched.</summary>
    public SeatView viewOf(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var next = nextActive(player, mPlayDirection);
        var back = nextActive(player, mPlayDirection ^ 1);
        var shortOf = next.mSeatID is >= 0 and < 4 ? mSeenShortOf[next.mSeatID] : 0;
        var counts = new List<int>(3);
        var lacks = new List<int>(3);
        for (var q = next; q != player && counts.Count < 3; q = nextActive(q, mPlayDirection))
        {
            counts.Add(q.mCards.Count);
            lacks.Add(q.mSeatID is >= 0 and < 4 ? mSeenShortOf[q.mSeatID] : 0);
        }

        return new SeatView(player.mCards, DROPPED_CARD_COLOR, DROPPED_CARD_RANK, getActivePlayersCount(),
            next.mCards.Count, back.mCards.Count, shortOf, mDroppedCards, counts, lacks);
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

    private void forgetSeenColours() => Array.Clear(mSeenShortOf);

    // Every draw passes here. One in the seat's own turn shows it had nothing of the colour to match; the card
    // drawn may be of any other, so only that colour is known. A penalty's cards leave nothing known.
    private void noteDraw(int seat)
    {
        if (seat < 0 || seat >= mSeenShortOf.Length)
        {
            return;
        }

        mSeenShortOf[seat] = seat == mCurPlayerIndex && DROPPED_CARD_COLOR < CARD_COLORS.COLOR_BLACK
            ? 1 << (int)DROPPED_CARD_COLOR
            : 0;
    }

    // A seat that lays another colour than the one to match most likely had none of it: a player keeps the
    // colour when it can, and the first-card rule always does.
    private void noteLay(int seat, Card card)
    {
        if (seat >= 0 && seat < mSeenShortOf.Length && seat == mCurPlayerIndex
            && DROPPED_CARD_COLOR < CARD_COLORS.COLOR_BLACK && card.COLOR != DROPPED_CARD_COLOR)
        {
            mSeenShortOf[seat] |= 1 << (int)DROPPED_CARD_COLOR;
        }
    }

    public IEnumerator playAI(Player player)
    {
        yield return new WaitForSeconds(AI_WAIT_TIMES[World.Random.Range(0, AI_WAIT_TIMES.Length)]);
        if (!isStillTurnOf(player))
        {
            yield break;
        }

        var card = computerCard(player);
        if (card is not null)
        {
            playForComputer(player, card);
            yield break;
        }

        onAddNewCard(player.mSeatID);
        mDrewThisTurn = true;
        relayComputerDraw(player);
        yield return new WaitForSeconds(0.7f);
        if (!isStillTurnOf(player))
        {
            yield break;
        }

        card = computerCard(player);
        if (card is not null)
        {
            playForComputer(player, card);
            yield break;
        }

        stopTimer(player.mSeatID);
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

        dropACard(player.mSeatID, card);

        // Seat 0 played by the computer rule is still this client's own player: the others learn of it.
        if (player.mSeatID == 0)
        {
            mMatchMgr?.onCardDrop(player.mID, (int)card.COLOR, card.RANK, (int)card.ACTION, card.SCORE);
        }
    }

    private void callForSeatZero(Player player)
    {
        mSoundMgr?.playSfxEx(8);
        playCallAnimation(0);
        TableLog.call(World.Log, mTurnSerial, 0, player.mID);
        mMatchMgr?.announceKESH(player.mID);
    }

    private void relayComputerDraw(Player player)
    {
        if (player.mSeatID == 0)
        {
            mMatchMgr?.onAddNewCard(player.mID);
        }
    }
}
