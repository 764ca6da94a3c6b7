using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// The results of a random room's round offer another round with the same people: every seat must say yes,
// each table shows who has, and a player who leaves ends the offer with a word saying who.
public sealed partial class GameScene
{
    public const string A_PLAYER = "A player";
    public const string PLAY_AGAIN_HINT = "Play again with the same players: everyone must say yes.";
    public const string PLAY_AGAIN_STARTING = "Everyone said yes: the cards are being shuffled.";
    public const string PLAY_AGAIN_OFFLINE = "The connection to the room was lost, so this table cannot play again.";

    /// <summary>Seconds an unattended table that said yes waits for the others before it leaves.</summary>
    public const float AUTOPLAY_AGAIN_WAIT = 60f;

    /// <summary>An unattended table at a random room says yes to the same people instead of leaving.</summary>
    public static bool autoPlayAgain;

    /// <summary>Bound (through the results' Play again) at an online table: this player says yes.</summary>
    public void askToPlayAgain()
    {
        if (mIsLeavingTable || mMatchMgr is not { } mm || mm.hasAskedToPlayAgain)
        {
            return;
        }

        if (!mm.canPlayAgainTogether())
        {
            // Whatever ended it went unseen here: the results say what it was.
            showPlayAgain();
            return;
        }

        mSoundMgr?.playSfx(0);
        mm.askToPlayAgain();
        showPlayAgain();
    }

    /// <summary>Brings the results' offer up to date: offered or not, who said yes, who is awaited, who left.</summary>
    public void showPlayAgain()
    {
        // An offline table keeps its own Play again: a fresh table with the same seats.
        if (PLAY_LOCAL || PLAY_WITH_FRIENDS || mResultScreen is not { ActiveSelf: true } || mMatchMgr is not { } mm || resultsPanel() is not ResultScreen panel)
        {
            return;
        }

        if (isFairTable || !mm.isRandomRoomTable || !mm.canPlayAgainTogether())
        {
            var gone = mm.isRandomRoomTable ? mm.playAgainGone() : null;
            var why = gone is not null ? gone + " left, so this table cannot play again."
                : mm.isRandomRoomTable && !mm.isConnected() ? PLAY_AGAIN_OFFLINE
                : string.Empty;
            panel.showPlayAgain(false, false, why);
            if (mAutoPlay && autoPlayAgain && mm.hasAskedToPlayAgain && mIsRoundFinished)
            {
                // Nobody is left to wait for: leave as a player would.
                CancelInvoke(continueAutoPlay);
                CancelInvoke(onContinueGame);
                Invoke(onContinueGame, autoPlayContinueDelay);
            }

            return;
        }

        var yes = new List<string>();
        var awaited = new List<string>();
        foreach (var p in mPlayers)
        {
            if (p.mSeatID == 0)
            {
                continue;
            }

            (mm.playAgainYes.Contains(p.mID) ? yes : awaited).Add(seatName(p));
        }

        string status;
        if (!mm.hasAskedToPlayAgain)
        {
            status = yes.Count == 0 ? PLAY_AGAIN_HINT : namesList(yes) + (yes.Count == 1 ? " wants" : " want") + " to play again.";
        }
        else
        {
            status = awaited.Count == 0 ? PLAY_AGAIN_STARTING : "Waiting for " + namesList(awaited) + " to say yes.";
        }

        panel.showPlayAgain(true, mm.hasAskedToPlayAgain, status);
    }

    /// <summary>A player left while the next round with the same people was being prepared: it cannot start.</summary>
    public void onPlayAgainFailed(string? name)
    {
        var who = string.IsNullOrWhiteSpace(name) ? A_PLAYER : name;
        CancelInvoke();
        endRound();
        resultsPanel()?.hideResult();
        mResultScreen?.SetActive(false);
        showPlayerLeftDlg(who);
        if (mPlayerLeftDlg?.Find("dlg/Text")?.GetComponent<Label>() is { } text)
        {
            text.Text = who + " left, so the next round with the same players cannot start.";
        }
    }

    // An unattended table says yes where it can; it leaves when the others do not answer in time.
    private bool autoPlayAskAgain()
    {
        if (!autoPlayAgain || mMatchMgr is not { } mm || !mm.canPlayAgainTogether())
        {
            return false;
        }

        askToPlayAgain();
        Invoke(onContinueGame, AUTOPLAY_AGAIN_WAIT);
        return true;
    }

    public static string seatName(Player p) => string.IsNullOrWhiteSpace(p.mName) ? A_PLAYER : p.mName;

    /// <summary>"Tess", "Tess and Nia", "Tess, Nia and Omar".</summary>
    public static string namesList(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        return names.Count switch
        {
            0 => string.Empty,
            1 => names[0],
            _ => string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1],
        };
    }
}
