using Kesh.Platform.Scene;
using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>
/// The match coordinator beside the table: the turn authority (the room's master client, or the lone
/// client of a local table), the relays of each act to the other clients, and the forming of the table.
/// Every operation tests at the moment it runs whether this client is connected to the room service and
/// takes the networked or the local branch; a local table never connects.
/// </summary>
public sealed partial class MatchManager : Component
{
    public const string VERSION_TESTING = "v5.98";
    public const string VERSION_RELEASE = "v2.3";

    public int MIN_PLAYERS = 4;
    public int TIME_OUT = 20;
    public int MAIN_TIME_OUT = 50;
    public int mDealAck;
    public int mTurnOverAck;
    public int mNewCardAck;
    public int mNumOfActivePlayers;
    public int numOfFakePlayers;
    public GameScene? mGameComp;
    public string? mRoomCode;
    public bool mGameStarted;
    public bool mIsCeatePrivateRoom;
    public bool isTesting;
    public int mMainTimer;
    public int mCardCreatedAck;
    public int mTimer;
    public bool mIsPlayAgainSentToAll;
    public int lastAct;

    /// <summary>Makes the room-service client of an online attempt; the program sets it, tests give in-process clients.</summary>
    public static Func<IRoomClient>? roomClientFactory;

    /// <summary>This table's own maker of clients, before the class-level one (tests run many tables in one process).</summary>
    public Func<IRoomClient>? mClientFactory;

    /// <summary>The room-service client of the running attempt; none at a local table.</summary>
    public IRoomClient? mRoomClient;

    // The mode of this table. Kept here rather than read from the class-level settings each time, so a
    // fall-back changes this table only, and the next table tries online again.
    private bool mPlayLocal;
    private bool mPrivate;
    private bool mFallenBack;
    private int mCreateAttempts;
    private RoomClientPump? mPump;

    /// <summary>Whether this table is a private room's (created or joined by code).</summary>
    public bool isPrivateRoom => mPrivate;

        /// <summary>Whether this table plays locally (from the start, or after falling back).</summary>
    public bool isLocalTable => mPlayLocal;

    protected override void Awake()
    {
        mGameComp ??= GetComponent<GameScene>();
        mPlayLocal = PLAY_LOCAL;
        mPrivate = PLAY_WITH_FRIENDS;
    }

    protected override void OnDestroy()
    {
        writeDropSummary();
        closeClient();
    }

    public void setNumOfPlayers(int number) => MIN_PLAYERS = number;

    public bool isConnected() => mRoomClient is { IsConnected: true };

    public bool isMasterClient() => isConnected() ? isActingMaster() ?? mRoomClient!.IsMasterClient : mPlayLocal;

    public int roomPlayerCount() => isConnected() ? mRoomClient!.CurrentRoom?.PlayerCount ?? 0 : 0;

    public void init()
    {
        if (mPlayLocal)
        {
            onWaitTimeOut();
            return;
        }

        initRoomService(isTesting);
        mainTimer();
    }

    public void initAndCreatePrivateRoom()
    {
        mGameComp ??= GetComponent<GameScene>();
        mIsCeatePrivateRoom = true;
        MAIN_TIME_OUT = 120;
        initRoomService(isTesting);
        mainTimer();
    }

    public void initAndJoinPrivateRoom()
    {
        mGameComp ??= GetComponent<GameScene>();
        MAIN_TIME_OUT = 120;
        initRoomService(isTesting);
        mainTimer();
    }

    public void initRoomService(bool isTesting)
    {
        if (isConnected())
        {
            return;
        }

        var version = isTesting ? VERSION_TESTING : VERSION_RELEASE;

        var client = (mClientFactory ?? roomClientFactory)?.Invoke();
        if (client is null)
        {
            mGameComp?.updateStatus("the room service cannot be reached (" + version + ")");
            onConnectionFailed();
            return;
        }

        openClient(client);
        MatchLog.connecting(World.Log, RoomServerAddress.ROOM_SERVER_URL, version);
        client.NickName = ProfileSelector.cleanName(GameScene.localProfile().name);
        client.Connect(version);
    }

    private void openClient(IRoomClient client)
    {
        closeClient();
        mRoomClient = client;
        client.Connected += onConnected;
        client.ConnectionFailed += onConnectFailed;
        client.Disconnected += onDisconnected;
        client.JoinedLobby += onJoinedLobby;
        client.JoinRandomRoomFailed += onJoinRandomFailed;
        client.CreateRoomFailed += onCreateRoomFailed;
        client.JoinRoomFailed += onJoinRoomFailed;
        client.JoinedRoom += onJoinedRoom;
        client.LeftRoom += onLeftRoom;
        client.PlayerJoined += onPlayerJoinedRoom;
        client.PlayerLeft += onPlayerLeftRoom;
        client.MasterClientChanged += onMasterChanged;
        client.CallReceived += onCallReceived;
        client.ErrorReceived += onRoomError;
        subscribeRejoin(client);
        mPump = new RoomClientPump(client);
        World.AddService(mPump);
        startSeatWatch();
    }

    /// <summary>Ends the attempt's client: nothing it still has to report reaches this table.</summary>
    private void closeClient()
    {
        var client = mRoomClient;
        if (client is null)
        {
            return;
        }

        mRoomClient = null;
        stopSeatWatch();
        if (mPump is not null)
        {
            World.RemoveService(mPump);
            mPump = null;
        }

        client.Connected -= onConnected;
        client.ConnectionFailed -= onConnectFailed;
        client.Disconnected -= onDisconnected;
        client.JoinedLobby -= onJoinedLobby;
        client.JoinRandomRoomFailed -= onJoinRandomFailed;
        client.CreateRoomFailed -= onCreateRoomFailed;
        client.JoinRoomFailed -= onJoinRoomFailed;
        client.JoinedRoom -= onJoinedRoom;
        client.LeftRoom -= onLeftRoom;
        client.PlayerJoined -= onPlayerJoinedRoom;
        client.PlayerLeft -= onPlayerLeftRoom;
        client.MasterClientChanged -= onMasterChanged;
        client.CallReceived -= onCallReceived;
        client.ErrorReceived -= onRoomError;
        unsubscribeRejoin(client);
        if (client.IsConnected)
        {
            client.Disconnect();
        }

        client.Dispose();
    }

    /// <summary>The connection attempt failed: a random room falls back to a local table, a private room reports it.</summary>
    public void onConnectionFailed()
    {
        CancelInvoke(mainTimer);
        CancelInvoke(startWaitTimer);
        if (!mGameStarted && !mPrivate)
        {
            fallBackToLocal("the room service cannot be reached");
        }
        else
        {
            mGameComp?.onConnectionLost();
        }
    }

    /// <summary>
    /// The same table scene goes on as a local table against computer seats. Once per table: a watchdog,
    /// a left room and a failed connection may all report the same end of an attempt.
    /// </summary>
    private void fallBackToLocal(string reason)
    {
        if (mFallenBack || mGameStarted || mPrivate)
        {
            return;
        }

        mFallenBack = true;
        CancelInvoke(mainTimer);
        CancelInvoke(startWaitTimer);
        MatchLog.fallBack(World.Log, reason);
        closeClient();
        mPlayLocal = true;
        init();
        mGameComp?.showAllProfiles();
        mGameComp?.showTableNote(GameScene.NO_PLAYERS_FOUND, FALL_BACK_NOTE_SECONDS);
    }

    /// <summary>Long enough to be read while the cards are dealt.</summary>
    public const float FALL_BACK_NOTE_SECONDS = 8f;

    /// <summary>One tick of the connection watchdog.</summary>
    public void mainTimer()
    {
        if (mPlayLocal && !mPrivate)
        {
            return;
        }

        if (mMainTimer < MAIN_TIME_OUT || mGameStarted)
        {
            mMainTimer++;
            showRoomWait();
            Invoke(mainTimer, 1f);
            return;
        }

        mMainTimer = 0;
        CancelInvoke(mainTimer);
        CancelInvoke(startWaitTimer);
        disconnect();
        if (mPrivate)
        {
            mGameComp?.onConnectionLost();
        }
        else
        {
            fallBackToLocal("no full room in time");
        }
    }

    /// <summary>One tick of the master's room wait.</summary>
    public void startWaitTimer()
    {
        mTimer++;
        showRoomWait();
        if (mTimer == TIME_OUT)
        {
            onWaitTimeOut();
            return;
        }

        Invoke(startWaitTimer, 1f);
    }

    public void onWaitTimeOut()
    {
        CancelInvoke(mainTimer);
        CancelInvoke(startWaitTimer);
        mMainTimer = 0;
        mCardCreatedAck = 0;
        if (!isConnected())
        {
            createGameWithDummyPlayers();
            return;
        }

        if (!isMasterClient())
        {
            return;
        }

        mRoomClient!.SetRoomOpen(false);
        mRoomClient.SetRoomVisible(false);
        if (roomPlayerCount() != MIN_PLAYERS)
        {
            dissolveRoom();
            return;
        }

        mGameStarted = true;

        // The seats travel with the start, so a member leaving at this moment is seated alike everywhere.
        var room = mRoomClient.CurrentRoom!;
        var seats = new int[room.PlayerCount];
        for (var i = 0; i < seats.Length; i++)
        {
            seats[i] = room.Players[i].ActorNumber;
        }

        send("onWaitTimeOver", CallTarget.All, seats);
    }

    /// <summary>Master: the room will not become a table; everyone leaves and plays locally.</summary>
    private void dissolveRoom()
    {
        if (mRoomClient?.CurrentRoom is { } room)
        {
            foreach (var p in room.Players)
            {
                if (!p.IsLocal)
                {
                    mRoomClient.SendCallTo(p.ActorNumber, "onLeaveRoom");
                }
            }
        }

        disconnect();
        fallBackToLocal("the room did not fill");
    }

    public void createGameWithDummyPlayers()
    {
        var records = new SeatRecord?[MIN_PLAYERS];
        createDummyPlayers(0, records);
        mGameComp?.updateJoinedPlayers(records);
        mNumOfActivePlayers = records.Length;
        if (mGameComp is not null)
        {
            mGameComp.updateCardIndices(mGameComp.getShuffledCardIndices());
        }
    }

    public void createDummyPlayers(int startingIndex, SeatRecord?[] newList)
    {
        ArgumentNullException.ThrowIfNull(newList);
        for (var i = startingIndex; i < MIN_PLAYERS && i < newList.Length; i++)
        {
            newList[i] = SeatRecord.computer(i + 1);
            numOfFakePlayers++;
        }
    }

    public void disconnect()
    {
        CancelInvoke(mainTimer);
        forgetKeptSeat();
        if (isConnected())
        {
            if (mRoomClient!.InRoom)
            {
                mRoomClient.LeaveRoom();
            }

            mRoomClient.Disconnect();
        }
    }

    /// <summary>
    /// The random room's wait on the table: the master counts its own wait down, the others the watchdog's,
    /// the longest they can wait.
    /// </summary>
    private void showRoomWait()
    {
        if (mGameStarted || mPrivate || mPlayLocal || mGameComp is null)
        {
            return;
        }

        if (mRoomClient is not { InRoom: true })
        {
            mGameComp.showRoomWait(MIN_PLAYERS - 1, -1);
            return;
        }

        var left = isMasterClient() ? TIME_OUT - mTimer : MAIN_TIME_OUT - mMainTimer;
        mGameComp.showRoomWait(Math.Max(1, MIN_PLAYERS - roomPlayerCount()), Math.Max(0, left));
    }

    /// <summary>Sends a remote call when connected; the local branch of every caller sends nothing.</summary>
    private void send(string method, CallTarget target, params object?[] args)
    {
        if (isConnected() && mRoomClient!.InRoom)
        {
            mRoomClient.SendCall(method, target, args);
        }
    }

    private int localActorNumber() => isConnected() ? mRoomClient!.LocalPlayer.ActorNumber : 1;

    /// <summary>Hands the client's queued reports to the game once a frame, from the frame loop.</summary>
    private sealed class RoomClientPump(IRoomClient client) : IFrameService
    {
        public void Service() => client.Service();
    }
}
