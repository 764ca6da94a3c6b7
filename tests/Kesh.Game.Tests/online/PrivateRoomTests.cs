/*
 * Plays private rooms from creation by code to the next rounds, and checks what each table shows
 * when a join, a creation or a member fails. Most tests run full clients in an OnlineHarness and
 * step it until a condition holds or a time limit passes. Two tests instead give a single table a
 * ScriptedRoomClient and count the calls it was asked to send. The room code and the kind of game
 * come from static members of Constants and MatchManager, so they must be set before the client
 * that reads them is added.
 */
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>Friends in a private room: created and joined by code, round after round, and its failures.</summary>
[Collection("GameStatics")]
public sealed class PrivateRoomTests : IDisposable
{
    private const int WinOrderEvent = 50;

    /// <summary>
    /// One test swaps this static source for fixed codes; putting it back after every test keeps
    /// those codes out of the others.
    /// </summary>
    public void Dispose() => MatchManager.roomCodeSource = MatchManager.newRoomCode;

    /// <summary>A client of the room service with no table, connected.</summary>
    private static IRoomClient RawClient(OnlineHarness h, string name)
    {
        var c = h.Service.CreateClient(name, h.Time);
        c.Connect(MatchManager.VERSION_RELEASE);
        // No table drives this client, so its own Service is passed along to be run during the
        // wait. Other waits on a raw client need the same.
        Assert.True(h.RunUntil(() => c.IsConnected, 5, c.Service));
        return c;
    }

    private static int Rounds(OnlineClient c) => c.Log.Lines.Count(l => l.Id == WinOrderEvent);

    /// <summary>
    /// Each client plays on by itself, so the tables are compared after several rounds, when a slip
    /// in an earlier handshake would have had time to show.
    /// </summary>
    [Fact]
    public void ThreePlayersJoinByCodeAndPlayThreeRoundsThroughTheHandshakeWithTheSameTables()
    {
        using var h = OnlineHarness.Private(3, 3, 61);
        var creator = h.Clients[0];
        var code = creator.Match.mRoomCode!;
        // Ten digits, the last of them 3 in this room of three.
        Assert.Matches("^[0-9]{9}3$", code);
        Assert.True(creator.Table.mShareRoomCodeDlg!.ActiveSelf);
        // The code is shown in groups of three, three and the rest: 1234567893 would read 123 456
        // 7893.
        Assert.Equal(GameScene.ROOM_CODE_PREFIX + code[..3] + " " + code[3..6] + " " + code[6..], creator.Table.mShareRoomCodeDlg.Find("dlg/code")!.GetComponent<Kesh.Platform.UI.Label>()!.Text);

        // At least three, because a quick client may already be in a later round when the slowest
        // finishes its third. That is also why only the first three win orders are compared.
        Assert.True(h.RunUntil(() => h.Clients.All(c => Rounds(c) >= 3), 2700), h.Logs());
        var disagreement = h.CheckTablesAgree();
        Assert.True(disagreement is null, disagreement);
        foreach (var c in h.Clients)
        {
            Assert.False(c.Match.isLocalTable);
            Assert.Equal(code, c.Room!.CurrentRoom!.Name);
            Assert.Equal(h.Clients[0].Log.Lines.Where(l => l.Id == WinOrderEvent).Select(l => l.Text).Take(3),
                c.Log.Lines.Where(l => l.Id == WinOrderEvent).Select(l => l.Text).Take(3));
        }

        // Nobody can find it by looking: the room is hidden from random joins and closed once it plays.
        Assert.False(creator.Room!.CurrentRoom!.IsVisible);
    }

    /// <summary>
    /// With the master's automatic play off, the second round can come only from a member's request
    /// that the master answers while its own results are open. The limit is long because the
    /// master's seat moves only when its clock runs out.
    /// </summary>
    [Fact]
    public void AMembersContinueStartsTheNextRoundWhileTheMastersOwnResultsStillWait()
    {
        using var h = OnlineHarness.Private(3, 3, 65);
        var master = h.Clients.Single(c => c.Match.isMasterClient());

        // The master's person never presses continue; its seat plays when its clock runs out.
        master.Table.mAutoPlay = false;
        Assert.True(h.RunUntil(() => h.Clients.All(c => Rounds(c) >= 2), 2700), h.Logs());
        Assert.Null(h.CheckTablesAgree());
    }

    /// <summary>
    /// Sends the handshake's calls in the middle of a round, when none is due. Play must then reach
    /// a second round, which shows that the refused calls left nothing behind that blocks the real
    /// handshake.
    /// </summary>
    [Fact]
    public void NextRoundCallsDuringARoundAreRefusedAndTheNextRoundStillComes()
    {
        using var h = OnlineHarness.Private(3, 3, 66);
        Assert.True(h.RunUntil(() => h.AllStarted, 60), h.Logs());
        var master = h.Clients.Single(c => c.Match.isMasterClient());
        var other = h.Clients.First(c => c != master);
        Assert.False(master.Match.dispatch(new RemoteCall("onPlayAgainReqToMaster", other.Actor, [])));
        Assert.False(other.Match.dispatch(new RemoteCall("onPlayAgain", master.Actor, [])));
        foreach (var c in h.Clients)
        {
            // An acknowledgement outside the handshake is refused whoever sends it, the master
            // itself included.
            Assert.False(master.Match.dispatch(new RemoteCall("cardCreatedAck", c.Actor, [])));
        }

        Assert.True(h.RunUntil(() => h.Clients.All(c => Rounds(c) >= 2), 1800), h.Logs());
        Assert.Null(h.CheckTablesAgree());
    }

    [Fact]
    public void ContinuePressedAgainAsksTheMasterOncePerRound()
    {
        using var h = new Kesh.Game.Tests.table.TableHarness(3, 5, autoPlay: false);
        var client = new ScriptedRoomClient { InRoom = true };
        h.Match.mRoomClient = client;
        // The count runs over the whole test, so the second round is expected to bring it to 2 and
        // not back to 1.
        int Asked() => client.Requests.Count(r => r == "SendCall onPlayAgainReqToMaster");

        h.Match.onContinue();
        h.Match.onContinue();
        Assert.Equal(1, Asked());

        // The next round asks again.
        h.Match.onRoundReset();
        // The reset allows one new request. Without it these presses would add nothing, just as
        // the second press above did not.
        h.Match.onContinue();
        h.Match.onContinue();
        Assert.Equal(2, Asked());
    }

    [Fact]
    public void TheMasterAnnouncesTheNextRoundOnceHoweverManyAsk()
    {
        using var h = new Kesh.Game.Tests.table.TableHarness(3, 5, autoPlay: false);
        var client = new ScriptedRoomClient { InRoom = true };
        h.Match.mRoomClient = client;
        // The whole string is compared, so requests to the master, whose name begins the same way,
        // are not counted.
        int Announced() => client.Requests.Count(r => r == "SendCall onPlayAgain");

        // Called directly, as if two members' requests had arrived one after the other.
        h.Match.onPlayAgainReqToMaster();
        h.Match.onPlayAgainReqToMaster();
        Assert.Equal(1, Announced());
    }

    public enum Failure
    {
        NoSuchCode,
        FullRoom,
        StartedRoom,
    }

    /// <summary>
    /// NoSuchCode has one client in a room of three, FullRoom two in a room of three, and
    /// StartedRoom two in a room of two, which is full and therefore begins. The late client then
    /// tries to join, and all three cases must end in the same dialog.
    /// </summary>
    [Theory]
    [InlineData(Failure.NoSuchCode)]
    [InlineData(Failure.FullRoom)]
    [InlineData(Failure.StartedRoom)]
    public void AJoinThatCannotSucceedShowsTheJoinFailedDialogAtOnceAndStopsTheWatchdog(Failure failure)
    {
        // A room of three that two fill and that has not started; a room of two that plays already; no room.
        using var h = OnlineHarness.Private(failure == Failure.StartedRoom ? 2 : 3, failure == Failure.NoSuchCode ? 1 : 2, 62);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Room is { InRoom: true }), 10));
        if (failure == Failure.StartedRoom)
        {
            Assert.True(h.RunUntil(() => h.AllStarted, 20));
        }
        else if (failure == Failure.FullRoom)
        {
            // The last seat is taken by a raw client just before the player's own join arrives.
            var last = RawClient(h, "last");
            last.JoinRoom(h.Clients[0].Match.mRoomCode!);
            // The seat must really be taken before the late client is added, or that client could
            // get it and the join would succeed.
            Assert.True(h.RunUntil(() => last.InRoom, 5, last.Service));
        }

        // Set before AddClient, because the new client takes the code to join from this static
        // value.
        Constants.PRIVATE_ROOM_CODE = failure == Failure.NoSuchCode ? "9999999993" : h.Clients[0].Match.mRoomCode;
        var late = h.AddClient(6200);
        Assert.True(h.RunUntil(() => late.Table.mJoinRoomFailedDlg!.ActiveSelf, 10), h.Logs());
        Assert.Equal(GameScene.JOIN_FAILED, late.Table.mJoinRoomFailedDlg!.Find("dlg/Text")!.GetComponent<Kesh.Platform.UI.Label>()!.Text);

        // A definite failure: the watchdog does not come back later with the connection-lost dialog.
        h.Run(130);
        // The 130 seconds just run outlast the two-minute watchdog, so it would have shown its
        // dialog by now if it were still counting.
        Assert.False(late.Table.mConnectionLostDlg!.ActiveSelf);
        Assert.False(late.Match.isLocalTable);
    }

    /// <summary>
    /// Three players in a room of four, so the round cannot have begun when one of them goes.
    /// </summary>
    [Fact]
    public void APlayerLeavingBeforeTheStartEndsTheRoomWithADialogForEveryoneLeft()
    {
        using var h = OnlineHarness.Private(4, 3, 63);
        // Waits until each client counts three players, so that the departure is seen by clients
        // that knew of the leaver.
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Room is { InRoom: true, CurrentRoom.PlayerCount: 3 }), 10));
        h.Leave(h.Clients[1]);
        Assert.True(h.RunUntil(() => h.Playing.All(c => c.Table.mConnectionLostDlg!.ActiveSelf), 5), h.Logs());
        // The dialog is not enough: those left behind must also be out of the room.
        Assert.All(h.Playing, c => Assert.False(c.Room!.InRoom));
        Assert.All(h.Playing, c => Assert.False(c.Match.isLocalTable));
    }

    [Fact]
    public void APlayerLeavingDuringTheHandshakeEndsItWithADialogForEveryoneLeft()
    {
        using var h = OnlineHarness.Private(3, 3, 64);
        Assert.True(h.RunUntil(() => h.Clients.All(c => Rounds(c) >= 1), 900), h.Logs());
        var leaver = h.Clients[2];
        h.Leave(leaver);
        Assert.True(h.RunUntil(() => h.Playing.All(c => c.Table.mConnectionLostDlg!.ActiveSelf), 10), h.Logs());
        h.Run(30);
        // Exactly one round after the extra time shows that the tables did not go on with a player
        // short.
        Assert.All(h.Playing, c => Assert.Equal(1, Rounds(c)));
        Assert.All(h.Playing, c => Assert.True(c.Table.mIsEndGame));
    }

    [Fact]
    public void ACodeTakenByAnotherRoomIsReplacedAndAPersistentFailureIsToldAtOnce()
    {
        // A room already holds the first code tried.
        using var h = new OnlineHarness(3, 0, 65);
        var squatter = RawClient(h, "squatter");
        // Holds 12343 for the whole test, so any creation under that code collides.
        squatter.CreateRoom("12343", new RoomOptions { MaxPlayers = 3, IsVisible = false });
        Assert.True(h.RunUntil(() => squatter.InRoom, 5, squatter.Service));
        // The first try meets the squatter's room and the second is free, so the creator must end
        // up with 55553. A further request would get the taken code again instead of throwing on
        // an empty queue.
        var codes = new Queue<string>(["12343", "55553"]);
        MatchManager.roomCodeSource = _ => codes.Count > 0 ? codes.Dequeue() : "12343";
        // The harness began without clients, so these switches are set by hand before AddClient to
        // make the new client create a private room.
        Constants.PLAY_LOCAL = false;
        Constants.PLAY_WITH_FRIENDS = true;
        Constants.CREATE_PVT_ROOM = true;
        var creator = h.AddClient(650);
        Assert.True(h.RunUntil(() => creator.Table.mShareRoomCodeDlg!.ActiveSelf, 5), h.Logs());
        Assert.Equal("55553", creator.Match.mRoomCode);

        // Hidden from the lobby's listing from the moment it exists.
        Assert.False(creator.Room!.CurrentRoom!.IsVisible);

        // Every code taken: a few tries, said at once, long before the two-minute watchdog.
        var tries = 0;
        MatchManager.roomCodeSource = _ =>
        {
            tries++;
            return "12343";
        };
        var unlucky = h.AddClient(651);
        // Five seconds is the point of the check: the failure must be reported by the creation
        // itself, not by the watchdog.
        Assert.True(h.RunUntil(() => unlucky.Table.mConnectionLostDlg!.ActiveSelf, 5), h.Logs());
        Assert.Equal("The private room could not be created. Please try again later.", unlucky.Table.mNotificationText!.Text);
        // The source is asked once per try, the first included, so the count must equal the limit
        // exactly.
        Assert.Equal(MatchManager.CREATE_CODE_TRIES, tries);
        Assert.False(unlucky.Room!.IsConnected);
        // Kept until here because both the replaced code and the hopeless case need its room to
        // exist.
        squatter.Dispose();
    }

    /// <summary>
    /// Checks the text alone first, with made-up values, and then the same text as a real table
    /// puts it on the clipboard.
    /// </summary>
    [Fact]
    public void TheInvitationCarriesTheStoreLinkAndTheCodeBetweenQuotesAndGoesOnTheClipboard()
    {
        var (subject, message) = GameScene.invitation("04173", "KESH", "https://store.example/", "org.kesh.game");
        Assert.Equal("Invitation to play KESH", subject);
        Assert.Contains("https://store.example/store/apps/details?id=org.kesh.game&hl=en", message, StringComparison.Ordinal);
        // The code is handled as text: its leading zero has to survive.
        Assert.Contains("\"04173\"", message, StringComparison.Ordinal);

        // One client in a room of two, so the creator is still waiting for someone when the dialog
        // closes.
        using var h = OnlineHarness.Private(2, 1, 66);
        var t = h.Clients[0].Table;
        t.sharePrivateRoom();
        Assert.Contains("\"" + t.mRoomCode + "\"", h.Clients[0].World.Clipboard.GetText(), StringComparison.Ordinal);
        Assert.Equal(GameScene.INVITATION_COPIED, t.mShareRoomCodeDlg!.Find("dlg/Status")!.GetComponent<Kesh.Platform.UI.Label>()!.Text);

        // Closing the dialog at a table of two waits for one other player.
        t.hidePrivateRoomShareDlg();
        h.Run(1);
        Assert.False(t.mShareRoomCodeDlg.ActiveSelf);
        // Two seats less the creator leave one, hence the singular wording.
        Assert.Equal("Waiting for other player...", t.mNotificationText!.Text);
    }
}
