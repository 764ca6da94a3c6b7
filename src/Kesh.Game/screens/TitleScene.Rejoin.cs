using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

// Back to a round the game was closed in (or crashed in) while the room still holds its seat.
public sealed partial class TitleScene
{
    public const string BACK_TO_TABLE = "Back to your table";
    public const string TABLE_NOT_HELD = "Your seat is no longer held: the round has gone on without it";

    /// <summary>Offered only while a seat is kept and its window is open.</summary>
    public SceneObject? mBackToTableBtn;

    /// <summary>Says why there was no table to go back to after all.</summary>
    public Label? mBackToTableNote;

    /// <summary>The seat kept on this machine for a room server this game uses, or null; a stale or foreign one is removed.</summary>
    public static KeptSeat? keptSeat()
    {
        var kept = SeatKeeper.read(out _);
        if (kept is not null && !RoomServerAddress.isConfigured(kept.Server))
        {
            // Kept for a server this game no longer uses: it would look for the room in the wrong place.
            SeatKeeper.forget();
            return null;
        }

        return kept;
    }

    /// <summary>Opens the table of the kept seat: it connects and takes the seat back as it starts.</summary>
    public static void goBackTo(World world, KeptSeat kept)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Load(prepareGoingBack(kept));
    }

    /// <summary>Sets the next table to go back to the kept seat; the name of that table's scene.</summary>
    public static string prepareGoingBack(KeptSeat kept)
    {
        ArgumentNullException.ThrowIfNull(kept);
        PLAY_LOCAL = false;
        PLAY_WITH_FRIENDS = kept.Private;
        CREATE_PVT_ROOM = false;
        JOIN_PVT_ROOM = false;
        NUM_OF_PLAYERS = kept.Seats;
        MatchManager.rejoinAtStart = kept;
        return GameScenes.sceneFor(kept.Seats);
    }

    private void offerBackToTable()
    {
        mBackToTableBtn?.SetActive(keptSeat() is not null);
        mBackToTableNote?.SceneObject.Parent?.SetActive(false);
    }

    public void onBackToTable()
    {
        click();
        if (keptSeat() is { } kept)
        {
            goBackTo(World, kept);
            return;
        }

        // The window passed while the title was shown.
        mBackToTableBtn?.SetActive(false);
        if (mBackToTableNote is not null)
        {
            mBackToTableNote.Text = TABLE_NOT_HELD;
            mBackToTableNote.SceneObject.Parent?.SetActive(true);
        }
    }
}
