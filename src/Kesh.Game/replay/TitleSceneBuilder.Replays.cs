/*
 * Builds the recent rounds dialog and the title button that opens it, handing blank rows and the
 * empty-list text to a RecentRounds component whose methods answer the clicks.
 */
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

// The title's list of recent rounds: the kept replays, newest first, each opened on a table of its own.
public static partial class TitleSceneBuilder
{
    public const string RECENT_BUTTON = "RecentBtn";
    public const string RECENT_DIALOG = "RecentRoundsDlg";

    private static void buildRecentRounds(SceneObject root, SceneObject layout)
    {
        var (dialog, dlg) = makeDialog(root, RECENT_DIALOG, 760, 560, "Recent rounds", null);
        var recent = dialog.AddComponent<RecentRounds>();
        button(dlg, "CloseBtn", 336, 236, 52, 52, "✕", 24, Slate, Ink, recent.close);
        for (var i = 0; i < RecentRounds.Shown; i++)
        {
            // A copy for each row: the lambda would otherwise share the loop's i, which equals
            // RecentRounds.Shown by the time anyone clicks.
            var index = i;
            // Rows step down 66 and are 58 high, leaving gaps of 8.
            var row = button(dlg, "Round" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 150 - (i * 66), 680, 58,
                " ", 18, Slate, Ink, () => recent.watch(index));
            recent.rows.Add(row);
        }

        recent.empty = text(dlg, "Empty", 0, 40, 620, 80, "No rounds are kept yet: every round you play is kept here to watch again.", 22, Muted);
        button(layout, RECENT_BUTTON, -300, -306, 220, 54, "Recent rounds", 22, Slate, Ink, recent.open);
    }
}
