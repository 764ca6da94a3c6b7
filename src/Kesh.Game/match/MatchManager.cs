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
    public bool mIsJoinPrivateRoom;
    public bool isTesting;
    public int mMainTimer;
    public int mCardCreatedAck;
    public int mTimer;
    public bool mIsPlayAgainSentToAll;
    public int lastAct;

    /// <summary>The room-service client, set with the scene for online play; a local table never connects it.</summary>
    public IRoomClient? mRoomClient;

    protected override void Awake() => mGameComp ??= GetComponent<GameScene>();

    public void setNumOfPlayers(int number) => MIN_PLAYERS = number;

    public bool isConnected() => mRoomClient is { IsConnected: true };

    public bool isMasterClient() => isConnected() ? mRoomClient!.IsMasterClient : PLAY_LOCAL;

    public int roomPlayerCount() => isConnected() ? mRoomClient!.CurrentRoom?.PlayerCount ?? 0 : 0;

    public void init()
    {
        if (PLAY_LOCAL)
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
        mIsJoinPrivateRoom = true;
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

        // Online tables come later: until they exist, every attempt ends as one that could not connect.
        mGameComp?.updateStatus("the room service cannot be reached (" + (isTesting ? "v5.98" : "v2.3") + ")");
        onConnectionFailed();
    }

    /// <summary>The connection attempt failed: a random room falls back to a local table, a private room reports it.</summary>
    public void onConnectionFailed()
    {
        CancelInvoke(mainTimer);
        CancelInvoke(startWaitTimer);
        if (!mGameStarted && !PLAY_WITH_FRIENDS)
        {
            PLAY_LOCAL = true;
            init();
        }
        else
        {
            mGameComp?.onConnectionLost();
        }
    }

    /// <summary>One tick of the connection watchdog.</summary>
    public void mainTimer()
    {
        if (PLAY_LOCAL && !PLAY_WITH_FRIENDS)
        {
            return;
        }

        if (mMainTimer < MAIN_TIME_OUT || mGameStarted)
        {
            mMainTimer++;
            Invoke(mainTimer, 1f);
            return;
        }

        mMainTimer = 0;
        CancelInvoke(mainTimer);
        CancelInvoke(startWaitTimer);
        disconnect();
        if (PLAY_WITH_FRIENDS)
        {
            mGameComp?.onConnectionLost();
        }
        else
        {
            PLAY_LOCAL = true;
            init();
        }
    }

    /// <summary>One tick of the master's room wait.</summary>
    public void startWaitTimer()
    {
        mTimer++;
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
        }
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
        if (isConnected())
        {
            if (mRoomClient!.InRoom)
            {
                mRoomClient.LeaveRoom();
            }

            mRoomClient.Disconnect();
        }
    }

    /// <summary>Sends a remote call when connected; the local branch of every caller sends nothing.</summary>
    private void send(string method, CallTarget target, params object?[] args)
    {
        if (isConnected())
        {
            mRoomClient!.SendCall(method, target, args);
        }
    }

    private int localActorNumber() => isConnected() ? mRoomClient!.LocalPlayer.ActorNumber : 1;
}
