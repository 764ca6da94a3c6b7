/*
 * Checks tables that run without the room service: how seats, avatars and turns are set up, what
 * happens when the service cannot be reached, and that local play makes no requests. Each test
 * drives a TableHarness, either to its first turn or through a whole round. Tests of the online
 * modes create it with start: false, because the static Constants must be set before Start is
 * called.
 */
using Kesh.Game.Tests.table;

namespace Kesh.Game.Tests.match;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters here because the
/// tests change static state that other classes also use.
/// </summary>
[Collection("GameStatics")]
public class LocalTableTests
{
    [Fact]
    public void OfflinePlayFormsAFourSeatLocalTableWithTheLocalPlayerFirst()
    {
        using var h = new TableHarness(4, 3, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        // Actor ids count from 1 and seats from 0, so the local player is actor 1 at seat 0.
        Assert.Equal([1, 2, 3, 4], t.mPlayers.Select(p => p.mID));
        Assert.Equal([0, 1, 2, 3], t.mPlayers.Select(p => p.mSeatID));
        Assert.Equal(["Vare", "Rerivor", "Zoduraz"], t.mPlayers.Skip(1).Select(p => p.mName));
        Assert.All(t.mPlayers, p => Assert.False(p.isRealNWPlayer()));
        Assert.Equal(4, h.Match.MIN_PLAYERS);
        Assert.Equal(4, h.Match.numOfFakePlayers);
        Assert.Equal(4, h.Match.mNumOfActivePlayers);
        // Both must hold the very same list, so that a change to the players made through one is
        // seen through the other.
        Assert.Same(t.mPlayers, t.mKESH!.mPlayers);
        Assert.Equal(0, t.mCurPlayerIndex);
        Assert.Equal(1, t.turnSerial);
        Assert.All(t.mProfiles, p => Assert.True(p.ActiveSelf));
        Assert.False(t.mNotification!.ActiveSelf);
        Assert.Null(t.tableNote);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    [InlineData(3, 9)]
    public void NoComputerSeatWearsThePlayersAvatarOrAnotherComputersOne(int seats, int mine)
    {
        // The profile source is static, so the old one is kept and put back in the finally block;
        // otherwise a failed check would leave this avatar to later tests.
        var old = GameScene.localProfile;
        GameScene.localProfile = () => ("Ada", mine);
        try
        {
            using var h = new TableHarness(seats, 3, autoPlay: false);
            Assert.True(h.RunToFirstTurn());
            var t = h.Table;
            // A texture that is not a Sprite gives null here, which the check on the prefix below
            // turns into a failure.
            var worn = t.mPlayers.Select(p => (p.mProfileTexture as Kesh.Platform.Resources.Sprite)?.Path).ToList();
            Assert.Equal("avatars/" + mine, worn[0]);
            // As many different pictures as seats means that no two seats share one, the player's
            // own included.
            Assert.Equal(seats, worn.Distinct().Count());
            Assert.All(worn, w => Assert.StartsWith("avatars/", w, StringComparison.Ordinal));

            // The pictures drawn at the seats are the same ones.
            for (var i = 1; i < seats; i++)
            {
                Assert.Equal(worn[i], t.mProfileImages[i]!.Find("Image")?.GetComponent<Kesh.Platform.UI.Image>()?.Sprite?.Path);
            }
        }
        finally
        {
            GameScene.localProfile = old;
        }
    }

    [Fact]
    public void ALocalTableSendsNoRemoteCallAndNeverConnects()
    {
        using var h = new TableHarness(4, 8, autoPlay: true);
        var client = new RecordingRoomClient();
        // The client writes down requests and throws when LocalPlayer is read, so both ways of
        // leaning on the service are watched.
        h.Match.mRoomClient = client;
        Assert.True(h.RunRound());
        Assert.Empty(client.Requests);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    [InlineData(2)]
    public void ARandomRoomAttemptThatCannotReachTheServiceBecomesALocalTableOfTheChosenSize(int seats)
    {
        using var h = new TableHarness(seats, 4, autoPlay: true, start: false);
        Constants.PLAY_LOCAL = false;
        h.Start();
        Assert.True(h.RunToFirstTurn());

        // This table falls back; the mode stays online, so the next table tries the service again.
        Assert.True(h.Match.isLocalTable);
        Assert.False(Constants.PLAY_LOCAL);
        Assert.Equal(seats, h.Table.mPlayers.Count);
        Assert.Equal(seats, h.Match.MIN_PLAYERS);
        Assert.Equal(0, h.Table.mCurPlayerIndex);

        // Offline from the start: the profiles stay shown.
        Assert.True(h.Table.mProfiles[0].ActiveSelf);
        Assert.True(h.RunRound());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APrivateRoomThatCannotReachTheServiceShowsTheConnectionLostDialog(bool create)
    {
        using var h = new TableHarness(4, 4, autoPlay: false, start: false);
        Constants.PLAY_LOCAL = false;
        Constants.PLAY_WITH_FRIENDS = true;
        Constants.CREATE_PVT_ROOM = create;
        Constants.JOIN_PVT_ROOM = !create;
        Constants.PRIVATE_ROOM_CODE = "12344";
        h.Start();
        h.World.RunFor(3);
        Assert.True(h.Table.mIsEndGame);
        Assert.True(h.Table.mConnectionLostDlg!.ActiveSelf);
        Assert.Equal(Vector3One, h.Table.mConnectionLostDlg.Find("dlg")!.Transform.LocalScale);
        // Unlike a random room, a private one does not fall back to local play: no seats are
        // filled and no turn begins.
        Assert.Empty(h.Table.mPlayers);
        Assert.Equal(0, h.Table.turnSerial);
        Assert.Equal(create ? "Creating private room..." : "Joining private room...", h.Table.mNotificationText!.Text);
    }

    [Fact]
    public void ACaughtSeatsTurnMovesOnOnceHoweverManyEndsOfItAreReportedDuringTheCatch()
    {
        using var h = new TableHarness(4, 9, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        var serial = t.turnSerial;
        // Makes seat 0 catchable, so the end of its turn starts a catch instead of passing the
        // turn on at once.
        h.Seat(0).mIsKESHdisplayed = true;

        // The end of the turn is reported, the catch waits, and the end is reported again meanwhile.
        h.Match.setTurn(0);
        // Stops 0.1 short of the end of the wait, so the turn must still be the same one.
        h.Run(MatchManager.CATCH_WAIT - 0.1);
        Assert.Equal(serial, t.turnSerial);
        // The second report arrives during the wait and moves the turn on at once.
        h.Match.setTurn(0);
        Assert.Equal(serial + 1, t.turnSerial);
        h.Run(0.2);

        // The clock now stands 0.1 past the full wait, so the first report has also run its
        // course. The serial must be one higher than at the start, not two, and the catch must be
        // logged once.
        Assert.Equal(serial + 1, t.turnSerial);
        Assert.Equal(1, t.mCurPlayerIndex);
        Assert.Equal(1, h.Log.Count(TableHarness.CatchEvent));
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;
}
