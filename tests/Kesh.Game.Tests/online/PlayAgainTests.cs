/*
 * Takes whole clients through a random room's first round and then through the results, where each
 * person's click on Play again counts as a yes. The online tests start from AfterFirstRound, click
 * through the small helpers, and step the harness until the tables react. The words shown are
 * checked at each table separately, because the same yes reads differently to the one who gave it
 * and to the others. GameScene.autoPlayContinueDelay is static, so it is changed for each test and
 * put back afterwards. The layout test runs no clients: it builds one result screen and compares
 * rectangles.
 */
using System.Numerics;
using Kesh.Platform.UI;
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>After a random room's round the same people play again only when every one of them says yes.</summary>
[Collection("GameStatics")]
public sealed class PlayAgainTests : IDisposable
{
    /// <summary>
    /// Rounds are counted by log lines with this id, so the tests rely on each client logging one
    /// such line per round.
    /// </summary>
    private const int WinOrderEvent = 50;

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// constructor overwrites it.
    /// </summary>
    private readonly float _oldDelay = GameScene.autoPlayContinueDelay;

    // The seats play themselves, but the people at the results answer only when the test clicks for them.
    public PlayAgainTests() => GameScene.autoPlayContinueDelay = 100_000f;

    /// <summary>
    /// The delay is static: left at 100,000 it would also hold up tables in later tests that rely
    /// on continuing by themselves.
    /// </summary>
    public void Dispose() => GameScene.autoPlayContinueDelay = _oldDelay;

    private static int Rounds(OnlineClient c) => c.Log.Lines.Count(l => l.Id == WinOrderEvent);

    /// <summary>
    /// Usable only once the table has its result screen; before that the lookup throws instead of
    /// returning null.
    /// </summary>
    private static ResultScreen Panel(OnlineClient c) => c.Table.mResultScreen!.GetComponent<ResultScreen>()!;

    private static SceneObjectView Again(OnlineClient c) => new(Panel(c).mPlayAgainBtn!);

    /// <summary>
    /// A missing label and a hidden one both give an empty string, so matching a text here also
    /// proves that the label is switched on.
    /// </summary>
    private static string Status(OnlineClient c) => Panel(c).mAgainStatus is { SceneObject.ActiveSelf: true } s ? s.Text : string.Empty;

    /// <summary>
    /// The name is looked up by actor in the table of the client passed as "at", so it is the name
    /// that this table itself would show.
    /// </summary>
    private static string NameOf(OnlineClient at, OnlineClient who) => GameScene.seatName(at.Table.findPlayer(who.Actor)!);

    private static void Click(Kesh.Platform.Scene.SceneObject button) => button.GetComponent<Button>()!.SimulateClick();

    private sealed record SceneObjectView(Kesh.Platform.Scene.SceneObject Button)
    {
        public bool Shown => Button.ActiveInHierarchy;

        public string Caption => Button.Find("Label")!.GetComponent<Label>()!.Text;

        /// <summary>
        /// The class name is needed: a bare Click would find this parameterless method and not the
        /// outer helper.
        /// </summary>
        public void Click() => PlayAgainTests.Click(Button);
    }

    /// <summary>
    /// Fills every seat with a client and waits until each has exactly one win order and a finished
    /// round, then runs a little longer so the results are up. The caller owns the harness and must
    /// dispose it.
    /// </summary>
    private static OnlineHarness AfterFirstRound(int seats, int seed)
    {
        var h = new OnlineHarness(seats, seats, seed);
        Assert.True(h.RunUntil(() => h.Clients.All(c => Rounds(c) == 1 && c.Table.isRoundFinished), 900), h.Logs());
        h.Run(1);
        return h;
    }

    /// <summary>
    /// The stray calls have to come before any click, since they are meant to be refused while
    /// nobody has said yes. After that one yes is held for a while to show that it starts nothing,
    /// and only then do the other two follow.
    /// </summary>
    [Fact]
    public void EveryoneSayingYesDealsANewRoundInTheSameRoomAndEachTableShowsWhoIsIn()
    {
        using var h = AfterFirstRound(3, 71);
        var room = h.Clients[0].Room!.CurrentRoom!.Name;
        // Single also checks the room: it throws unless exactly one client regards itself as
        // master.
        var master = h.Clients.Single(c => c.Match.isMasterClient());
        var others = h.Clients.Where(c => c != master).ToList();
        foreach (var c in h.Clients)
        {
            Assert.True(Again(c).Shown, $"client {c.Index} is not offered Play again");
            Assert.Equal(GameScene.PLAY_AGAIN_HINT, Status(c));
        }

        // A master's word alone, before anyone said yes, starts nothing.
        Assert.False(others[0].Match.dispatch(new RemoteCall("onPlayAgain", master.Actor, [])));
        // The other direction is refused as well: dispatch returns false for a member's request
        // that reaches the master before anyone has agreed.
        Assert.False(master.Match.dispatch(new RemoteCall("onPlayAgainReqToMaster", others[0].Actor, [])));
        Assert.False(others[0].Table.mIsResetForNewGame);

        // The first yes: that table waits for the two others, and theirs say who wants to play.
        var first = others[0];
        Again(first).Click();
        h.Run(1);
        Assert.Equal(ResultScreen.WAITING_CAPTION, Again(first).Caption);
        Assert.False(Panel(first).mPlayAgainBtn!.GetComponent<Button>()!.Interactable);
        // The one who said yes reads whom it waits for, while the others read who asked. Each name
        // comes from the table that displays it.
        Assert.Equal("Waiting for " + NameOf(first, master) + " and " + NameOf(first, others[1]) + " to say yes.", Status(first));
        Assert.Equal(NameOf(master, first) + " wants to play again.", Status(master));
        Assert.Equal(NameOf(others[1], first) + " wants to play again.", Status(others[1]));

        // Two of three is not enough.
        h.Run(5);
        Assert.All(h.Clients, c => Assert.Equal(1, Rounds(c)));
        Assert.All(h.Clients, c => Assert.False(c.Table.mIsResetForNewGame));

        Again(master).Click();
        Again(others[1]).Click();
        Assert.True(h.RunUntil(() => h.Clients.All(c => Rounds(c) == 2), 900), h.Logs());
        // CheckTablesAgree gives null when the tables match and a description of the difference
        // otherwise.
        Assert.Null(h.CheckTablesAgree());
        foreach (var c in h.Clients)
        {
            Assert.Equal(room, c.Room!.CurrentRoom!.Name);
            Assert.Equal(h.Clients[0].WinOrder, c.WinOrder);
            Assert.False(c.Match.isLocalTable);

            // The second round's results ask afresh.
            Assert.True(Again(c).Shown);
            // The first client's button carried the waiting caption after its click, so this shows
            // that the old answer did not survive into the new results.
            Assert.Equal(ResultScreen.PLAY_AGAIN_CAPTION, Again(c).Caption);
        }
    }

    /// <summary>
    /// The stayer has already said yes and the third player has not, so both states must end the
    /// same way. The flag picks between a cut connection and a press of the button back to the
    /// title.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlayerWhoGoesBackToTheTitleOrLosesTheConnectionEndsTheOfferForEveryoneAndSaysWho(bool dropped)
    {
        using var h = AfterFirstRound(3, 72);
        var stayer = h.Clients[0];
        var leaver = h.Clients[1];
        var undecided = h.Clients[2];
        // Taken while the leaver is still seated, so the lookup does not depend on what the table
        // keeps afterwards.
        var leaverName = NameOf(stayer, leaver);
        Again(stayer).Click();
        h.Run(1);

        leaver.Gone = true;
        if (dropped)
        {
            h.Service.Drop(leaver.Room!);
        }
        else
        {
            // Back to title is the way a person declines: the game leaves the room.
            Click(Panel(leaver).mContinueBtn!);
        }

        // Each table learns of the departure through its own client, so the wait covers both.
        Assert.True(h.RunUntil(() => !Again(stayer).Shown && !Again(undecided).Shown, 10), h.Logs());
        foreach (var c in new[] { stayer, undecided })
        {
            Assert.Equal(leaverName + " left, so this table cannot play again.", Status(c));
            // With Play again gone the remaining button has the row to itself and stands in the
            // middle, at x = 0.
            Assert.Equal(0f, Panel(c).mContinueBtn!.Transform.LocalPosition.X);
            Assert.True(Panel(c).mContinueBtn!.ActiveInHierarchy, "the way back to the title is gone");
        }

        // The one who lost the connection is told so at its own results, which stay.
        if (dropped)
        {
            Assert.True(h.RunUntil(() => !Again(leaver).Shown, 5), "the dropped table still offers Play again");
            Assert.Equal(GameScene.PLAY_AGAIN_OFFLINE, Status(leaver));
            Assert.False(leaver.Table.mConnectionLostDlg!.ActiveSelf);
        }

        // A yes after that goes nowhere, and no round comes.
        var sent = undecided.Match.hasAskedToPlayAgain;
        // The button is hidden by now, so the table's method is called directly. The flag is
        // compared with its value just before the call, not with a fixed answer.
        undecided.Table.askToPlayAgain();
        Assert.Equal(sent, undecided.Match.hasAskedToPlayAgain);
        h.Run(30);
        Assert.All(h.Playing, c => Assert.Equal(1, Rounds(c)));
        Assert.All(h.Playing, c => Assert.False(c.Table.mIsResetForNewGame));
    }

    /// <summary>
    /// Aims at the gap between the last yes and the new deal, when some tables may have been reset
    /// and others may still show the results. Either state is accepted, provided the table says who
    /// left.
    /// </summary>
    [Fact]
    public void APlayerLeavingWhileTheNextRoundIsPreparedLeavesNoTableWaitingForIt()
    {
        using var h = AfterFirstRound(3, 73);
        foreach (var c in h.Clients)
        {
            Again(c).Click();
        }

        // Any, not All: waiting for every table would let the gap between them pass.
        Assert.True(h.RunUntil(() => h.Clients.Any(c => c.Table.mIsResetForNewGame), 10), h.Logs());
        // The master stays, so this covers only the loss of an ordinary member.
        var leaver = h.Clients.First(c => !c.Match.isMasterClient());
        var name = NameOf(h.Clients.First(c => c != leaver), leaver);
        h.Leave(leaver);
        h.Run(20);

        // Each table either had begun the new round and says it cannot start, or still shows the results and says who left.
        foreach (var c in h.Playing)
        {
            var dialog = c.Table.mPlayerLeftDlg!;
            if (dialog.ActiveSelf)
            {
                Assert.Equal(name + " left, so the next round with the same players cannot start.", dialog.Find("dlg/Text")!.GetComponent<Label>()!.Text);
                Assert.True(c.Table.mIsEndGame);
            }
            else
            {
                Assert.Equal(name + " left, so this table cannot play again.", Status(c));
            }

            Assert.Equal(1, Rounds(c));
            Assert.False(c.Table.mConnectionLostDlg!.ActiveSelf, "a second dialog over the first");
        }

        // Without this the loop could pass with every table still at its results, and the dialog
        // branch would go untested.
        Assert.Contains(h.Playing, c => c.Table.mPlayerLeftDlg!.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheOfferStandsClearOfThePlacesTheOutcomeAndTheButtons(int seats)
    {
        GameScenes.setRandomRoomTable(seats);
        try
        {
            var world = new Kesh.Platform.Scene.World(new Kesh.Platform.Scene.WorldOptions { Clock = new Kesh.Platform.Time.ManualClock(OnlineHarness.Frame), Seed = 1 });
            var screen = ResultScreenBuilder.Build(world, world.CreateObject("Canvas"), seats);
            world.Step();
            // Three names are as many as a table of four can wait for; the same words are used for
            // the smaller tables too.
            screen.showPlayAgain(true, false, "Waiting for Alexandros, Tess and Omar to say yes.");
            var status = Box(screen.mAgainStatus!.SceneObject);
            var others = new List<(string Name, Vector4 Box)>
            {
                ("continue", Box(screen.mContinueBtn!)),
                ("play again", Box(screen.mPlayAgainBtn!)),
                ("lost", Box(screen.mYouLostText!)),
                // The winner display waits at scale 0: its words where they stand once it has grown.
                ("crown", Box(screen.mWinner!.Find("Crown")!, screen.mWinner.Transform.LocalPosition)),
            };
            for (var i = 0; i < screen.mOtherPlayerTargets.Count; i++)
            {
                // Each place slot where it comes to rest.
                var at = screen.mOtherPlayerTargets[i]!.Transform.LocalPosition;
                // The targets supply only a position, so the size comes from the first place slot,
                // halved to reach each edge from the middle.
                var size = screen.m1stPlace!.Size / 2;
                others.Add(("place " + i, new Vector4(at.X - size.X, at.Y - size.Y, at.X + size.X, at.Y + size.Y)));
            }

            foreach (var (name, box) in others)
            {
                // Two boxes overlap only if all four comparisons hold. Touching is allowed: words
                // ending at x = 10 beside a box starting at x = 10 fail the test 10 < 10, so no
                // overlap is reported.
                Assert.False(status.X < box.Z && box.X < status.Z && status.Y < box.W && box.Y < status.W, $"the offer's words {status} run into {name} {box}");
            }

            // The canvas has its origin in the middle, so a window of 1280 by 720 reaches from
            // -640 to 640 and from -360 to 360.
            Assert.True(status.X >= -640 && status.Z <= 640 && status.Y >= -360 && status.W <= 360, "the offer's words leave the window");
        }
        finally
        {
            // Runs even when an assertion throws, so the static table settings do not carry over
            // into the next test.
            Constants.reset();
        }
    }

    // Left, bottom, right, top on the canvas, at full size: the panel fills the canvas from its middle.
    private static Vector4 Box(Kesh.Platform.Scene.SceneObject o, Vector3? parentAt = null)
    {
        // Only the one given parent offset is added, so an object nested deeper would need the sum
        // of its parents' positions. A middle at x = 100 with a width of 40 gives edges at 80 and
        // 120.
        var c = (parentAt ?? Vector3.Zero) + o.Transform.LocalPosition;
        var h = o.Size / 2;
        return new Vector4(c.X - h.X, c.Y - h.Y, c.X + h.X, c.Y + h.Y);
    }
}
