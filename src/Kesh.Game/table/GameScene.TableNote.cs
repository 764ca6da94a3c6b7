using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// One line on the table for something the player should read once: what the clock did at a time-out,
// or that the table went on against the computer.
public sealed partial class GameScene
{
    public const string TIME_UP = "time's up: ";
    public const string NO_PLAYERS_FOUND = "No players found: playing against the computer";

    /// <summary>Seconds a line stays on the table.</summary>
    public const float TABLE_NOTE_SECONDS = 4f;

    public SceneObject? mTableNote;
    public Label? mTableNoteText;

    /// <summary>The line shown last, for as long as it is shown.</summary>
    public string? tableNote => mTableNote is { ActiveSelf: true } ? mTableNoteText?.Text : null;

    public void showTableNote(string text, float seconds = TABLE_NOTE_SECONDS)
    {
        if (mTableNote is null || mTableNoteText is null)
        {
            return;
        }

        mTableNoteText.RichText = false;
        mTableNoteText.Text = text;
        mTableNote.SetActive(true);
        CancelInvoke(hideTableNote);
        Invoke(hideTableNote, seconds);
    }

    public void hideTableNote() => mTableNote?.SetActive(false);

    /// <summary>"time's up: laid the blue 7": what the clock did for the local seat, told on its own screen.</summary>
    private void sayTimeUp(int seat, string what)
    {
        if (seat == 0)
        {
            showTableNote(TIME_UP + what);
        }
    }

    /// <summary>The card the clock lays for a seat: the first number card in hand order that fits.</summary>
    private Card? timeOutCard(Player p)
    {
        foreach (var c in mKESH!.getDroppableCardList(p.mCards, DROPPED_CARD_RANK, DROPPED_CARD_COLOR))
        {
            if (c.ACTION == ACTION_CARDS.None)
            {
                return c;
            }
        }

        return null;
    }
}
