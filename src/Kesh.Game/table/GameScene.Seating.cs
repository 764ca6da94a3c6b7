using Kesh.Platform.Tweens;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// Seating: the players become seats, seat 0 the local player, the others following by actor number.
public sealed partial class GameScene
{
    /// <summary>The local player's name and avatar number, read when the table is first seated.</summary>
    public static Func<(string name, int avatar)> localProfile = static () => (PreferenceManager.playerName, PreferenceManager.profileID);

    public void updateJoinedPlayers(SeatRecord?[] players)
    {
        ArgumentNullException.ThrowIfNull(players);
        mPlayers.Clear();
        var records = new List<Player>();
        var seatRecords = new List<SeatRecord>();
        foreach (var entry in players)
        {
            if (entry is not null)
            {
                records.Add(new Player { mRoomPlayer = entry.RoomPlayer, mID = entry.ActorNumber });
                seatRecords.Add(entry);
            }
        }

        if (records.Count == 0)
        {
            return;
        }

        var connected = mMatchMgr?.isConnected() == true;
        var first = records[0];
        if (connected)
        {
            for (var i = 0; i < records.Count; i++)
            {
                if (seatRecords[i].IsLocal)
                {
                    first = records[i];
                }
            }
        }

        first.mSeatID = 0;
        mPlayers.Add(first);

        // The others in rising actor number after seat 0's, wrapping round: every client sees the same cycle.
        records.Remove(first);
        records.Sort(static (a, b) => a.mID.CompareTo(b.mID));
        foreach (var r in records)
        {
            if (r.mID > first.mID)
            {
                r.mSeatID = mPlayers.Count;
                mPlayers.Add(r);
            }
        }

        foreach (var r in records)
        {
            if (r.mID < first.mID)
            {
                r.mSeatID = mPlayers.Count;
                mPlayers.Add(r);
            }
        }

        mKESH = new KESH();
        mKESH.setPlayers(mPlayers);
        mNotification?.SetActive(false);
        if (mIsResetForNewGame)
        {
            for (var i = 0; i < mPlayers.Count && i < mPlayerNames.Count; i++)
            {
                mPlayers[i].mName = mPlayerNames[i];
            }

            captureProfilePictures();
        }
        else
        {
            updatePlayerPics();
            updateProfileNames();
            showAllProfiles();
            // The social picture, unless the player chose a built-in avatar over it (or there is no network).
            var (name, avatar) = localProfile();
            showAvatar(0, avatar);
            var url = mFacebookMgr is { isLoggedIn: true } social && TitleScene.isInternetAvailable(World) && !PreferenceManager.isProfilePicChanged
                ? social.profilePictureUrl(300)
                : string.Empty;
            if (url.Length > 0 && mProfileImages[0] is { } holder)
            {
                StartRoutine(mFacebookMgr!.loadUserProfilePic(holder, null, url, null));
                mMatchMgr?.broadcastProfile(mPlayers[0].mID, -1, name, url);
            }
            else
            {
                mMatchMgr?.broadcastProfile(mPlayers[0].mID, avatar, name, string.Empty);
            }
            mPlayers[0].mName = name;
            if (mPlayerNames.Count > 0)
            {
                mPlayerNames[0] = name;
            }

            if (mProfileNames[0] is { } label)
            {
                label.RichText = false;
                label.Text = name;
            }

            mChatComp?.setPlayerName(name);
            showChatIcon();
        }

        mIsResetForNewGame = false;
    }

    public void updatePlayerPics()
    {
        // By seat picture, not by profile box: at two seats the top player's box is not the second one.
        var mine = localProfile().avatar;
        for (var i = 0; i < mPlayers.Count && i < mProfileImages.Length; i++)
        {
            showAvatar(i, computerAvatar(mPlayers[i].mID, mine));
        }
    }

    /// <summary>
    /// The picture a seat wears until its player's own arrives, by actor number: a computer never wears the
    /// local player's, which then goes to the first number after those of a full table of four.
    /// </summary>
    public static int computerAvatar(int actor, int playerAvatar) => actor == playerAvatar ? SPARE_AVATAR : actor;

    private const int SPARE_AVATAR = 5;

    public void updateProfileNames()
    {
        var connected = mMatchMgr?.isConnected() == true;
        for (var i = 1; i < mPlayers.Count; i++)
        {
            var a = mPlayers[i].mID;
            var index = connected ? a - 1 : i;
            var name = index >= 0 && index < Constants.mNames.Length ? Constants.mNames[index] : "xyz";
            mPlayers[i].mName = name;
            if (i < mProfileNames.Length && mProfileNames[i] is { } label)
            {
                label.RichText = false;
                label.Text = name;
            }
        }

        mPlayers[0].mName = "You";
    }

    public void loadPlayerPicFromResource() => showAvatar(0, localProfile().avatar);

    private void showAvatar(int seat, int picture)
    {
        var sprite = World.Resources.LoadSprite("avatars/" + picture.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var image = mProfileImages[seat]?.Find("Image")?.GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = sprite;
        }

        if (playerAtSeat(seat) is { } p)
        {
            p.mAvatar = picture;
            p.mProfileTexture = sprite;
        }
    }

    /// <summary>Another player's name and picture, from that player's client.</summary>
    public void updateProfileInfo(int playerID, int localPicID, string name, string url)
    {
        var p = findPlayer(playerID);
        if (p is null)
        {
            return;
        }

        var i = p.mSeatID;
        // The built-in avatar first: it stays whenever the social picture cannot be had.
        showAvatar(i, Math.Max(localPicID, 0));
        if (!string.IsNullOrEmpty(url) && mFacebookMgr is { } fb && mProfileImages[i] is { } frame)
        {
            StartRoutine(fb.loadUserProfilePic(frame, null, url, p));
        }
        else
        {
            mProfileImages[i]?.Find("fb")?.SetActive(false);
            mProfileImages[i]?.Find("Image")?.SetActive(true);
        }

        if (i < mProfileNames.Length && mProfileNames[i] is { } label)
        {
            label.RichText = false;
            label.Text = name;
            label.SceneObject.SetActive(true);
        }

        if (i < Constants.mNames.Length)
        {
            Constants.mNames[i] = name;
        }

        p.mName = name;
        if (i < mPlayerNames.Count)
        {
            mPlayerNames[i] = name;
        }
    }

    /// <summary>Bound to the chat button: the chat opens only once a networked game has started.</summary>
    public void onChatButtonTap()
    {
        if (mMatchMgr is { mGameStarted: true })
        {
            mChatComp?.toggleChat();
        }
    }

    private void showOwnSeatWhileWaiting()
    {
        var (name, avatar) = localProfile();
        showAvatar(0, avatar);
        if (mProfileNames[0] is { } label)
        {
            label.RichText = false;
            label.Text = name;
        }

        if (mProfiles.Count > 0)
        {
            mProfiles[0].SetActive(true);
        }
    }

    /// <summary>The random room's wait, in words: how many players are still missing and how long it may last.</summary>
    /// <param name="seconds">Seconds left of the wait; negative while no room is joined yet.</param>
    public void showRoomWait(int missing, int seconds)
    {
        if (mPlayers.Count > 0)
        {
            return;
        }

        var who = missing == 1 ? "1 more player" : missing.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more players";
        updateNotificationText(seconds < 0
            ? "Looking for a table of " + NUM_OF_PLAYERS.ToString(System.Globalization.CultureInfo.InvariantCulture) + "..."
            : $"Waiting for {who}: {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s left"
            + fairWaitNote);
        mNotification?.SetActive(true);
    }

    /// <summary>
    /// Bound to the player-left dialog's button: a fresh table in the same mode. A private room's code has
    /// died with the room, so its fresh table is a new private room of the same size, never that code again.
    /// </summary>
    public void onFindNewPlayer()
    {
        var isPrivate = mMatchMgr is { isPrivateRoom: true };
        closeDialog(mPlayerLeftDlg, 0.3f, () =>
        {
            mMatchMgr?.disconnect();
            if (isPrivate)
            {
                PLAY_WITH_FRIENDS = true;
                CREATE_PVT_ROOM = true;
                JOIN_PVT_ROOM = false;
                PRIVATE_ROOM_CODE = null;
            }

            World.Scenes.Load(GameScenes.sceneFor(NUM_OF_PLAYERS));
        });
    }

    /// <summary>
    /// Another player left during the game. The seat stays with its cards, inactive; the round goes on
    /// with the seats still present, or ends with the player-left dialog when one is left.
    /// </summary>
    /// <summary>A seated player was gone before the round began: the seat plays no turn in it.</summary>
    public void seatGone(int actor)
    {
        var wasActive = findPlayer(actor)?.mIsActive ?? false;
        var wasOpen = callOpen(actor);
        state.leave(actor);
        recordLeave(actor, wasActive);
        recordCall(actor, wasOpen);
    }

    /// <summary>The direction of play as the turn authority has it.</summary>
    public void setDirection(int direction) => state.setDirection(direction);

    public void onPlayerDisconnected(int playerID)
    {
        if (mIsGameOver)
        {
            return;
        }

        var p = findPlayer(playerID);
        if (p is null || !p.mIsActive)
        {
            return;
        }

        var wasActive = p.mIsActive;
        var wasOpen = callOpen(playerID);
        state.depart(playerID);
        recordLeave(playerID, wasActive);
        recordCall(playerID, wasOpen);
        if (mPlayers.Count == 2 || getActivePlayersCount() <= 1)
        {
            endRound();
            keepReplay(ReplayEnding.CutShort, "the other players left");
            stopTimerForOthers(-1);
            showPlayerLeftDlg(p.mName ?? string.Empty);
            return;
        }

        showPlayerLeft(p.mSeatID);
        showDepartureNotice(p.mName);
        if (p.mSeatID != mCurPlayerIndex)
        {
            // Whether the leaver's acknowledgement was the one missing is the master's to judge.
            return;
        }

        stopTimer(p.mSeatID);
        if (isColourlessCardWaiting())
        {
            // The leaver laid a colourless card and took its colour with him: it is red, here as everywhere.
            applyPendingColour(p);
            return;
        }

        // A leaver who had not acted yet owes the table nothing more: the master moves on. One who had,
        // is being shown on every client, and the acknowledgements move the turn as usual.
        if (!mLaidThisTurn && !mDrewThisTurn && mMatchMgr is { } mm && mm.isMasterClient())
        {
            mm.moveTurnOn((int)lastCardType);
        }
    }

    /// <summary>A player left and the others play on: said for a moment over the table.</summary>
    private void showDepartureNotice(string? name)
    {
        mDepartureNotice = (string.IsNullOrWhiteSpace(name) ? "A player" : name) + " left the table: the game goes on";
        updateNotificationText(mDepartureNotice);
        mNotification?.SetActive(true);
        CancelInvoke(hideDepartureNotice);
        Invoke(hideDepartureNotice, 3f);
    }

    private string? mDepartureNotice;

    // Only the departure's own words go: a notice shown since (the tables disagree) stays.
    private void hideDepartureNotice()
    {
        if (mNotificationText is { } text && text.Text == mDepartureNotice)
        {
            mNotification?.SetActive(false);
        }
    }

    public void showPlayerLeft(int seatId)
    {
        if (seatId >= 0 && seatId < mPlayerLeftText.Count)
        {
            var label = mPlayerLeftText[seatId];
            label.SetActive(true);
            label.Transform.LocalScale = System.Numerics.Vector3.Zero;
            label.Transform.ScaleTo(1f, 0.3f);
        }
    }

    /// <summary>The game cannot go on: the dialog names who left and offers a new table of the same kind, or the title screen.</summary>
    public void showPlayerLeftDlg(string message)
    {
        var who = string.IsNullOrWhiteSpace(message) ? "A player" : message;
        var isPrivate = mMatchMgr is { isPrivateRoom: true };
        if (mPlayerLeftDlg?.Find("dlg/Text")?.GetComponent<Label>() is { } text)
        {
            text.RichText = false;
            text.Text = isPrivate
                ? who + " left the table, and this private room has closed."
                : who + " left the table, so this round cannot go on.";
        }

        if (mPlayerLeftDlg?.Find("dlg/FindNew/Label")?.GetComponent<Label>() is { } caption)
        {
            caption.Text = isPrivate ? "New private room" : "New table";
        }

        openDialog(mPlayerLeftDlg, 0.3f);
    }

    public void onConnectionLost()
    {
        if (mIsGameOver)
        {
            // The results stay; only their offer of another round goes.
            showPlayAgain();
            return;
        }

        endRound();
        keepReplay(ReplayEnding.CutShort, "the table was lost");
        openConnectionLostDlg();
    }

    private void openConnectionLostDlg()
    {
        // Once per table: several reports may end the same attempt.
        if (mConnectionLostDlg is { ActiveSelf: true })
        {
            return;
        }

        openDialog(mConnectionLostDlg, 0.3f);
        onTableLost(this);
    }
}
