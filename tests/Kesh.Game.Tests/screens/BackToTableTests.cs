/*
 * Checks when the title shows its button back to a table and what pressing it sets up. A seat is
 * stored through SeatKeeper, a TitleHarness then opens the title, and a tap either loads the table
 * with MatchManager.rejoinAtStart filled in or tells the player that the seat is gone. The folder,
 * clock and server address are static settings: the constructor replaces them for each test and
 * Dispose puts them back. The seat must be kept before the title is opened, since the tests look
 * for the button straight away.
 */
using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.screens;

/// <summary>The title offers the way back to a round the game was closed in, only while its seat is held.</summary>
[Collection("GameStatics")]
public sealed class BackToTableTests : IDisposable
{
    private static readonly SeatTicket Ticket = new("room-9f8e7d6c", 2, "00112233445566778899aabbccddeeff");
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "kesh-back-" + Guid.NewGuid().ToString("N"));
    private readonly string? mFolderBefore = SeatKeeper.folder;
    private readonly Func<DateTimeOffset> mClockBefore = SeatKeeper.clock;
    private readonly string mServerBefore = RoomServerAddress.ROOM_SERVER_URL;
    /// <summary>
    /// Adding to this field moves SeatKeeper's time at once, because the clock set in the
    /// constructor reads it on every call.
    /// </summary>
    private DateTimeOffset mNow = new(2027, 1, 3, 1, 0, 0, TimeSpan.Zero);

    public BackToTableTests()
    {
        SeatKeeper.folder = mDir;
        SeatKeeper.clock = () => mNow;
        RoomServerAddress.ROOM_SERVER_URL = "http://127.0.0.1:5180";
    }

    public void Dispose()
    {
        SeatKeeper.folder = mFolderBefore;
        SeatKeeper.clock = mClockBefore;
        RoomServerAddress.ROOM_SERVER_URL = mServerBefore;
        // A successful tap leaves this static filled in, and the next table opened by another test
        // could pick it up.
        MatchManager.rejoinAtStart = null;
        if (Directory.Exists(mDir))
        {
            Directory.Delete(mDir, recursive: true);
        }
    }

    /// <summary>
    /// Holds the seat for 60 seconds from mNow, and fails with the keeper's own message if it could
    /// not be stored.
    /// </summary>
    private static void Keep(string server, int seats) =>
        Assert.True(SeatKeeper.keep(server, Ticket, seats, TimeSpan.FromSeconds(60), out var error), error);

    [Fact]
    public void A_held_seat_is_offered_and_pressing_it_opens_that_table_set_to_take_the_seat_back()
    {
        Keep("http://127.0.0.1:5180", 2);
        // 20 of the 60 seconds are gone, so the seat is still held.
        mNow += TimeSpan.FromSeconds(20);
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        Assert.True(t.Shown("TitleLayout/BackToTableBtn"));

        t.Tap("TitleLayout/BackToTableBtn");
        t.World.Step();

        // The seat count kept with the ticket picks the scene: 2 seats open the two-player table.
        Assert.Equal([GameScenes.GAME_SCENE_2P], t.Tables);
        Assert.Equal(Ticket, MatchManager.rejoinAtStart!.Ticket);
        Assert.False(PLAY_LOCAL);
        Assert.False(PLAY_WITH_FRIENDS);
        Assert.Equal(2, NUM_OF_PLAYERS);
    }

    [Fact]
    public void A_window_that_passes_while_the_title_is_shown_is_said_and_the_seat_is_forgotten()
    {
        Keep("http://127.0.0.1:5180", 4);
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());
        Assert.True(t.Shown("TitleLayout/BackToTableBtn"));

        // 61 seconds is one past the window. The button was already on screen, so the tap itself
        // has to check the time again.
        mNow += TimeSpan.FromSeconds(61);
        t.Tap("TitleLayout/BackToTableBtn");
        t.World.Step();

        Assert.Empty(t.Tables);
        Assert.Null(MatchManager.rejoinAtStart);
        Assert.False(t.Shown("TitleLayout/BackToTableBtn"));
        Assert.True(t.Shown("TitleLayout/BackToTableNote"));
        Assert.Equal(TitleScene.TABLE_NOT_HELD, t.Title.mBackToTableNote!.Text);
        // The stored file goes as well, so the next start does not offer the seat again.
        Assert.False(File.Exists(Path.Combine(mDir, SeatKeeper.FileName)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("http://rooms.example:5180")]
    public void Without_a_seat_held_for_this_server_nothing_is_offered(string? keptFor)
    {
        if (keptFor is not null)
        {
            Keep(keptFor, 3);
        }

        using var t = new TitleHarness(TitleHarness.ReturningPlayer());

        Assert.False(t.Shown("TitleLayout/BackToTableBtn"));
        Assert.False(t.Shown("TitleLayout/BackToTableNote"));
        // A seat kept for another server is not just hidden: its file is deleted when the title
        // opens. With null no file was ever made.
        Assert.False(File.Exists(Path.Combine(mDir, SeatKeeper.FileName)));
    }

    [Theory]
    [InlineData("http://10.0.0.6:5180")]
    [InlineData("http://10.0.0.9:5180,http://10.0.0.6:5180")]
    public void A_seat_kept_on_any_server_of_the_configured_cluster_is_offered(string keptFor)
    {
        RoomServerAddress.ROOM_SERVER_URL = "http://10.0.0.5:5180,http://10.0.0.6:5180";
        Keep(keptFor, 3);
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());

        Assert.True(t.Shown("TitleLayout/BackToTableBtn"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_table_goes_back_as_the_kind_of_room_it_was_kept_in(bool privateRoom)
    {
        Assert.True(SeatKeeper.keep("http://127.0.0.1:5180", Ticket, 3, TimeSpan.FromSeconds(60), out var error, privateRoom: privateRoom), error);
        using var t = new TitleHarness(TitleHarness.ReturningPlayer());

        t.Tap("TitleLayout/BackToTableBtn");
        t.World.Step();

        Assert.Equal(privateRoom, MatchManager.rejoinAtStart!.Private);
        Assert.Equal(privateRoom, PLAY_WITH_FRIENDS);
        // Going back to a private room sets the friends flag alone; the create and join flags must
        // stay off, as the room already exists.
        Assert.False(CREATE_PVT_ROOM);
        Assert.False(JOIN_PVT_ROOM);
    }
}
