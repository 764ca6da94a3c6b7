using System.Text.RegularExpressions;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.online;

/// <summary>What a person sees when online play waits or goes wrong: words on the table, never a silent or dead one.</summary>
[Collection("GameStatics")]
public partial class OnlineNoticeTests
{
    [GeneratedRegex(@"^Waiting for (\d) more players?: (\d+) s left$")]
    private static partial Regex WaitText();

    private static string Notice(OnlineClient c) =>
        c.Table.mNotification!.ActiveSelf ? c.Table.mNotificationText!.Text : "";

    [Fact]
    public void TheRandomRoomsWaitSaysHowManyPlayersAreMissingAndCountsTheSecondsDown()
    {
        using var h = new OnlineHarness(3, 1, 71, maxDelay: 0);
        var first = h.Clients[0];
        h.Run(3);
        var m = WaitText().Match(Notice(first));
        Assert.True(m.Success, Notice(first));
        Assert.Equal("2", m.Groups[1].Value);
        var before = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);

        h.Run(4);
        m = WaitText().Match(Notice(first));
        Assert.True(m.Success, Notice(first));
        Assert.Equal(before - 4, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));

        // The player's own seat is shown, named, while the others are awaited.
        Assert.True(first.Table.mProfiles[0].ActiveSelf);
        Assert.False(string.IsNullOrEmpty(first.Table.mProfileNames[0]!.Text));

        var second = h.AddClient(72);
        Assert.True(h.RunUntil(() => WaitText().Match(Notice(first)) is { Success: true } w && w.Groups[1].Value == "1", 3), Notice(first));
        Assert.Matches(WaitText(), Notice(second));
        Assert.StartsWith("Waiting for 1 more player:", Notice(second), StringComparison.Ordinal);

        // A full room starts: the wait's words go.
        h.AddClient(73);
        Assert.True(h.RunUntil(() => h.AllStarted, 20));
        Assert.All(h.Clients, c => Assert.Equal("", Notice(c)));
    }

    [Theory]
    [InlineData(false, "New table")]
    [InlineData(true, "New private room")]
    public void TheOtherPlayerLeavingATwoSeatTableIsNamedAndTheDialogOffersWhatFitsTheRoom(bool isPrivate, string caption)
    {
        using var h = isPrivate ? OnlineHarness.Private(2, 2, 74) : new OnlineHarness(2, 2, 74);
        Assert.True(h.RunUntil(() => h.AllStarted, 60), "the game did not start");

        // The creator of a private room goes: the joiner's code is dead from then on.
        var leaver = h.Clients[0];
        var stayer = h.Clients[1];
        var name = stayer.Table.findPlayer(leaver.Actor)!.mName;
        Assert.False(string.IsNullOrWhiteSpace(name));
        h.Run(3);
        h.Leave(leaver);
        Assert.True(h.RunUntil(() => stayer.Table.mPlayerLeftDlg!.ActiveSelf, 5), "no dialog");

        var dlg = stayer.Table.mPlayerLeftDlg!;
        Assert.StartsWith(name + " left the table", dlg.Find("dlg/Text")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.Equal(caption, dlg.Find("dlg/FindNew/Label")!.GetComponent<Label>()!.Text);
        Assert.True(dlg.Find("dlg/Title")!.ActiveSelf);

        dlg.Find("dlg/FindNew")!.GetComponent<Button>()!.SimulateClick();
        h.Run(1);
        var next = stayer.World.FindComponent<MatchManager>()!;
        Assert.NotSame(stayer.Match, next);
        Assert.Equal(isPrivate, next.isPrivateRoom);

        // A fresh private room of its own, never the old code again.
        Assert.Equal(isPrivate, next.mIsCeatePrivateRoom);
        Assert.False(Constants.JOIN_PVT_ROOM);
    }
}
