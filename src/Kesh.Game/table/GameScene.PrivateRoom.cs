using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// The private room seen at the table: the code to share, the waiting, and the ways it can fail.
public sealed partial class GameScene
{
    public const string ROOM_CODE_PREFIX = "Room Code: ";
    public const string INVITATION_COPIED = "Invitation copied: paste it to your friends.";
    public const string SHARE_HINT = "Friends type this code to join you.";
    public const string JOIN_FAILED = "No open room has this code. It may be full, already playing, or gone.";

    /// <summary>The creator is in its new room: the code is kept and shown to be shared.</summary>
    public void onPrivateRoomCreated(string roomCode)
    {
        ArgumentNullException.ThrowIfNull(roomCode);
        mRoomCode = roomCode;
        updateNotificationText(NUM_OF_PLAYERS == 2 ? "Waiting for other player..." : "Waiting for other players...");
        showPrivateRoomShareDlg();
    }

    public void showPrivateRoomShareDlg()
    {
        if (mShareRoomCodeDlg?.Find("dlg/code")?.GetComponent<Label>() is { } code)
        {
            code.RichText = false;
            code.Text = ROOM_CODE_PREFIX + Kesh.Rooms.RoomCodes.Grouped(mRoomCode ?? string.Empty);
        }

        setShareStatus(SHARE_HINT);
        openDialog(mShareRoomCodeDlg, 0.3f);
    }

    /// <summary>Bound to the share button: the invitation goes on the clipboard, and the dialog says so.</summary>
    public void sharePrivateRoom()
    {
        if (string.IsNullOrEmpty(mRoomCode))
        {
            return;
        }

        var (subject, message) = invitation(mRoomCode, AppName, GameSettings.current.storeHost, GameSettings.current.packageId);
        World.Clipboard.SetText(subject + "\n\n" + message);
        setShareStatus(INVITATION_COPIED);
    }

    /// <summary>The subject and text of an invitation to a private room: the store link, then the code between quotes.</summary>
    public static (string subject, string message) invitation(string roomCode, string appName, string storeHost, string packageId)
    {
        var name = string.IsNullOrEmpty(appName) ? "KESH" : appName;
        var link = storeHost.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(packageId) + "&hl=en";
        var subject = "Invitation to play " + name;
        var message = "Come and play " + name + " with me!"
            + "\n\nGet the game here: " + link
            + "\n\nThen choose Play, Play with friends, Join a room, and type the room code \"" + roomCode + "\"."
            + "\n\nSee you at the table!";
        return (subject, message);
    }

    /// <summary>Bound to the dialog's close button: the dialog goes, and the table says what it waits for.</summary>
    public void hidePrivateRoomShareDlg() => closeDialog(mShareRoomCodeDlg, 0.3f, () =>
    {
        updateNotificationText(NUM_OF_PLAYERS == 2 ? "Waiting for other player..." : "Waiting for other players...");
        mNotification?.SetActive(true);
    });

    /// <summary>The room is full: the dialog goes without a word.</summary>
    public void hidePrivateRoomShareDlgEx()
    {
        if (mShareRoomCodeDlg is { ActiveSelf: true })
        {
            closeDialog(mShareRoomCodeDlg, 0.3f);
        }
    }

    public void onJoinPrivateRoomFalied()
    {
        if (mJoinRoomFailedDlg?.Find("dlg/Text")?.GetComponent<Label>() is { } text)
        {
            text.Text = JOIN_FAILED;
        }

        mNotification?.SetActive(false);
        openDialog(mJoinRoomFailedDlg, 0.3f);
    }

    /// <summary>The private room could not be had at all: said at once, with the connection-lost dialog.</summary>
    public void onPrivateRoomFailed(string message)
    {
        updateNotificationText(message);
        mNotification?.SetActive(true);
        onConnectionLost();
    }

    /// <summary>A player left a private room between two rounds: no next round; the results give way to the dialog.</summary>
    public void endPrivateRoom()
    {
        CancelInvoke();
        endRound();
        resultsPanel()?.hideResult();
        mResultScreen?.SetActive(false);
        openConnectionLostDlg();
    }

    private void setShareStatus(string text)
    {
        if (mShareRoomCodeDlg?.Find("dlg/Status")?.GetComponent<Label>() is { } status)
        {
            status.RichText = false;
            status.Text = text;
        }
    }
}
