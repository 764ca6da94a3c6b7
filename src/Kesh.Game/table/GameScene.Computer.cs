using System.Collections;
using Kesh.Platform.Scene;

namespace Kesh.Game;

// Computer seats: every client plays them itself with the same rule, so their moves are not sent.
public sealed partial class GameScene
{
    private static readonly float[] AI_WAIT_TIMES = [0.8f, 0.4f, 0.5f, 1.7f, 1.0f];

    public IEnumerator playAI(Player player)
    {
        yield return new WaitForSeconds(AI_WAIT_TIMES[World.Random.Range(0, AI_WAIT_TIMES.Length)]);
        if (!isStillTurnOf(player))
        {
            yield break;
        }

        var card = mKESH!.getDropCard(player.mCards, DROPPED_CARD_RANK, DROPPED_CARD_COLOR);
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

        card = mKESH.getDropCard(player.mCards, DROPPED_CARD_RANK, DROPPED_CARD_COLOR);
        if (card is not null)
        {
            playForComputer(player, card);
            yield break;
        }

        stopTimer(player.mSeatID);
        if (claimTurnEnd())
        {
            TableLog.pass(World.Log, mTurnSerial, player.mSeatID, player.mID);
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
