/*
 * Drives the offline set-up dialog by taps and checks which choices are lit, stored and used at
 * the table. Each test seeds a memory store with a seat count and a level, opens the title on it,
 * and walks through Play and Offline to the dialog. Choices made there reach PreferenceManager
 * when Play is pressed, while leaving by Escape keeps the stored ones.
 */
using Kesh.Platform.Storage;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.screens;

[Collection("GameStatics")]
public class OfflineSetupTests
{
    private const string Offline = "TitleLayout/PlayChoices/OfflineBtn";
    private const string Dlg = "OfflineSetupDlg/dlg/";

    /// <summary>
    /// Levels are stored as numbers: 0 is Relaxed, 1 Steady and 2 Sharp. Nothing is checked here,
    /// so a test can store values the dialog does not offer.
    /// </summary>
    private static MemoryKeyValueStore Stored(int seats, int level)
    {
        var store = TitleHarness.ReturningPlayer();
        store.SetInt("offlineSeats", seats);
        store.SetInt("computerLevel", level);
        return store;
    }

    /// <summary>
    /// Names come back in the order of this list, seats before level, so an exact match also proves
    /// that one toggle of each group is on.
    /// </summary>
    private static string[] Lit(TitleHarness t) =>
        [.. new[] { "Seats2", "Seats3", "Seats4", "Relaxed", "Steady", "Sharp" }.Where(n => t.Obj(Dlg + n).GetComponent<Toggle>()!.IsOn)];

    [Theory]
    [InlineData(3, 2, "Seats3", "Sharp")]
    [InlineData(2, 0, "Seats2", "Relaxed")]
    // What no set-up could have stored shows the first choice a new player gets.
    [InlineData(7, 9, "Seats4", "Relaxed")]
    public void The_set_up_opens_on_the_choice_last_kept(int seats, int level, string litSeats, string litLevel)
    {
        using var t = new TitleHarness(Stored(seats, level));
        t.Run(["TitleLayout/PlayBtn", Offline]);

        Assert.True(t.Shown("OfflineSetupDlg/dlg"));
        Assert.Empty(t.Tables);
        // For the stored pair 7 and 9 neither value is offered, so the dialog falls back to four
        // seats and Relaxed.
        Assert.Equal([litSeats, litLevel], Lit(t));
        Assert.True(t.Shown(Dlg + litSeats + "/bg"));
        Assert.Equal(TitleScene.levelDescription(ComputerChoice.fromStored(level)), t.Obj(Dlg + "LevelText").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_chosen_seats_and_level_sit_at_the_table_and_are_kept_for_next_time()
    {
        // With real tables a GameScene is built, which the checks on seats and levels need.
        using var t = new TitleHarness(Stored(4, 0), realTables: true);
        t.Run(["TitleLayout/PlayBtn", Offline, Dlg + "Seats2", Dlg + "Steady"]);
        Assert.Equal(["Seats2", "Steady"], Lit(t));
        // The highlight has to leave the old choice as well as reach the new one.
        Assert.False(t.Shown(Dlg + "Seats4/bg"));
        Assert.Equal(TitleScene.levelDescription(COMPUTER_LEVEL.Steady), t.Obj(Dlg + "LevelText").GetComponent<Label>()!.Text);

        t.Tap(Dlg + "PlayBtn");
        t.World.RunFor(2);

        Assert.Equal([GameScenes.GAME_SCENE_2P], t.Tables);
        Assert.Equal((2, true), (NUM_OF_PLAYERS, PLAY_LOCAL));
        Assert.Equal((2, COMPUTER_LEVEL.Steady), (PreferenceManager.offlineSeats, PreferenceManager.computerLevel));
        var table = t.World.FindComponent<GameScene>()!;
        Assert.Equal(2, table.mPlayers.Count);
        // The player's own seat is never the computer's; the opponent plays at the level chosen.
        Assert.Equal((COMPUTER_LEVEL.Relaxed, COMPUTER_LEVEL.Steady), (table.levelOf(0), table.levelOf(1)));
    }

    [Fact]
    public void Escape_closes_the_set_up_without_a_table_or_a_change_kept()
    {
        using var t = new TitleHarness(Stored(3, 1));
        t.Run(["TitleLayout/PlayBtn", Offline, Dlg + "Seats2", Dlg + "Sharp", "back"]);

        Assert.False(t.Shown("OfflineSetupDlg"));
        Assert.Empty(t.Tables);
        // The store still holds 3 and 1, though 2 seats and Sharp were lit when the dialog closed.
        Assert.Equal((3, COMPUTER_LEVEL.Steady), (PreferenceManager.offlineSeats, PreferenceManager.computerLevel));

        // Opened again, it shows what is kept, not what was left unplayed.
        t.Run(["TitleLayout/PlayBtn", Offline]);
        Assert.Equal(["Seats3", "Steady"], Lit(t));
    }
}
