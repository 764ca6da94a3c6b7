using Kesh.Platform.Scene;
using Kesh.Rooms;
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

// The seat kept on disk while a round runs online, so that a game closed or killed mid-round can go back
// to it on its next start. Kept while the round is under way (and while this client is on its way back to
// it), forgotten when the round ends, when the player leaves, or when the seat is given up.
public sealed partial class MatchManager
{
    private SeatWatch? mSeatWatch;
    private SeatTicket? mKeptTicket;

    private bool seatWorthKeeping() =>
        !mPlayLocal && mGameStarted && mRoomClient?.Seat is not null
        && (mRoomClient.InRoom || isRejoining)
        && mGameComp is { mIsGameOver: false, mIsEndGame: false, isRoundFinished: false } table && table.mPlayers.Count > 0;

    /// <summary>Once a frame: the kept seat follows the round; it is written only when its ticket changes.</summary>
    private void watchSeat()
    {
        if (!seatWorthKeeping())
        {
            // A round that ended; a client on its way back keeps what it has.
            if (!isRejoining)
            {
                forgetKeptSeat();
            }

            return;
        }

        var ticket = mRoomClient!.Seat!;
        if (ticket == mKeptTicket)
        {
            return;
        }

        mKeptTicket = ticket;
        if (!SeatKeeper.keep(RoomServerAddress.ROOM_SERVER_URL, ticket, TimeSpan.FromSeconds(REJOIN_WINDOW), out var error))
        {
            KeptLog.notKept(World.Log, error ?? "unknown");
        }
    }

    /// <summary>Nothing to go back to: the round ended, or this seat is given up.</summary>
    private void forgetKeptSeat()
    {
        if (mKeptTicket is not null)
        {
            mKeptTicket = null;
            SeatKeeper.forget();
        }
    }

    private void startSeatWatch()
    {
        mSeatWatch = new SeatWatch(this);
        World.AddService(mSeatWatch);
    }

    /// <summary>The client closes with this table (a window closed, a scene left): the kept seat stays on disk.</summary>
    private void stopSeatWatch()
    {
        if (mSeatWatch is not null)
        {
            World.RemoveService(mSeatWatch);
            mSeatWatch = null;
        }
    }

    private sealed class SeatWatch(MatchManager owner) : IFrameService
    {
        public void Service() => owner.watchSeat();
    }
}

internal static partial class KeptLog
{
    [LoggerMessage(EventId = 76, Level = LogLevel.Warning, Message = "online: the seat could not be kept for a restart: {Why}")]
    public static partial void notKept(ILogger log, string why);

    [LoggerMessage(EventId = 77, Level = LogLevel.Information, Message = "online: going back to {Seat}")]
    public static partial void goingBack(ILogger log, string seat);
}
