using Kesh.Rooms;
using Kesh.Rooms.Fair;

namespace Kesh.Game;

// Fair rooms: the server holds the table, deals and judges every act. This client only asks and shows;
// no rule of its own, and no master, decides anything there.
public sealed partial class MatchManager
{
    /// <summary>
    /// The private-room set-up's choice: a room created from it is fair (the server deals). Classic unless
    /// chosen: a fair room plays one round, where a classic private room plays round after round.
    /// </summary>
    public static bool createFairRoom;

    private FairTableView? mFairView;

    /// <summary>The table of the fair room this client is in, once the server has spoken; null in a classic room.</summary>
    public FairTableView? fairView => mFairView;

    /// <summary>Whether the room this client is in (or the one it is about to make) is a fair room.</summary>
    public bool isFairRoom => mRoomClient?.CurrentRoom is { } room
        && room.CustomProperties.TryGetValue(FairProtocol.RoomProperty, out var fair) && fair is true;

    /// <summary>Whether the room this client waits in, or the random room it looks for, is fair.</summary>
    public bool offersFairRoom => isFairRoom || (!mPrivate && !mPlayLocal && mRoomClient?.InRoom != true && wantsFairRandom);

    /// <summary>Random rooms are fair when the server said so on connecting; an older server never says.</summary>
    private bool wantsFairRandom => mRoomClient is { OffersFairRandom: true };

    private RandomRoomQuery fairAwareQuery(RandomRoomQuery classic) =>
        wantsFairRandom ? new RandomRoomQuery(MIN_PLAYERS, FairProtocol.RoomProperty, true) : classic;

    // A fair room is listed by its own property alone, so a classic client's search never lands in one.
    private RoomOptions fairAwareOptions(RoomOptions classic, bool fair)
    {
        if (!fair)
        {
            return classic;
        }

        var properties = new Dictionary<string, object?>(classic.CustomProperties, StringComparer.Ordinal)
        {
            [FairProtocol.RoomProperty] = true,
        };
        return new RoomOptions
        {
            MaxPlayers = classic.MaxPlayers,
            IsOpen = classic.IsOpen,
            IsVisible = classic.IsVisible,
            CleanupCallsOnLeave = classic.CleanupCallsOnLeave,
            CustomProperties = properties,
            LobbyProperties = classic.IsVisible ? [FairProtocol.RoomProperty] : [],
        };
    }

    /// <summary>A message of the server's table: taken by the fair view, never by the classic catalogue.</summary>
    private bool takeFairCall(RemoteCall call)
    {
        if (call.SenderActorNumber != FairProtocol.ServerActor || !FairProtocol.IsFairMethod(call.Method) || !isFairRoom)
        {
            return false;
        }

        var view = ensureFairView();
        if (call.Method == FairProtocol.Messages.Replay)
        {
            mGameComp?.keepFairReplay(call.Arguments, view.localActor);
            return true;
        }

        view.take(call);
        return true;
    }

    private FairTableView ensureFairView()
    {
        if (mFairView is null)
        {
            mFairView = new FairTableView(mRoomClient!);
            mFairView.changed += onFairEvent;
        }

        return mFairView;
    }

    private void onFairEvent(FairEvent e)
    {
        if (e.kind == FairEventKind.Dealt)
        {
            seatFairTable();
        }
        else if (e.kind == FairEventKind.Ended)
        {
            MatchLog.winOrder(World.Log, string.Join(",", e.cards));
        }

        mGameComp?.onFairEvent(mFairView!, e);
        if (e.kind is FairEventKind.Dealt or FairEventKind.Viewed)
        {
            backFromFairView();
        }
    }

    // The server's seats, in its order of play; the table puts the local player at the bottom.
    private void seatFairTable()
    {
        if (mGameComp is not { } table || mRoomClient?.CurrentRoom is not { } room || mFairView is not { } view)
        {
            return;
        }

        mGameStarted = true;
        CancelInvoke(mainTimer);
        CancelInvoke(startWaitTimer);
        if (mPrivate)
        {
            table.hidePrivateRoomShareDlgEx();
        }

        var records = seatRecordsFor(room, [.. view.seats]);
        table.updateJoinedPlayers([.. records]);
        mNumOfActivePlayers = records.Count;
        foreach (var p in table.mPlayers)
        {
            if (room.GetPlayer(p.mID) is null)
            {
                table.seatGone(p.mID);
                mNumOfActivePlayers--;
            }
        }

        MatchLog.started(World.Log, room.Name, describeSeats() + " (fair)");
    }

    /// <summary>How long a fair seat back waits for the server's view before asking for it.</summary>
    public const float FAIR_VIEW_WAIT = 3f;

    private void askFairViewAgain()
    {
        if (mAwaitingTable && isFairRoom && isConnected())
        {
            ensureFairView().askView();
            Invoke(askFairViewAgain, FAIR_VIEW_WAIT);
        }
    }

    // The view after a rejoin is the table: this seat plays again.
    private void backFromFairView()
    {
        if (!mAwaitingTable)
        {
            return;
        }

        mAwaitingTable = false;
        CancelInvoke(askFairViewAgain);
        mGameComp?.showReconnecting(false);
        rejoinTimes.Add(World.Time - mReconnectedAt);
        RejoinLog.restored(World.Log, mFairView?.turnSerial ?? 0, World.Time - mReconnectedAt);
    }

    /// <summary>A full fair room waits for the server's deal: nobody here starts anything.</summary>
    private bool onFairRoomFull()
    {
        if (!isFairRoom)
        {
            return false;
        }

        CancelInvoke(startWaitTimer);
        if (mPrivate)
        {
            mGameComp?.hidePrivateRoomShareDlgEx();
        }

        return true;
    }

    /// <summary>A member left a fair room: the server passes its turns and ends a table left with one seat.</summary>
    private bool onFairPlayerLeft(RoomPlayer player)
    {
        if (!isFairRoom || mFairView is not { isDealt: true })
        {
            return false;
        }

        mNumOfActivePlayers = Math.Max(0, mNumOfActivePlayers - 1);
        mGameComp?.onFairSeatLeft(player.ActorNumber);
        return true;
    }
}
