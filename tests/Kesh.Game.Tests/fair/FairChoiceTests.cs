/*
 * Checks which rooms are fair and that the tables in them play accordingly. A private room follows
 * its creator's choice, held in the static MatchManager.createFairRoom: one test taps through the
 * title screen to see it shown and stored, another starts a two-client match from it. A random
 * room follows the service's settings instead. As the choice is static, tests that set it put the
 * old value back in a finally block, and the shared collection keeps them from running in parallel
 * with its other tests.
 */
using Kesh.Game.Tests.online;
using Kesh.Game.Tests.screens;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.fair;

/// <summary>Which rooms are fair: the private-room creator's choice, and random rooms as the service offers them.</summary>
[Collection("GameStatics")]
public sealed class FairChoiceTests
{
    private const string Play = "TitleLayout/PlayBtn";
    private const string Friends = "TitleLayout/PlayChoices/FriendsBtn";
    private const string Create = "PrivateRoomDlg/dlg/CreateBtn";
    private const string Seats2 = "SelectPlayersDlg/dlg/Seats2";
    private const string ConfirmSeats = "SelectPlayersDlg/dlg/ConfirmBtn";
    private const string Fair = "PrivateRoomDlg/dlg/KindFair";
    private const string Classic = "PrivateRoomDlg/dlg/KindClassic";

    /// <summary>
    /// "Fair chosen back" starts from classic, so its first tap lands on the choice that is already
    /// on and must leave it on.
    /// </summary>
    public static TheoryData<string, string[], bool, bool> Choices => new()
    {
        // Name, taps in the set-up, the choice it starts from, then whether the room it creates is fair.
        { "left as it is", [], false, false },
        { "fair kept from before", [], true, true },
        { "fair chosen", [Fair], false, true },
        { "classic chosen", [Classic], true, false },
        { "fair chosen back", [Classic, Fair], false, true },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_private_room_set_up_shows_and_keeps_the_creators_choice(string name, string[] taps, bool before, bool fair)
    {
        var old = MatchManager.createFairRoom;
        try
        {
            MatchManager.createFairRoom = before;
            using var t = new TitleHarness(TitleHarness.ReturningPlayer());
            t.Run([Play, Friends]);
            t.World.RunFor(0.5);
            // The dialog must open on the stored choice, seen both in the toggle's state and in
            // its visible background.
            Assert.True(t.Obj(before ? Fair : Classic).GetComponent<Toggle>()!.IsOn, name);
            Assert.True(t.Shown((before ? Fair : Classic) + "/bg"), name);

            t.Run(taps);
            Assert.Equal(fair, t.Obj(Fair).GetComponent<Toggle>()!.IsOn);
            // The two kinds exclude each other, so switching one on has to switch the other off.
            Assert.Equal(!fair, t.Obj(Classic).GetComponent<Toggle>()!.IsOn);
            Assert.Equal(fair, t.Shown(Fair + "/bg"));

            t.Run([Create, Seats2, ConfirmSeats]);
            Assert.Equal(fair, MatchManager.createFairRoom);
            Assert.Equal(["GameScene_2P"], t.Tables);
        }
        finally
        {
            MatchManager.createFairRoom = old;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_private_room_is_made_as_its_creator_chose_and_both_tables_play_it_so(bool fair)
    {
        var old = MatchManager.createFairRoom;
        try
        {
            // Set before the harness is made, since the room takes its kind from this value when
            // it is created.
            MatchManager.createFairRoom = fair;
            using var h = OnlineHarness.Private(2, 2, 21);
            // A classic table has no fair flag to wait for, so a turn having begun is the sign
            // that it is in play; checking for false too early would prove nothing.
            Assert.True(h.RunUntil(() => h.Clients.All(c => c.Match.mGameStarted && (fair ? c.Table.isFairTable : c.Table.turnSerial > 0)), 60), h.Logs());
            Assert.All(h.Clients, c => Assert.Equal(fair, c.Match.isFairRoom));
            Assert.All(h.Clients, c => Assert.Equal(fair, c.Table.isFairTable));
        }
        finally
        {
            MatchManager.createFairRoom = old;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_random_room_is_fair_only_when_the_service_offers_it_and_the_wait_says_so(bool offered)
    {
        // Starts with one client so that the waiting text can be read before a second one joins
        // and the game begins.
        using var h = new OnlineHarness(2, 1, 5, fair: new Kesh.Rooms.Fair.FairSettings { Random = offered });
        Assert.True(h.RunUntil(() => h.Clients[0].Room is { InRoom: true }, 10), h.Logs());
        h.Run(1.5);
        var waiting = h.Clients[0].Table.mNotificationText!.Text;
        // Works both ways: the note must appear when fair rooms are offered and be absent when
        // they are not.
        Assert.Equal(offered, waiting.Contains(GameScene.FAIR_WAIT_NOTE, StringComparison.Ordinal));

        h.AddClient(77);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Match.mGameStarted), 30), h.Logs());
        Assert.All(h.Clients, c => Assert.Equal(offered, c.Match.isFairRoom));
    }
}
