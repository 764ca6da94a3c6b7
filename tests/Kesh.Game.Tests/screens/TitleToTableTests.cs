/*
 * Plays from the first start to an offline table through taps and typing, then checks that the
 * name and picture chosen on the way reached seat 0.
 */
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.screens;

[Collection("GameStatics")]
public class TitleToTableTests
{
    [Fact]
    public void TheProfileSetOnTheFirstStartSitsAtTheOfflineTablesOwnSeat()
    {
        using var t = new TitleHarness(realTables: true);
        t.Type("ProfileLayout/NameField", "<b>Nia</b>");
        t.Tap("ProfileLayout/Avatars/Content/Avatar6");
        t.Tap("ProfileLayout/ContinueBtn");
        t.Tap("TitleLayout/PlayBtn");
        t.Tap("ProfileDlg/dlg/Token_green");
        t.Tap("TitleLayout/PlayChoices/OfflineBtn");
        t.Tap("OfflineSetupDlg/dlg/PlayBtn");
        t.World.RunFor(2);

        Assert.Equal([GameScenes.GAME_SCENE], t.Tables);
        var table = t.World.FindComponent<GameScene>()!;
        Assert.Equal(4, table.mPlayers.Count);
        // The name carries markup on purpose: it must be kept as typed and, with rich text off,
        // appear on the label with its tags readable instead of turning bold.
        Assert.Equal("<b>Nia</b>", table.mPlayers[0].mName);
        var label = table.mProfileNames[0]!;
        Assert.False(label.RichText);
        Assert.Equal("<b>Nia</b>", label.Text);
        Assert.Equal("avatars/6", table.mProfileImages[0]!.Find("Image")!.GetComponent<Image>()!.Sprite!.Path);
    }
}
