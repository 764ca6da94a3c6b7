using System.Security.Cryptography;
using System.Text;
using Kesh.Rooms;

namespace Kesh.Game;

// Connection, the random room and its wait, the start of a networked game, and what the room service
// reports along the way.
public sealed partial class MatchManager
{
    public const string ROOM_PROPERTY = "KESH";
    public const string REAL_PLAYER_PROPERTY = "isRealPlayer";
    private const int CREATE_RETRIES = 3;

    // Members who left before this client saw the game start: seated all the same, then inactive.
    private readonly HashSet<int> mLeftBeforeStart = [];
    private bool mCardsDealtThisRound;

    private void onConnected()
    {
        if (mRoomClient is { } client)
        {
            client.ResendLimit = 5;
        }

        rejoinOnConnect();
    }

    private void onJoinedLobby()
    {
        if (mGameStarted || mRoomClient is not { InRoom: false })
        {
            return;
        }

        if (!mPrivate)
        {
            connectToRandomRoom();
        }
        else if (mIsCeatePrivateRoom)
        {
            createPrivateRoom();
        }
        else
        {
            joinPrivateRoom();
        }
    }

    /// <summary>
    /// Joins a random room of this seat count, or creates one, in one step of the service: two players
    /// looking at the same moment then meet in one room instead of each making their own.
    /// </summary>
    public void connectToRandomRoom()
    {
        mCreateAttempts++;
        mRoomClient?.JoinRandomOrCreateRoom(randomRoomQuery(), newRoomName(), randomRoomOptions());
    }

    /// <summary>Creates a random room under a name nobody else will pick (the name is only a key, never shown).</summary>
    public void connectToOrCreateRoom()
    {
        mCreateAttempts++;
        mRoomClient?.CreateRoom(newRoomName(), randomRoomOptions());
    }

    private RandomRoomQuery randomRoomQuery() => fairAwareQuery(new(MIN_PLAYERS, ROOM_PROPERTY, MIN_PLAYERS));

    private static string newRoomName() => "CBRoom" + RandomNumberGenerator.GetHexString(16, lowercase: true);

    private RoomOptions randomRoomOptions() => fairAwareOptions(new()
    {
        MaxPlayers = MIN_PLAYERS,
        CustomProperties = new Dictionary<string, object?>(StringComparer.Ordinal) { [ROOM_PROPERTY] = MIN_PLAYERS },
        LobbyProperties = [ROOM_PROPERTY],
        CleanupCallsOnLeave = true,
    }, wantsFairRandom);

    private void onJoinRandomFailed(JoinFailure failure)
    {
        if (mCreateAttempts < CREATE_RETRIES)
        {
            connectToOrCreateRoom();
            return;
        }

        fallBackToLocal("no room could be joined (" + failure + ")");
    }

    private void onCreateRoomFailed(JoinFailure failure)
    {
        if (mPrivate)
        {
            onPrivateCreateFailed(failure);
            return;
        }

        // Someone may have taken the same name or filled the lobby's last room meanwhile: look again, then give up.
        if (mCreateAttempts < CREATE_RETRIES && failure is JoinFailure.NameTaken or JoinFailure.RoomFull)
        {
            connectToRandomRoom();
            return;
        }

        MatchLog.refused(World.Log, "room creation: " + failure);
        fallBackToLocal("no room could be created (" + failure + ")");
    }

    private void onJoinedRoom()
    {
        var client = mRoomClient;
        if (client?.CurrentRoom is not { } room)
        {
            return;
        }

        client.SetLocalPlayerProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [REAL_PLAYER_PROPERTY] = true });
        MatchLog.joinedRoom(World.Log, room.Name, client.LocalPlayer.ActorNumber, describeMembers(), room.MasterClientActorNumber);
        if (mPrivate)
        {
            if (mIsCeatePrivateRoom && (mRoomCode = room.Name) is { } code)
            {
                MatchLog.privateRoom(World.Log, code, MIN_PLAYERS);
                mGameComp?.onPrivateRoomCreated(code);
            }

            return;
        }

        showRoomWait();
        if (client.IsMasterClient)
        {
            startWaitTimer();
            if (room.PlayerCount == MIN_PLAYERS)
            {
                onRoomFull();
            }
        }
    }

    private void onPlayerJoinedRoom(RoomPlayer player)
    {
        MatchLog.playerJoined(World.Log, player.ActorNumber, describeMembers());
        showRoomWait();
        if (!mGameStarted && roomPlayerCount() == MIN_PLAYERS)
        {
            onRoomFull();
        }
    }

    private void onRoomFull()
    {
        if (onFairRoomFull())
        {
            return;
        }

        if (isMasterClient())
        {
            if (mPrivate)
            {
                mGameComp?.hidePrivateRoomShareDlgEx();
            }

            CancelInvoke(startWaitTimer);
            onWaitTimeOut();
        }
        else
        {
            CancelInvoke(mainTimer);
        }
    }

    private void onPlayerLeftRoom(RoomPlayer player)
    {
        MatchLog.playerLeft(World.Log, player.ActorNumber, mGameStarted, describeMembers());
        forgetAway(player.ActorNumber);
        if (onFairPlayerLeft(player))
        {
            return;
        }

        if (endPlayAgain(player))
        {
            return;
        }

        if (mGameStarted && mPrivate && mGameComp is { } between && (between.mIsGameOver || between.mIsResetForNewGame))
        {
            // Between two rounds of a private room: the next round cannot be played, for anyone.
            between.endPrivateRoom();
            disconnect();
            return;
        }

        if (mGameStarted && mGameComp is { } table && table.mPlayers.Count > 0)
        {
            // The room reports a departure to each client at its own point of the master's calls, so a
            // table applies it only where the master's removal puts it, the same point on every table.
            removeDeparted();
            reevaluateAcks();
            return;
        }

        // Not seated yet here: if the start is already on its way, the leaver is seated as gone.
        mLeftBeforeStart.Add(player.ActorNumber);
        if (mGameStarted)
        {
            return;
        }

        if (mPrivate)
        {
            onPrivateDepartureBeforeStart();
            return;
        }

        if (isMasterClient())
        {
            dissolveRoom();
        }
    }

    private void onMasterChanged(RoomPlayer master)
    {
        followStandInFor(master.ActorNumber);
        if (isConnected() && isMasterClient())
        {
            MatchLog.newMaster(World.Log, masterActor());
            if (mGameStarted)
            {
                takeOverMidRound();
            }
            else if (mRoomClient?.CurrentRoom is { } room)
            {
                // The wait restarts with the new master; a full room starts at once.
                CancelInvoke(startWaitTimer);
                if (room.PlayerCount == MIN_PLAYERS)
                {
                    onRoomFull();
                }
                else
                {
                    startWaitTimer();
                }
            }
        }
    }

    /// <summary>This client became the turn authority while a round runs.</summary>
    private void takeOverMidRound()
    {
        // The server holds a fair room's table: a new master has no deal, departures or result to take over.
        if (isFairRoom)
        {
            return;
        }

        takeOverSharedDeal();
        removeDeparted();
        mGameComp?.giveResultAsNewMaster();
        reevaluateAcks();
        armTurnWatch(Timer.TURN_TIME + TURN_GRACE);
    }

    private void onLeftRoom()
    {
        CancelInvoke(startWaitTimer);
        if (mGameStarted || mPrivate)
        {
            MatchLog.lost(World.Log, "left the room");
            mGameComp?.onConnectionLost();
            return;
        }

        fallBackToLocal("left the room before the game started");
    }

    private void onConnectFailed(DisconnectCause cause)
    {
        if (retryRejoin())
        {
            return;
        }

        MatchLog.lost(World.Log, "could not connect: " + cause);
        onConnectionFailed();
    }

    private void onDisconnected(DisconnectCause cause)
    {
        CancelInvoke(startWaitTimer);
        if (beginRejoin(cause))
        {
            return;
        }

        if (mGameStarted || mPrivate)
        {
            MatchLog.lost(World.Log, cause.ToString());
            mGameComp?.onConnectionLost();
            return;
        }

        // Nothing is left to wait for: the watchdog would end the attempt the same way, only later.
        fallBackToLocal("the connection ended (" + cause + ")");
    }

    private void onRoomError(RoomError error) => MatchLog.refused(World.Log, error.Code + ": " + error.Detail);

    /// <summary>On every client: the networked game starts, with the seats the master names.</summary>
    public void onWaitTimeOver() => onWaitTimeOver(null);

    private void onWaitTimeOver(int[]? seats)
    {
        // Seated once, and again for each further round of a private room.
        if (mGameComp is not { } table || (table.mPlayers.Count > 0 && !table.mIsResetForNewGame))
        {
            return;
        }

        mGameStarted = true;
        CancelInvoke(mainTimer);
        CancelInvoke(startWaitTimer);
        var room = mRoomClient?.CurrentRoom;
        if (room is null)
        {
            return;
        }

        var records = seatRecordsFor(room, seats);
        if (records.Count < 2)
        {
            return;
        }

        table.updateJoinedPlayers([.. records]);
        mNumOfActivePlayers = 0;
        foreach (var p in table.mPlayers)
        {
            if (mLeftBeforeStart.Contains(p.mID) || room.GetPlayer(p.mID) is null)
            {
                table.seatGone(p.mID);
            }
            else
            {
                mNumOfActivePlayers++;
            }
        }

        MatchLog.started(World.Log, room.Name, describeSeats());
        if (!isMasterClient())
        {
            // A master that stops before it deals is replaced like one that stops later. A master waiting for a
            // late member is silent for one deal wait at most: its removal of that member starts the watch again.
            armMasterWatch(Timer.TURN_TIME);
        }

        beginSharedDeal();
    }

    /// <summary>The seats: the master's list when it sent one (every client then seats the same actors), else the room's members.</summary>
    private List<SeatRecord> seatRecordsFor(RoomInfo room, int[]? seats)
    {
        var records = new List<SeatRecord>();
        if (seats is null)
        {
            foreach (var p in room.Players)
            {
                records.Add(SeatRecord.fromRoom(p));
            }

            return records;
        }

        foreach (var actor in seats)
        {
            var member = room.GetPlayer(actor);
            records.Add(member is not null
                ? SeatRecord.fromRoom(member)
                : SeatRecord.departed(actor));
        }

        return records;
    }

    public void setCardIndices(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (mGameComp is not { } table || mCardsDealtThisRound)
        {
            return;
        }

        mCardsDealtThisRound = true;
        if (mRoomClient is { } client)
        {
            client.BackgroundTimeout = TimeSpan.FromSeconds(30);
        }

        table.updateCardIndices([.. indices]);
    }

    public void onLeaveRoom() => disconnect();

    /// <summary>Whether a card order names each of the 54 cards exactly once.</summary>
    public static bool isCardOrder(int[] indices)
    {
        if (indices.Length != Deck.DECK_SIZE)
        {
            return false;
        }

        Span<bool> seen = stackalloc bool[Deck.DECK_SIZE];
        foreach (var i in indices)
        {
            if (i < 0 || i >= Deck.DECK_SIZE || seen[i])
            {
                return false;
            }

            seen[i] = true;
        }

        return true;
    }

    private string describeMembers()
    {
        var sb = new StringBuilder();
        if (mRoomClient?.CurrentRoom is { } room)
        {
            foreach (var p in room.Players)
            {
                sb.Append(sb.Length == 0 ? "" : ",").Append(p.ActorNumber);
            }
        }

        return sb.ToString();
    }

    private string describeSeats()
    {
        var sb = new StringBuilder();
        if (mGameComp is { } table)
        {
            foreach (var p in table.mPlayers)
            {
                sb.Append(sb.Length == 0 ? "" : ", ")
                    .Append(System.Globalization.CultureInfo.InvariantCulture, $"seat {p.mSeatID} actor {p.mID}{(p.mIsActive ? "" : " (gone)")}");
            }
        }

        return sb.ToString();
    }
}
