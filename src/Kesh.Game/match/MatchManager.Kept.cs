using Kesh.Platform.Scene;
using Kesh.Rooms;
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

// The seat kept on disk while a round runs online, so that a game closed or killed mid-round can go back
// to it on its next start. Kept while the round is under way (and while this client is on its way back to
// it), forgotten when the round ends, when the player leaves, or when the seat is given up.
public sealed partial class MatchManager
{
    /// <summary>The seat to go back to when the next table opens, instead of looking for a room; the title sets it.</summary>
    public static KeptSeat? rejoinAtStart;

    /// <summary>Where this table keeps its seat; the data folder's by default (tests run many tables in one process).</summary>
    public string? mSeatFolder;

    /// <summary>How often the kept seat's time is brought up to date while the round runs.</summary>
    public const float SEAT_REFRESH_SECONDS = 5f;

    private SeatWatch? mSeatWatch;
    private SeatTicket? mKeptTicket;
    private double mKeptAt;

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
        if (ticket == mKeptTicket && World.Time < mKeptAt + SEAT_REFRESH_SECONDS)
        {
            return;
        }

        // Written again now and then: the room holds the seat from the moment this game stops, so the file's
        // time must be close to that moment for its window to say how long the seat is still held.
        mKeptTicket = ticket;
        mKeptAt = World.Time;
        if (!SeatKeeper.keep(RoomServerAddress.ROOM_SERVER_URL, ticket, mGameComp!.mPlayers.Count, TimeSpan.FromSeconds(REJOIN_WINDOW), out var error, mSeatFolder, mPrivate))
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
            SeatKeeper.forget(mSeatFolder);
        }
    }

    /// <summary>
    /// A game started again after it was closed or killed mid-round: it goes straight back to the kept seat.
    /// The table stays empty until the master hands it the round as it stands; a refusal ends it with a message.
    /// </summary>
    public void initAndRejoin(KeptSeat kept)
    {
        ArgumentNullException.ThrowIfNull(kept);
        mGameComp ??= GetComponent<GameScene>();
        KeptLog.goingBack(World.Log, kept.ToString());
        mPlayLocal = false;
        mPrivate = kept.Private;
        mGameStarted = true;
        mKeptTicket = kept.Ticket;
        mRejoinSeat = kept.Ticket;
        mRejoinGiveUpAt = World.Time + Math.Max(1, (kept.HeldUntil - SeatKeeper.clock()).TotalSeconds);
        mRejoinDelay = REJOIN_FIRST_DELAY;
        mGameComp?.showReconnecting(true);
        initRoomService(isTesting);
    }

    /// <summary>The table this client was handed has no seats yet (a game started again): they are the snapshot's.</summary>
    private bool seatFromSnapshot(GameScene table, TableSnapshot snapshot)
    {
        if (table.mPlayers.Count > 0)
        {
            return true;
        }

        if (mRoomClient?.CurrentRoom is not { } room)
        {
            return false;
        }

        var actors = new int[snapshot.seats.Length];
        for (var i = 0; i < actors.Length; i++)
        {
            actors[i] = snapshot.seats[i].actor;
        }

        if (Array.IndexOf(actors, localActorNumber()) < 0)
        {
            return false;
        }

        table.updateJoinedPlayers([.. seatRecordsFor(room, actors)]);
        table.showAllProfiles();
        return table.mPlayers.Count == actors.Length;
    }

    public const string SEAT_NOT_HELD = "Your seat is no longer held";

    /// <summary>A game started again that was not given its seat says so on the dialog that ends the table.</summary>
    private void saySeatNotHeld()
    {
        if (mGameComp is { mPlayers.Count: 0 } table
            && table.mConnectionLostDlg?.Find("dlg")?.Find("Text")?.GetComponent<Kesh.Platform.UI.Label>() is { } text)
        {
            text.Text = SEAT_NOT_HELD;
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
