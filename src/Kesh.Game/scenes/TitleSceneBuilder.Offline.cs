/*
 * Builds the hidden offline set-up dialog and the option tiles that the room kind choice also
 * uses. A tile is made by optionTile, captioned by its caller, then given a Toggle by
 * optionToggle, whose changes reach a TitleScene handler. The toggles, the level text and the
 * dialog are stored on the title screen, which receives the Play tap.
 */
using System.Globalization;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

// The offline table's set-up: how many seats, and how well the computer plays them.
public static partial class TitleSceneBuilder
{
    private static readonly Color ToggleTint = new(0.2f, 0.3f, 0.42f, 1f);

    private static void buildOfflineSetupDlg(SceneObject root, TitleScene title)
    {
        var (dialog, dlg) = makeDialog(root, "OfflineSetupDlg", 780, 500, "Play offline", title.onBackPressed);
        var w = dlg.World;

        text(dlg, "SeatsLabel", 0, 150, 640, 28, "Seats at the table", 20, Muted);
        var seatGroup = dlg.AddComponent<ToggleGroup>();
        var seatToggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var seats = i + 2;
            var tag = seats.ToString(CultureInfo.InvariantCulture);
            var o = optionTile(dlg, "Seats" + tag, -170 + (i * 170), 92, 140, 76);
            text(o, "Count", 0, 0, 130, 60, tag, 40, Ink, bold: true);
            seatToggles[i] = optionToggle(o, tag, seatGroup, title.onToggleValueChanged);
        }

        text(dlg, "LevelLabel", 0, 22, 640, 28, "Computer players", 20, Muted);
        // The seat group sits on dlg itself, so the levels get a node with a group of their own
        // and the two choices stay independent.
        var levelGroup = node(dlg, w, "Levels", 0, 0, 760, 100).AddComponent<ToggleGroup>();
        var levelToggles = new Toggle[ComputerChoice.ALL.Length];
        for (var i = 0; i < ComputerChoice.ALL.Length; i++)
        {
            // Tiles sit at -230, 0 and 230, so the row is centred for three levels.
            var level = ComputerChoice.ALL[i];
            var o = optionTile(dlg, ComputerChoice.name(level), -230 + (i * 230), -38, 210, 76);
            text(o, "Name", 0, 0, 200, 60, ComputerChoice.name(level), 28, Ink, bold: true);
            levelToggles[i] = optionToggle(o, ((int)level).ToString(CultureInfo.InvariantCulture), levelGroup, title.onOfflineLevelChanged);
        }

        title.mOfflineLevelText = text(dlg, "LevelText", 0, -110, 700, 50, string.Empty, 18, Muted);
        button(dlg, "PlayBtn", 0, -186, 250, 76, "Play", 30, Gold, GoldInk, title.onOfflineSetupPlay);
        title.mOfflineSeatToggles = seatToggles;
        title.mOfflineLevelToggles = levelToggles;
        title.mOfflineSetupDlg = dialog;
    }

    // A tile that lights its gold "bg" while its toggle is on.
    private static SceneObject optionTile(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var o = node(parent, parent.World, name, x, y, width, height);
        picture(o, PANEL, ToggleTint, takesHits: true);
        var bg = node(o, parent.World, "bg", 0, 0, width, height);
        // The gold layer is made before the caller adds its caption, so the caption is drawn over
        // it.
        picture(bg, PANEL, Gold);
        bg.SetActive(false);
        return o;
    }

    private static Toggle optionToggle(SceneObject tile, string tag, ToggleGroup group, Action<Toggle> changed)
    {
        var toggle = tile.AddComponent<Toggle>(t =>
        {
            t.Tag = tag;
            t.Group = group;
        });
        // The handler gets the toggle itself, since one method serves the whole row and the Tag
        // tells the options apart.
        toggle.ValueChanged += _ => changed(toggle);
        return toggle;
    }
}
