/*
 * Adds the fair-or-classic choice to the private room dialog: two tiles with toggles in one group
 * report to title.onRoomKindChanged, and the toggles are handed to the title screen.
 */
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

// The private room's kind, chosen by its creator: fair (the server deals) or classic (the tables deal).
public static partial class TitleSceneBuilder
{
    private static void buildRoomKindChoice(SceneObject dlg, TitleScene title)
    {
        text(dlg, "KindLabel", 0, -62, 600, 26, "A room you create", 18, Muted);
        var group = node(dlg, dlg.World, "RoomKinds", 0, 0, 640, 80).AddComponent<ToggleGroup>();
        var toggles = new Toggle[2];
        var kinds = new[] { (TitleScene.ROOM_KIND_FAIR, "Fair", "the server deals"), (TitleScene.ROOM_KIND_CLASSIC, "Classic", "the tables deal") };
        for (var i = 0; i < kinds.Length; i++)
        {
            var (tag, name, detail) = kinds[i];
            // Centres fall at -146 and 146, 292 apart with tiles 262 wide, so each tile lines up
            // under the Create or Join button.
            var o = optionTile(dlg, "Kind" + name, -146 + (i * 292), -118, 262, 70);
            text(o, "Name", 0, 12, 250, 34, name, 26, Ink, bold: true);
            text(o, "Detail", 0, -16, 250, 24, detail, 16, Ink);
            toggles[i] = optionToggle(o, tag, group, title.onRoomKindChanged);
        }

        title.mRoomKindToggles = toggles;
    }
}
