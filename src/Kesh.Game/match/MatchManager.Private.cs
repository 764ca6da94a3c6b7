using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// Private rooms: one player creates a room under a code, the others join by it, and a full room plays
// round after round through the next-round handshake.
public sealed partial class MatchManager
{
    /// <summary>Tries at a code of one's own before the creation is reported as failed.</summary>
    public const int CREATE_CODE_TRIES = 5;

    private readonly HashSet<int> mCardCreatedAckers = [];
    private int mCodeTries;
    private bool mContinueSent;

    /// <summary>Where codes come from; tests replace it to make codes collide.</summary>
    public static Func<int, string> roomCodeSource = newRoomCode;

    /// <summary>
    /// The code to ask for: none, so the service picks one (its last digit the seat count). A code chosen here
    /// would be a guess at others' rooms that the service must budget, and could be refused to a player whose
    /// address someone else spent guessing.
    /// </summary>
    public static string newRoomCode(int seats) => RoomCodes.PickForMe;

    public void createPrivateRoom()
    {
        if (mRoomClient is null)
        {
            return;
        }

        mCodeTries++;
        mRoomCode = roomCodeSource(MIN_PLAYERS);

        // Hidden from the lobby's listing: a private room is found by its code alone.
        mRoomClient.CreateRoom(mRoomCode, fairAwareOptions(new RoomOptions
        {
            MaxPlayers = MIN_PLAYERS,
            IsVisible = false,
            CleanupCallsOnLeave = true,
        }, createFairRoom));
    }

    public void joinPrivateRoom() => mRoomClient?.JoinRoom(PRIVATE_ROOM_CODE ?? string.Empty);

    private void onPrivateCreateFailed(JoinFailure failure)
    {
        // Someone holds this code: another code, a few times. Anything else will not get better by waiting.
        if (failure == JoinFailure.NameTaken && mCodeTries < CREATE_CODE_TRIES)
        {
            createPrivateRoom();
            return;
        }

        MatchLog.refused(World.Log, "private room creation: " + failure);
        CancelInvoke(mainTimer);
        closeClient();
        mGameComp?.onPrivateRoomFailed("The private room could not be created. Please try again later.");
    }

    private void onJoinRoomFailed(JoinFailure failure)
    {
        MatchLog.refused(World.Log, "joining room " + PRIVATE_ROOM_CODE + ": " + failure);

        // A definite answer: waiting longer cannot change it, and the attempt's client has nothing more to say.
        CancelInvoke(mainTimer);
        closeClient();
        mGameComp?.onJoinPrivateRoomFalied();
    }

    /// <summary>A member left a private room before its game started: no table can be formed from it any more.</summary>
    private void onPrivateDepartureBeforeStart()
    {
        CancelInvoke(mainTimer);
        disconnect();
        mGameComp?.onConnectionLost();
    }

    public void onPlayAgainReqToMaster()
    {
        if (mIsPlayAgainSentToAll)
        {
            return;
        }

        mIsPlayAgainSentToAll = true;
        send("onPlayAgain", CallTarget.All);
    }

    public void onPlayAgain() => mGameComp?.resetForNewGame();

    public void sendCardCreatedAckToMaster() => send("cardCreatedAck", CallTarget.MasterClient);

    /// <summary>On the master: one client more has its new deck; each counts once.</summary>
    public void cardCreatedAck() => receiveCardCreatedAck(localActorNumber());

    private void receiveCardCreatedAck(int sender)
    {
        if (!isMasterClient() || !mCardCreatedAckers.Add(sender))
        {
            return;
        }

        mCardCreatedAck = mCardCreatedAckers.Count;
        if (mCardCreatedAck == MIN_PLAYERS && roomPlayerCount() == MIN_PLAYERS)
        {
            mCardCreatedAck = 0;
            mCardCreatedAckers.Clear();
            continueNewGame();
        }
    }

    public void continueNewGame()
    {
        if (roomPlayerCount() != MIN_PLAYERS || !isMasterClient())
        {
            return;
        }

        mGameComp?.hidePrivateRoomShareDlgEx();
        CancelInvoke(startWaitTimer);
        onWaitTimeOut();
    }
}
