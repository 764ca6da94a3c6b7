/*
 * Takes a table from its first attempt to get online to either a seated online game or the local
 * game it falls back to. Tests that must choose the exact reports use OnlineTable, whose scripted
 * client records the table's requests and raises events on demand; tests about several members run
 * an OnlineHarness. With the scripted client the order is a short run, connected, joined lobby,
 * and then the report under test. Settings and constants are static, so the class belongs to the
 * collection that shares them, which xUnit does not run in parallel with itself.
 */
using Kesh.Game.Tests.table;
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>Getting a table online, and what happens when that fails.</summary>
[Collection("GameStatics")]
public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so the settings a case
    /// changed are replaced before the next case of this class runs.
    /// </summary>
    public void Dispose() => GameSettings.current = new GameSettings();

    /// <summary>
    /// Log ids. A count of exactly 1 shows that the table dealt, or fell back, and did not do so
    /// again.
    /// </summary>
    private const int DealtEvent = 13;
    private const int FallBackEvent = 45;

    // The line the table shows when the game goes on offline.
    private const string NoPlayersFound = "No players found: playing against the computer";

    /// <summary>
    /// Builds a started table that has not yet run, with the scripted client ready to be handed
    /// out. The factory is set only after Start, so the caller's first Run is what brings the
    /// client into use. The caller owns the harness and disposes it.
    /// </summary>
    private static (TableHarness H, ScriptedRoomClient Client) OnlineTable(int seats = 4, bool testing = false)
    {
        // Created unstarted, because PLAY_LOCAL and the settings have to be in place before Start.
        var h = new TableHarness(seats, 5, autoPlay: false, start: false);
        Constants.PLAY_LOCAL = false;
        var client = new ScriptedRoomClient();
        GameSettings.current = new GameSettings();
        GameSettings.current.trySet(GameSettings.TESTING, testing ? "true" : "false", out _);
        h.Start();
        h.Match.isTesting = testing;
        h.Match.mClientFactory = () => client;
        return (h, client);
    }

    /// <summary>
    /// The seat count appears twice in the request: with 2 seats it reads "JoinRandomOrCreateRoom 2
    /// KESH=2 CBRoom" followed by 16 lower-case hex digits. The version goes with the testing flag,
    /// which OnlineTable sets both in the settings and on the match.
    /// </summary>
    [Theory]
    [InlineData(4, false, "v2.3")]
    [InlineData(2, true, "v5.98")]
    public void ARandomRoomConnectsWithTheVersionAndAsksForARoomOfItsSeatCount(int seats, bool testing, string version)
    {
        var (h, client) = OnlineTable(seats, testing);
        using (h)
        {
            // The connect request is made while the table runs, so nothing is recorded to compare
            // until some game time has passed.
            h.Run(0.1);
            Assert.Equal("Connect " + version, client.Requests[0]);
            client.RaiseConnected();
            client.RaiseJoinedLobby();
            Assert.Matches($"^JoinRandomOrCreateRoom {seats} KESH={seats} CBRoom[0-9a-f]{{16}}$", client.Requests[^1]);
            Assert.False(h.Match.isLocalTable);
        }
    }

    /// <summary>
    /// Three reports that each could end the attempt come back to back, and the first has already
    /// ended it. The counts of 1 below show that the other two bring neither a second fall back nor
    /// a second deal.
    /// </summary>
    [Fact]
    public void AnAttemptFallsBackToALocalTableOnceWhateverMixOfReportsEndsIt()
    {
        var (h, client) = OnlineTable();
        using (h)
        {
            h.Run(0.1);
            client.RaiseConnected();
            client.RaiseJoinedLobby();
            client.RaiseConnectionFailed();
            client.RaiseLeftRoom();
            client.RaiseDisconnected();
            // Longer than the fifty-tick watchdog, so a watchdog still running for the ended
            // attempt would show up as a second fall back.
            h.Run(60);

            // The old attempt's client is gone; anything it still reports reaches nothing.
            client.RaiseJoinedRoom();
            client.RaiseLeftRoom();
            // A deal of all 54 indices in order. Had it reached the local table it would disturb
            // the round there, which the deal count and the card accounting would reveal.
            client.RaiseCall(new RemoteCall("setCardIndices", 1, [Enumerable.Range(0, 54).ToArray()]));
            h.Run(1);

            Assert.True(h.Match.isLocalTable);
            Assert.True(client.Disposed);
            Assert.Equal(1, h.Log.Count(FallBackEvent));
            Assert.Equal(1, h.Log.Count(DealtEvent));
            Assert.False(h.Table.mConnectionLostDlg!.ActiveSelf);
            Assert.Null(h.CheckCardsAccounted());
        }
    }

    /// <summary>
    /// The scripted client stays silent here, so nothing but the watchdog can end the attempt. The
    /// two runs bracket its limit: at 49.5 seconds the table still waits with no seats, and by 52.5
    /// it is local with all four.
    /// </summary>
    [Fact]
    public void TheWatchdogEndsAnAttemptThatNeverStartsAfterFiftyTicks()
    {
        var (h, _) = OnlineTable();
        using (h)
        {
            h.Run(49.5);
            Assert.False(h.Match.isLocalTable);
            Assert.Empty(h.Table.mPlayers);
            h.Run(3);
            Assert.True(h.Match.isLocalTable);
            Assert.Equal(4, h.Table.mPlayers.Count);
            Assert.Equal(1, h.Log.Count(FallBackEvent));
        }
    }

    [Fact]
    public async Task WithNoServerARandomRoomBecomesALocalTableWithoutADialog()
    {
        // Nothing listens on this port, so a real client gets a real connection failure. That
        // arrives in real time, hence the asynchronous wait at speed 1.
        var port = Kesh.Tests.Shared.TestRoomServer.FreePort();
        using var h = new OnlineHarness(3, 1, 7, maxDelay: 0, makeClient: _ => new SignalRRoomClient(new Uri($"http://127.0.0.1:{port}/rooms")));
        var c = h.Clients[0];
        Assert.True(await h.RunUntilAsync(() => c.Match.isLocalTable, 20, speed: 1));
        Assert.False(c.Table.mConnectionLostDlg!.ActiveSelf);
        Assert.Equal(NoPlayersFound, c.Table.tableNote);
        // The network plays no part once the table is local, so the plain run in game time is
        // enough.
        Assert.True(h.RunUntil(() => c.Table.turnSerial > 0, 10));
        Assert.Equal(3, c.Table.mPlayers.Count);
    }

    /// <summary>
    /// Three clients at a table for four cannot fill the room, so the leaving falls into the wait
    /// before the start.
    /// </summary>
    [Fact]
    public void APlayerLeavingBeforeTheStartDissolvesTheRoomAndEveryoneElsePlaysLocally()
    {
        using var h = new OnlineHarness(4, 3, 8);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Room is { InRoom: true, CurrentRoom.PlayerCount: 3 }), 10));
        // Not the master, so the room's end cannot be put down to its master having gone.
        var leaver = h.Clients.First(c => !c.Match.isMasterClient());
        h.Leave(leaver);
        Assert.True(h.RunUntil(() => h.Playing.All(c => c.Match.isLocalTable && c.Table.turnSerial > 0), 15), h.Logs());
        foreach (var c in h.Playing)
        {
            Assert.Equal(4, c.Table.mPlayers.Count);
            Assert.Equal(1, c.Log.Count(DealtEvent));
            Assert.Equal(1, c.Log.Count(FallBackEvent));
            Assert.False(c.Table.mConnectionLostDlg!.ActiveSelf);
        }
    }

    /// <summary>
    /// Two outcomes are checked: the dropped client ends its round with the dialog, while the
    /// others play on to the end. Distinct leaves a single win order only if those others agree.
    /// </summary>
    [Fact]
    public void AClientWhoseConnectionDropsMidRoundSeesTheConnectionLostDialog()
    {
        using var h = new OnlineHarness(3, 3, 9);
        Assert.True(h.RunUntil(() => h.AllStarted, 40));
        var dropped = h.Clients[1];
        // Its process lives on to show the dialog; with no seat held, its round is over.
        h.Cut(dropped);
        dropped.Gone = true;
        Assert.True(h.RunUntil(() => dropped.Table.mIsEndGame, 5));
        Assert.True(dropped.Table.mConnectionLostDlg!.ActiveSelf);
        Assert.True(h.RunUntil(() => h.AllEnded, 900), h.Logs());
        Assert.Single(h.Playing.Select(c => c.WinOrder).Distinct());
    }

    /// <summary>
    /// The actor list is rotated, not sorted again: with actors 2, 5, 7, 9 and local 7, seating
    /// starts at 7, goes on to 9 and wraps round to 2 and 5. Seat ids count from 0 without gaps, so
    /// the local player has seat 0 whatever its actor number.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3, 4 }, 3, new[] { 3, 4, 1 })]
    [InlineData(new[] { 2, 5, 7, 9 }, 7, new[] { 7, 9, 2, 5 })]
    [InlineData(new[] { 4, 6 }, 4, new[] { 4, 6 })]
    public void SeatsFollowTheActorNumbersFromTheLocalPlayerAlsoWithGaps(int[] actors, int local, int[] seated)
    {
        using var h = new TableHarness(actors.Length, 1, autoPlay: false);
        h.Run(0.1);
        // Only the seating matters here, so the client is put in place directly and no connecting
        // or joining is played through.
        h.Match.mRoomClient = new ScriptedRoomClient();
        var records = actors.Select(a => new SeatRecord(a, "p" + a, a == local, new Dictionary<string, object?> { ["isRealPlayer"] = true })).ToArray();
        h.Table.updateJoinedPlayers(records);
        Assert.Equal(seated, h.Table.mPlayers.Select(p => p.mID));
        Assert.Equal(Enumerable.Range(0, actors.Length), h.Table.mPlayers.Select(p => p.mSeatID));
    }

    public enum NoRoom
    {
        // Every try finds no room to join.
        JoinsFail,

        // Each creation hits a name taken meanwhile.
        CreationsCollideThenFail,
    }

    /// <summary>
    /// The request made on joining the lobby is the first of the three. The first two failures each
    /// bring one more request, and the third brings the fall back instead.
    /// </summary>
    [Theory]
    [InlineData(NoRoom.JoinsFail)]
    [InlineData(NoRoom.CreationsCollideThenFail)]
    public void ARoomIsTriedThreeTimesInAllThenTheTableFallsBackToLocal(NoRoom how)
    {
        var (h, client) = OnlineTable();
        using (h)
        {
            h.Run(0.1);
            client.RaiseConnected();
            client.RaiseJoinedLobby();
            for (var attempt = 1; attempt <= 3; attempt++)
            {
                // Checked before each failure, so a table giving up after one or two is caught
                // here.
                Assert.False(h.Match.isLocalTable);
                if (how == NoRoom.JoinsFail)
                {
                    client.RaiseJoinRandomFailed();
                }
                else
                {
                    client.RaiseCreateRoomFailed(JoinFailure.NameTaken);
                }
            }

            var tries = client.Requests.Where(r => r.StartsWith("JoinRandomOrCreateRoom", StringComparison.Ordinal) || r.StartsWith("CreateRoom", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, tries.Count);
            // The last request shows the path taken after each kind of failure: a failed join
            // leads to creating a room, a taken name leads back to joining or creating.
            Assert.StartsWith(how == NoRoom.JoinsFail ? "CreateRoom" : "JoinRandomOrCreateRoom", tries[^1], StringComparison.Ordinal);
            Assert.True(h.Match.isLocalTable);
            Assert.Equal(1, h.Log.Count(FallBackEvent));
        }
    }

    [Fact]
    public void ALobbyReportWhileAlreadyInARoomLooksForNoOtherRoom()
    {
        var (h, client) = OnlineTable();
        using (h)
        {
            h.Run(0.1);
            client.RaiseConnected();
            client.RaiseJoinedLobby();
            client.InRoom = true;
            var requests = client.Requests.Count;
            client.RaiseJoinedLobby();
            Assert.Equal(requests, client.Requests.Count);
        }
    }

    /// <summary>
    /// No game time passes between the report and the check that the table is local, so the fall
    /// back has to happen while the report is being handled.
    /// </summary>
    [Theory]
    [InlineData("left the room")]
    [InlineData("disconnected")]
    public void AnAttemptThatEndsBeforeTheStartFallsBackToALocalTableAtOnce(string how)
    {
        var (h, client) = OnlineTable();
        using (h)
        {
            h.Run(0.1);
            client.RaiseConnected();
            client.RaiseJoinedLobby();
            if (how == "left the room")
            {
                client.RaiseLeftRoom();
            }
            else
            {
                client.RaiseDisconnected();
            }

            Assert.True(h.Match.isLocalTable);
            Assert.True(h.RunUntil(() => h.Table.turnSerial > 0, 10));
            Assert.Equal(1, h.Log.Count(FallBackEvent));
            Assert.False(h.Table.mConnectionLostDlg!.ActiveSelf);
            Assert.Equal(NoPlayersFound, h.Table.tableNote);
        }
    }

    /// <summary>
    /// Two rooms for three: the first gets all its members and must start within 3 seconds, the
    /// second gets two and must wait.
    /// </summary>
    [Fact]
    public void ARandomRoomStartsAsSoonAsItIsFullAndOneThatDoesNotFillIsDissolvedAfterTheWait()
    {
        using (var full = new OnlineHarness(3, 3, 31))
        {
            Assert.True(full.RunUntil(() => full.Clients.All(c => c.Room is { InRoom: true, CurrentRoom.PlayerCount: 3 }), 10));
            Assert.True(full.RunUntil(() => full.Clients.All(c => c.Match.mGameStarted), 3), "a full room waited");
        }

        using var h = new OnlineHarness(3, 2, 32);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Room is { InRoom: true, CurrentRoom.PlayerCount: 2 }), 10));
        var met = h.Now;
        var wait = h.Clients[0].Match.TIME_OUT;
        // The run has to pass without any fall back. The 8 seconds allowed after it end at wait +
        // 6, which is the upper bound of the range below.
        Assert.False(h.RunUntil(() => h.Clients.Any(c => c.Match.isLocalTable), wait - 2));
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Match.isLocalTable && c.Table.mPlayers.Count == 3), 8), h.Logs());
        Assert.InRange(h.Now - met, wait - 2, wait + 6);
        Assert.All(h.Clients, c => Assert.Equal(NoPlayersFound, c.Table.tableNote));
    }

    [Fact]
    public void AClientOutOfTheRoomMidRoundShowsTheConnectionLostDialogAndTheResultsOfOthersStayAfterARound()
    {
        using (var h = new OnlineHarness(3, 3, 33))
        {
            Assert.True(h.RunUntil(() => h.AllStarted, 40));
            var leaving = h.Clients.First(c => !c.Match.isMasterClient());
            leaving.Gone = true;
            leaving.Room!.LeaveRoom();
            Assert.True(h.RunUntil(() => leaving.Table.mConnectionLostDlg!.ActiveSelf, 5), h.Logs());
            Assert.True(leaving.Table.mIsEndGame);
            // Once a round has started, being out of the room ends it; the fall back to a local
            // table belongs to the time before the start.
            Assert.False(leaving.Match.isLocalTable);
        }

        // After a round of a random room, a member going takes nobody's results away.
        using var after = new OnlineHarness(3, 3, 34);
        Assert.True(after.RunUntil(() => after.AllStarted, 40));
        Assert.True(after.RunUntil(() => after.Clients.All(c => c.Table.mIsGameOver), 900));
        after.Leave(after.Clients[2]);
        after.Run(3);
        // These tables finished their round, so mIsGameOver is set. A member going afterwards must
        // not also mark them with mIsEndGame, the sign of a round cut short.
        Assert.All(after.Playing, c => Assert.False(c.Table.mConnectionLostDlg!.ActiveSelf));
        Assert.All(after.Playing, c => Assert.False(c.Table.mIsEndGame));
    }
}
