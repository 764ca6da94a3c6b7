using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// How one client tells the others what its player did, and what a receiver does with it. A local table
// sends nothing: there is no other client to tell.
public sealed partial class MatchManager
{
    public void onCardDrop(int playerId, int color, int rank, int action, int score)
    {
        send("onCardDroppedByOtherPlayer", CallTarget.Others, playerId, color, rank, action, score);
        onOwnAct();
    }

    public void onAddNewCard(int playerID)
    {
        send("onAddNewCardToPlayer", CallTarget.Others, playerID);
        onOwnAct();
    }

    public void onColorChanged(int color)
    {
        send("onColorChangedByPlayer", CallTarget.Others, color);
        onOwnAct();
    }

    // An act of this table's own seat starts the waits afresh, as another seat's act does where it arrives:
    // the master's wait for a stuck turn and, longer, the others' wait for the master.
    private void onOwnAct()
    {
        if (isConnected() && mGameStarted)
        {
            armTurnWatch(Timer.TURN_TIME + TURN_GRACE);
        }
    }

    /// <summary>
    /// Goes to All, not Others, because the flag is set in the handler, for this client's table
    /// too.
    /// </summary>
    public void notifyKESHShown(int toPlayerID) => send("onKESHShownToPlayer", CallTarget.All, toPlayerID);

    public void notifyKESHHidden(int toPlayerID) => send("onKeshHiddenByPlayer", CallTarget.All, toPlayerID);

    public void announceKESH(int playerId) => send("onKESHannouncedByPlayer", CallTarget.Others, playerId);

    public void broadcastResult(int[] winOrder)
    {
        ArgumentNullException.ThrowIfNull(winOrder);
        if (isConnected())
        {
            MatchLog.winOrder(World.Log, string.Join(",", winOrder));
            CancelInvoke(onTurnStuck);
            writeDropSummary();

            // A member back in its seat and not yet handed the table gets the finished one ahead of the result:
            // the round ended before the next turn boundary could bring it.
            handOwedTables();
        }

        send("onGameResultRecvd", CallTarget.Others, winOrder);
    }

    /// <summary>The draw pile runs low. Offline the table refills at once; online the master refills between two turns.</summary>
    public void reloadDeck()
    {
        if (!isConnected())
        {
            onReloadDeck();
        }
    }

    /// <summary>
    /// On the master, just before it gives the next turn: a low draw pile is refilled. Every acknowledgement
    /// of the turn is in, so no table draws meanwhile, and every table refills at the same point, right
    /// before the next turn. The count travels with the call, so every table returns the same cards.
    /// </summary>
    private void refillBetweenTurns()
    {
        if (mGameComp is not { } table || table.mCards.Count > GameScene.RELOAD_AT
            || table.mDroppedCards.Count <= GameScene.CARDS_LEFT_ON_REFILL)
        {
            return;
        }

        var returned = table.mDroppedCards.Count - GameScene.CARDS_LEFT_ON_REFILL;
        send("onReloadDeck", CallTarget.Others, returned);
        onReloadDeck(returned);
    }

    public void onReloadDeck() => onReloadDeck(-1);

    /// <param name="returned">How many of the oldest discards go back beneath the pile; all but the newest few when negative.</param>
    public void onReloadDeck(int returned)
    {
        if (mGameComp is { } table)
        {
            table.StartRoutine(table.onDeckEmpty(returned));
        }
    }

    public void onCardDroppedByOtherPlayer(int playerId, int color, int rank, int action, int score)
    {
        var table = mGameComp;
        var player = table?.findPlayer(playerId);
        if (table is null || player is null || !isKnownCard(color, rank, action))
        {
            return;
        }

        if (player.getCard((CARD_COLORS)color, rank, (ACTION_CARDS)action, score) is { } card)
        {
            table.act(TableAct.lay(playerId, Deck.getDeckPosition(card.COLOR, card.RANK), ActOrigin.Relayed));
        }
    }

    /// <summary>
    /// Both ends of each range count, so a rank of RANK_WILD passes and RANK_WILD + 1 or -1 does
    /// not. The check is needed because a C# cast from int to an enum accepts any number. Each
    /// value is tested alone, not the combination.
    /// </summary>
    private static bool isKnownCard(int color, int rank, int action) =>
        color is >= 0 and <= (int)CARD_COLORS.COLOR_BLACK && rank is >= 0 and <= RANK_WILD && action is >= 0 and <= (int)ACTION_CARDS.Wild;

    public void onAddNewCardToPlayer(int playerID)
    {
        var player = mGameComp?.findPlayer(playerID);
        if (player is not null)
        {
            // A player was found, so mGameComp cannot be null here.
            mGameComp!.onOtherPlayerDeckTap(player.mSeatID);
        }
    }

    public void onColorChangedByPlayer(int color)
    {
        if (color is >= 0 and <= (int)CARD_COLORS.COLOR_YELLOW && mGameComp is { } table)
        {
            table.act(TableAct.nameColour(table.state.currentActor, color, ActOrigin.Relayed));
        }
    }

    public void onKESHShownToPlayer(int toPlayerID)
    {
        mGameComp?.onCallOffered(toPlayerID);
    }

    public void onKeshHiddenByPlayer(int toPlayerID)
    {
        mGameComp?.onCallWithdrawn(toPlayerID);
    }

    public void onKESHannouncedByPlayer(int playerId)
    {
        mGameComp?.onCallMade(playerId);
    }

    public void onGameResultRecvd(int[] arr)
    {
        ArgumentNullException.ThrowIfNull(arr);
        MatchLog.winOrder(World.Log, string.Join(",", arr));
        writeDropSummary();
        mGameComp?.showResult(arr);
    }

    /// <summary>The results panel's continue in a full private room: the master announces the next round once.</summary>
    public void onContinue()
    {
        // One request per client and round, however often continue is pressed.
        if (mContinueSent)
        {
            return;
        }

        mContinueSent = true;
        if (isMasterClient())
        {
            // Requests from several clients still start one round: mIsPlayAgainSentToAll lets the
            // first through and drops the rest.
            onPlayAgainReqToMaster();
        }
        else
        {
            send("onPlayAgainReqToMaster", CallTarget.MasterClient);
        }
    }

    public void broadcastProfile(int playerID, int localPicID, string name, string url) =>
        send("onProfileInfoUpdate", CallTarget.OthersBuffered, playerID, localPicID, name, url);

    /// <summary>
    /// A profile that arrives while there is no table is dropped.
    /// </summary>
    public void onProfileInfoUpdate(int playerID, int localPicID, string name, string url) =>
        mGameComp?.updateProfileInfo(playerID, localPicID, name, url);
}
