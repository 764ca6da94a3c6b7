/*
 * Puts kept rounds in a temporary folder and works the title's dialog as a player would, by
 * tapping and reading labels. One test covers the order of the list, a broken file and the opening
 * of a round; the other covers an empty folder.
 */
using Kesh.Game.Tests.screens;
using Kesh.Game.Tests.table;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.replay;

/// <summary>The title lists the kept rounds, newest first, names a broken one, and opens one on its own table.</summary>
[Collection("GameStatics")]
public class RecentRoundsTests
{
    [Fact]
    public void TheTitleListsTheRecentRoundsAndATapWatchesOne()
    {
        using var folder = new ReplayFolder();
        foreach (var (seats, seed) in new[] { (2, 11), (3, 12) })
        {
            using var h = new TableHarness(seats, seed, autoPlay: true, frame: 1.0 / 30.0);
            Assert.True(h.RunRound(7200), "the round did not end");
        }

        var files = folder.Files;
        Assert.Equal(2, files.Count);
        // The first 100 bytes of a real file under a name of nines, which sorts as the newest and
        // so takes the first row.
        File.WriteAllBytes(Path.Combine(folder.Path, "round-99999999-999999-001.kreplay"), File.ReadAllBytes(files[0])[..100]);

        using var title = new TitleHarness(TitleHarness.ReturningPlayer(), realTables: true);
        title.Tap("TitleLayout/" + TitleSceneBuilder.RECENT_BUTTON);
        string Row(int i) => title.Obj($"{TitleSceneBuilder.RECENT_DIALOG}/dlg/Round{i}/Text").GetComponent<Label>()!.Text;
        Assert.Equal("round-99999999-999999-001.kreplay: truncated or corrupted", Row(1));
        // The three-seat round was played last, so it comes before the two-seat one.
        Assert.Contains("3 seats offline · won by", Row(2), StringComparison.Ordinal);
        Assert.Contains("2 seats offline · won by", Row(3), StringComparison.Ordinal);
        Assert.False(title.Shown($"{TitleSceneBuilder.RECENT_DIALOG}/dlg/Round4"));

        // The broken one does nothing; the one below it opens.
        title.Tap($"{TitleSceneBuilder.RECENT_DIALOG}/dlg/Round1");
        Assert.Empty(title.Tables);
        title.Tap($"{TitleSceneBuilder.RECENT_DIALOG}/dlg/Round2");
        Assert.Single(title.Tables);
        // The table is opened by the tap, but the world is stepped once before the viewer is
        // looked up.
        title.World.Step();
        var viewer = title.World.FindComponent<ReplayViewer>();
        Assert.NotNull(viewer);
        // Three seats prove that the tapped row opened its own round and not its neighbour's.
        Assert.Equal(3, viewer!.replay!.seats.Length);
    }

    /// <summary>
    /// The notice must stand in place of the rows, and the dialog must still close.
    /// </summary>
    [Fact]
    public void WithNoRoundKeptTheListSaysSo()
    {
        using var folder = new ReplayFolder();
        using var title = new TitleHarness(TitleHarness.ReturningPlayer());
        title.Tap("TitleLayout/" + TitleSceneBuilder.RECENT_BUTTON);
        Assert.True(title.Shown($"{TitleSceneBuilder.RECENT_DIALOG}/dlg/Empty"));
        Assert.False(title.Shown($"{TitleSceneBuilder.RECENT_DIALOG}/dlg/Round1"));
        title.Tap($"{TitleSceneBuilder.RECENT_DIALOG}/dlg/CloseBtn");
        Assert.False(title.Shown(TitleSceneBuilder.RECENT_DIALOG));
    }
}
