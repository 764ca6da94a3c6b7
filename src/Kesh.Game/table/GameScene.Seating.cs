using Kesh.Platform.UI;

namespace Kesh.Game;

// Seating: the players become seats, seat 0 the local player, the others following by actor number.
public sealed partial class GameScene
{
    /// <summary>The local player's name and avatar number, read when the table is first seated.</summary>
    public static Func<(string name, int avatar)> localProfile = static () => ("You", 1);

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
            var (name, avatar) = localProfile();
            loadPlayerPicFromResource(avatar);
            mMatchMgr?.broadcastProfile(mPlayers[0].mID, avatar, name, string.Empty);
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
        }

        mIsResetForNewGame = false;
    }

    public void updatePlayerPics()
    {
        for (var i = 0; i < mPlayers.Count && i < mProfiles.Count; i++)
        {
            var sprite = World.Resources.LoadSprite("avatars/" + mPlayers[i].mID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var image = mProfiles[i].Find("profilePic/Image/Image")?.GetComponent<Image>();
            if (image is not null)
            {
                image.Sprite = sprite;
            }

            mPlayers[i].mProfileTexture = sprite;
        }
    }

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

    public void loadPlayerPicFromResource(int profileID)
    {
        var sprite = World.Resources.LoadSprite("avatars/" + profileID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var image = mProfileImages[0]?.Find("Image")?.GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = sprite;
        }

        if (mPlayers.Count > 0)
        {
            mPlayers[0].mProfileTexture = sprite;
        }
    }

    public void onConnectionLost()
    {
        if (mIsGameOver)
        {
            return;
        }

        mIsEndGame = true;
        openDialog(mConnectionLostDlg, 0.3f);
    }
}
