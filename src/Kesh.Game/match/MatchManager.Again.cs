using Kesh.Rooms;

namespace Kesh.Game;

// Another round with the same people after a random room's round. Strangers stay together only when every
// one of them says yes: each yes goes to the whole room, so every table can show who is in, and the master
// starts the next round through the private rooms' handshake once the last yes is in. Anyone leaving before
// then ends the offer for all.
public sealed partial class MatchManager
{
    private readonly HashSet<int> mAgainYes = [];
    private bool mAgainAsked;
    private string? mAgainEndedBy;

    /// <summary>An online table that met in a random room (not a private room, not fallen back).</summary>
    public bool isRandomRoomTable => mGameStarted && !mPrivate && !mPlayLocal;

    /// <summary>This player has said yes to another round with the same people.</summary>
    public bool hasAskedToPlayAgain => mAgainAsked;

    /// <summary>The seats that have said yes since the round ended, this one's included.</summary>
    public IReadOnlyCollection<int> playAgainYes => mAgainYes;

    /// <summary>The name of the player whose leaving ended the offer; null while it stands.</summary>
    public string? playAgainEndedBy => mAgainEndedBy;

    /// <summary>
    /// Whether this table can still meet again: its round is over, and every seat is still in play and in
    /// the room, which is as full as when it started.
    /// </summary>
    public bool canPlayAgainTogether()
    {
        if (!isRandomRoomTable || mAgainEndedBy is not null || mGameComp is not { mIsGameOver: true, mIsResetForNewGame: false } table
            || mRoomClient is not { IsConnected: true, InRoom: true, CurrentRoom: { } room })
        {
            return false;
        }

        if (table.mPlayers.Count != MIN_PLAYERS || room.PlayerCount != MIN_PLAYERS)
        {
            return false;
        }

        foreach (var p in table.mPlayers)
        {
            if (!p.mIsActive || room.GetPlayer(p.mID) is null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Who keeps this table from meeting again: the leaver who ended the offer, or a seat gone from play or from the room.</summary>
    public string? playAgainGone()
    {
        if (mAgainEndedBy is not null)
        {
            return mAgainEndedBy;
        }

        var room = mRoomClient?.CurrentRoom;
        foreach (var p in mGameComp?.mPlayers ?? [])
        {
            if (!p.mIsActive || (room is not null && room.GetPlayer(p.mID) is null))
            {
                return GameScene.seatName(p);
            }
        }

        return null;
    }

    /// <summary>The local player says yes; once per round, and only while the table can meet again.</summary>
    public void askToPlayAgain()
    {
        if (mAgainAsked || !canPlayAgainTogether())
        {
            return;
        }

        mAgainAsked = true;
        send(RemoteCallCatalogue.PLAY_AGAIN_YES, CallTarget.All);
    }

    private bool everyoneSaidYes()
    {
        if (!canPlayAgainTogether())
        {
            return false;
        }

        foreach (var p in mGameComp!.mPlayers)
        {
            if (!mAgainYes.Contains(p.mID))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A seat's yes, its own echo included; the master starts the round when it completes the table.</summary>
    private string? receivePlayAgainYes(int sender, GameScene table)
    {
        if (!isRandomRoomTable)
        {
            return "not a random room's table";
        }

        // Taken even from a table ahead of this one, whose round ended before the result got here.
        if (table.mIsResetForNewGame)
        {
            return "the next round is being prepared";
        }

        if (table.findPlayer(sender) is not { mIsActive: true })
        {
            return "not seated here";
        }

        if (mAgainEndedBy is not null)
        {
            return "the offer has ended";
        }

        mAgainYes.Add(sender);
        table.showPlayAgain();
        if (isMasterClient() && everyoneSaidYes())
        {
            onPlayAgainReqToMaster();
        }

        return null;
    }

    /// <summary>The next-round handshake at a random room's table: only what every seat said yes to.</summary>
    private string? applyAgainHandshake(string method, int sender, GameScene table)
    {
        switch (method)
        {
            case "onPlayAgain" when everyoneSaidYes():
                mAgainYes.Clear();
                mAgainAsked = false;
                onPlayAgain();
                return null;
            case "cardCreatedAck" when isRandomRoomTable && table.mIsResetForNewGame && isMasterClient():
                receiveCardCreatedAck(sender);
                return null;
            default:
                return "not every seat has said yes to another round";
        }
    }

    /// <summary>
    /// A member left a random room's table between two rounds: the offer ends; a next round already being
    /// prepared cannot start. True when the departure needs nothing more here.
    /// </summary>
    private bool endPlayAgain(RoomPlayer player)
    {
        if (!isRandomRoomTable || mGameComp is not { } table || !(table.mIsGameOver || table.mIsResetForNewGame))
        {
            return false;
        }

        var name = table.findPlayer(player.ActorNumber)?.mName;
        if (table.mIsResetForNewGame)
        {
            MatchLog.lost(World.Log, "a player left before the next round with the same people");
            // The client goes quietly: its own leaving must not stack the connection-lost dialog on this one.
            CancelInvoke(mainTimer);
            closeClient();
            table.onPlayAgainFailed(name);
            return true;
        }

        mAgainEndedBy ??= string.IsNullOrWhiteSpace(name) ? GameScene.A_PLAYER : name;
        table.showPlayAgain();
        return false;
    }
}
