/*
 * Plays rounds in simulated time up to and past their end, then checks the ranking, sounds, ad,
 * results screen, stopped clocks, next round and the dialogs that lead away from the table. A test
 * builds a TableHarness, directly or through WithServices or TurnOf, runs it to the first turn,
 * and then acts on the table or sends input. To win by hand it deals with SetHand, calls
 * RestartLocalTurn to put a red 7 in force, and only then taps the card. Effects are read from the
 * harness's counters and log, and from the recording components, whose entries carry the world's
 * time. The table acts with delays, so each check follows a Run or RunUntil long enough for the
 * effect to appear.
 */
using System.Numerics;
using Kesh.Game.Tests.match;
using Kesh.Platform.Input;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;
using C = Kesh.Table.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>The end of a round, what follows it, and the table's dialogs.</summary>
[Collection("GameStatics")]
public class RoundEndTests
{
    /// <summary>
    /// One class serves as both sound manager and ad helper. WithServices adds it to two separate
    /// objects, so sound calls and ad calls end up in separate lists, each entry stamped with the
    /// world's time in seconds.
    /// </summary>
    private sealed class RecordingServices : Component, ITableSound, ITableAds
    {
        public List<(string What, double At)> Calls { get; } = [];

        public void playSfx(int clip) => Calls.Add(($"sfx {clip}", World.Time));

        public void playSfxEx(int clip) => Calls.Add(($"sfxEx {clip}", World.Time));

        public void playSfxEx2(int clip) => Calls.Add(($"sfxEx2 {clip}", World.Time));

        public void playBG(int track) => Calls.Add(($"bg {track}", World.Time));

        public void stopBGSound() => Calls.Add(("bg off", World.Time));

        public void ShowInterstitial() => Calls.Add(("interstitial", World.Time));

        /// <summary>
        /// Only a test changes this: ShowInterstitial records the call but leaves the flag alone,
        /// so by default the table sees an ad that is already closed.
        /// </summary>
        public bool isInterstitialOpen { get; set; }
    }

    /// <summary>
    /// Both helpers are swapped before the harness runs its first frame for the test. The out
    /// parameter is the sound recorder; a test that needs the ad recorder looks it up under the
    /// name "AdHelper".
    /// </summary>
    private static TableHarness WithServices(out RecordingServices services, bool autoPlay = false, int seats = 4)
    {
        var h = new TableHarness(seats, 61, autoPlay);

        // The scene's own sound manager steps aside so the table finds the recording one by the same name.
        var real = h.World.Find("SoundMgr")!;
        // Renaming frees the name at once, so a lookup by name does not depend on when Destroy
        // takes effect.
        real.Name = "SoundMgr (replaced)";
        real.Destroy();
        services = h.World.CreateObject("SoundMgr").AddComponent<RecordingServices>();
        var realAds = h.World.Find("AdHelper")!;
        realAds.Name = "AdHelper (replaced)";
        realAds.Destroy();
        h.World.CreateObject("AdHelper").AddComponent<RecordingServices>();
        return h;
    }

    [Fact]
    public void TheLocalWinnerRanksFirstHearsTheWinSoundAndSeesTheResults()
    {
        // Seat 0 lays its only card, a red 5 on a red 7, while the other seats hold three, one and
        // two cards, so no two hands tie in the ranking.
        using var h = WithServices(out var sound);
        var ads = h.World.Find("AdHelper")!.GetComponent<RecordingServices>()!;
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        var last = h.SetHand(0, (C.COLOR_RED, 5))[0];
        h.SetHand(1, (C.COLOR_BLUE, 1), (C.COLOR_BLUE, 2), (C.COLOR_BLUE, 3));
        h.SetHand(2, (C.COLOR_GREEN, 1));
        h.SetHand(3, (C.COLOR_YELLOW, 1), (C.COLOR_YELLOW, 2));
        h.RestartLocalTurn(C.COLOR_RED, 7);
        last.onTap();
        // The card takes 0.3 s to land and the round ends one second after that, about 1.3 s after
        // the tap.
        var landed = h.World.Time + 0.3;
        Assert.True(h.RunUntil(() => h.WinOrder is not null, 3));
        var over = h.World.Time;
        Assert.Equal(landed + 1, over, 0.03);
        // Long enough for the sound, due 0.5 s after the end, and the ad, due after 1 s.
        h.Run(1.5);

        // Player ids are one above the seat numbers here. With 0, 3, 1 and 2 cards left in seats 0
        // to 3, the order by seat is 0, 2, 3, 1, which gives ids 1, 3, 4, 2.
        Assert.Equal([1, 3, 4, 2], h.WinOrder!);
        Assert.True(t.mIsGameOver);
        // Single also fails when the sound was played twice, so this checks the count as well as
        // the moment.
        Assert.Equal(over + 0.5, sound.Calls.Single(c => c.What == "sfxEx 4").At, 0.03);
        Assert.DoesNotContain(sound.Calls, c => c.What == "sfxEx 3");
        Assert.Equal(over + 1, ads.Calls.Single(c => c.What == "interstitial").At, 0.03);
        Assert.True(t.mResultScreen!.ActiveSelf);
        Assert.Equal([1, 3, 4, 2], t.mResultScreen.GetComponent<ResultScreen>()!.mPlayers.Select(p => p.mID));
        Assert.All(t.mProfileGlows, g => Assert.False(g.ActiveSelf));
        Assert.All(t.mTimers, o => Assert.False(o.GetComponent<Timer>()!.coolingDown));
        Assert.False(t.mChatIcon!.ActiveSelf);
    }

    /// <summary>
    /// Each row holds the cards left per seat, then the seats in their expected ranking. For [3, 0,
    /// 3, 1], seat 1 with no cards comes first, seat 3 with one card second, and seats 0 and 2,
    /// tied on three, follow in seat order.
    /// </summary>
    public static TheoryData<int[], int[]> EqualHands() => new()
    {
        // Three seats are where the library's sort moves equal hands: it swaps the ends first.
        { [2, 2, 0], [2, 0, 1] },
        { [1, 1, 1], [0, 1, 2] },
        { [3, 0, 3, 1], [1, 3, 0, 2] },
        { [4, 4, 4, 0], [3, 0, 1, 2] },
        { [0, 5, 5], [0, 1, 2] },
    };

    /// <summary>
    /// Ranks bare players without a table, so that hand size and seat are the only things that
    /// differ between them in a way the expected order depends on.
    /// </summary>
    [Theory]
    [MemberData(nameof(EqualHands))]
    public void EqualHandsKeepSeatOrderInTheRanking(int[] counts, int[] seats)
    {
        var players = new List<Player>();
        for (var i = 0; i < counts.Length; i++)
        {
            var p = new Player { mID = i + 1, mSeatID = i };
            for (var k = 0; k < counts[i]; k++)
            {
                p.mCards.Add(Kesh.Game.Tests.Cards.Cards.Make("r" + k));
            }

            players.Add(p);
        }

        // The list is sorted in place, so the same list is read back as the ranking.
        GameScene.rankPlayers(players);
        Assert.Equal(seats, players.Select(p => p.mSeatID));
    }

    /// <summary>Runs to the local turn, or lays a red 9 on a red 7 to hand the turn to seat 1.</summary>
    private static TableHarness TurnOf(int seat, int seed)
    {
        var h = new TableHarness(4, seed, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        if (seat == 1)
        {
            // The 9 matches the 7 by colour and passes the turn on by one seat; the two blue cards
            // keep the hand from emptying, which would end the round instead.
            var nine = h.SetHand(0, (C.COLOR_RED, 9), (C.COLOR_BLUE, 1), (C.COLOR_BLUE, 2))[0];
            h.RestartLocalTurn(C.COLOR_RED, 7);
            nine.onTap();
            Assert.True(h.RunUntil(() => h.Table.mCurPlayerIndex == 1, 2));
        }

        // The callers go on to check that a clock stops, which would prove nothing if none were
        // running here.
        Assert.True(h.TimerOf(seat).coolingDown);
        return h;
    }

    /// <summary>
    /// Seat 0 is the local player's turn, seat 1 a turn reached by laying a card.
    /// </summary>
    public static TheoryData<int> TurnSeats() => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(TurnSeats))]
    public void AForcedEndStopsTheRunningClock(int seat)
    {
        using var h = TurnOf(seat, 66);
        var t = h.Table;

        t.onForceEndGame();

        Assert.All(t.mTimers, o => Assert.False(o.GetComponent<Timer>()!.coolingDown));
        Assert.All(t.mTimers, o => Assert.False(o.GetComponent<Timer>()!.timerImage!.SceneObject.ActiveSelf));
        // Goes one second past a full turn, so a clock that was merely hidden would run out and
        // log its time-out.
        h.Run(Timer.TURN_TIME + 1);
        Assert.Equal(0, h.Log.Count(TableHarness.TimeOutEvent));
    }

    /// <summary>
    /// Two ends compete here: the one due about 1.3 s after the tap, and the forced one at 0.5 s.
    /// The first to come must win and the later one must do nothing.
    /// </summary>
    [Fact]
    public void AForcedEndWhileAnEmptiedHandsEndIsPendingEndsTheRoundOnce()
    {
        using var h = WithServices(out var sound);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        var last = h.SetHand(0, (C.COLOR_RED, 5))[0];
        h.RestartLocalTurn(C.COLOR_RED, 7);
        last.onTap();

        // Landed, with the end of the round due a second later; the force comes first.
        h.Run(0.5);
        Assert.Equal(0, h.RoundsFinished);
        t.onForceEndGame();
        Assert.Equal(1, h.RoundsFinished);
        // Passes the moment the pending end was due, 0.8 s from here, and the half second after
        // which a second win sound would follow.
        h.Run(2);

        Assert.Equal(1, h.RoundsFinished);
        Assert.Equal(1, h.Log.Count(11));
        Assert.Single(sound.Calls, c => c.What == "sfxEx 4");

        // A forced end after the round is over changes nothing either.
        t.onForceEndGame();
        t.onGameOver();
        h.Run(1);
        Assert.Equal(1, h.RoundsFinished);
    }

    /// <summary>
    /// False ends the round by laying the last card, true by force.
    /// </summary>
    public static TheoryData<bool> Ends() => new() { false, true };

    [Theory]
    [MemberData(nameof(Ends))]
    public void NoTurnStartsOnceTheRoundHasEnded(bool forced)
    {
        using var h = new TableHarness(4, 67, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        if (forced)
        {
            t.onForceEndGame();
        }
        else
        {
            var last = h.SetHand(0, (C.COLOR_RED, 5))[0];
            h.RestartLocalTurn(C.COLOR_RED, 7);
            last.onTap();
            Assert.True(h.RunUntil(() => h.WinOrder is not null, 3));
        }

        // Taken after the end, so any later change of turn shows up as a different serial.
        var serial = t.turnSerial;
        var seat = t.mCurPlayerIndex;

        // The coordinator's authority gives none, and a turn handed straight to the table does not start.
        h.Match.setTurn(0);
        Assert.Equal(seat, t.mCurPlayerIndex);
        // Writing the seat directly goes around the coordinator, leaving the table's own setTurn
        // to refuse the turn.
        t.mCurPlayerIndex = 2;
        t.setTurn();
        h.Run(3);

        Assert.Equal(serial, t.turnSerial);
        Assert.All(t.mTimers, o => Assert.False(o.GetComponent<Timer>()!.coolingDown));
        // The pattern with "or" binds before the "&&", so the time limit applies to both events.
        // It covers just the three seconds run above, which leaves out the acts of the round
        // itself.
        Assert.Equal(0, h.Log.Lines.Count(l => l.Id is TableHarness.PlayEvent or TableHarness.DrawEvent && l.Time > h.World.Time - 3));
    }

    [Fact]
    public void AnUnattendedTableStartsAFreshRoundAfterTheResults()
    {
        using var h = new TableHarness(3, 62, autoPlay: true);
        var first = h.Table;
        Assert.True(h.RunRound());
        // The null check is needed because "no table at all" also differs from the first one.
        Assert.True(h.RunUntil(() => h.World.FindComponent<GameScene>() != first && h.World.FindComponent<GameScene>() is not null, GameScene.autoPlayContinueDelay + 1));
        var second = h.World.FindComponent<GameScene>()!;
        Assert.Equal(GameScenes.GAME_SCENE, h.World.Scenes.Current);
        // The new table has to play its round to the end, not merely exist; the harness's count
        // goes on across both tables.
        Assert.True(h.RunUntil(() => h.RoundsFinished == 2, 3600));
        Assert.True(first.IsDestroyed);
        Assert.Equal(3, second.mPlayers.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnattendedTableStartsItsNextRoundOnlyOnceTheInterstitialIsClosedOrHasWaitedItsTime(bool closedByHand)
    {
        using var h = WithServices(out _, autoPlay: true, seats: 3);
        var ads = h.World.Find("AdHelper")!.GetComponent<RecordingServices>()!;
        // Set before the round ends, so the ad already counts as open when the table wants to
        // continue.
        ads.isInterstitialOpen = true;
        var first = h.Table;
        Assert.True(h.RunRound());
        // Two seconds past the usual delay the old table must still be there, which shows that the
        // open ad is what holds it.
        h.Run(GameScene.autoPlayContinueDelay + 2);
        Assert.Same(first, h.World.FindComponent<GameScene>());

        if (closedByHand)
        {
            ads.isInterstitialOpen = false;
        }

        // A closed ad must be noticed within 0.6 s; one left open holds the table back for at most
        // AUTOPLAY_AD_WAIT more.
        var limit = closedByHand ? 0.6 : GameScene.AUTOPLAY_AD_WAIT;
        Assert.True(h.RunUntil(() => h.World.FindComponent<GameScene>() is { } next && next != first, limit));
    }

    /// <summary>Two taps on a button within one frame: both reach it, since the scene changes only at the frame's end.</summary>
    private static void TapTwiceInOneFrame(TableHarness h, SceneObject button)
    {
        // Checked first, so that a hidden button fails here and not later as taps without effect.
        Assert.True(button.ActiveInHierarchy);
        var p = button.Transform.CanvasPosition;
        var at = InputSystem.ToCanvasPixels(new Vector2(p.X, p.Y));
        h.World.Input.Tap(at);
        h.World.Input.Tap(at);
        h.World.Step();
    }

    [Fact]
    public void ContinuingGoesToTheTitleSceneWhenThereIsOneAndASecondTapInTheSameFrameChangesNothing()
    {
        using var h = new TableHarness(4, 63, autoPlay: false);
        var titleLoads = 0;
        // Registering the scene gives continuing a title to go to, and the loader counts how often
        // it is entered.
        h.World.Scenes.Register(GameScene.TITLE_SCENE, w =>
        {
            titleLoads++;
            w.CreateObject("Title");
        });
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        t.onForceEndGame();
        Assert.True(t.mIsEndGame);
        Assert.NotNull(h.WinOrder);
        h.Run(0.5);
        var room = new RecordingRoomClient { ConnectedNow = true };
        // Put in after the forced end, so its list holds only requests made from here on.
        h.Match.mRoomClient = room;

        TapTwiceInOneFrame(h, t.mResultScreen!.GetComponent<ResultScreen>()!.mContinueBtn!);
        // One more frame gives a scene change asked for twice the chance to show as a second load.
        h.World.Step();

        // The table's own end disconnects as well; only the continue leaves the room, once.
        Assert.Single(room.Requests, r => r == "LeaveRoom");
        Assert.Equal(1, titleLoads);
        Assert.Equal(GameScene.TITLE_SCENE, h.World.Scenes.Current);
    }

    [Fact]
    public void TheBackKeyOpensAndClosesTheQuitDialogAndDecliningLetsItOpenAgain()
    {
        using var h = new TableHarness(4, 64, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        h.World.Input.PressBack();
        h.Run(0.4);
        Assert.True(t.mQuitDlg!.ActiveSelf);
        // Full scale shows that the opening movement is over within the 0.4 s allowed before the
        // next key press.
        Assert.Equal(1f, t.mQuitDlg.Find("dlg")!.Transform.LocalScale.X, 3);
        h.World.Input.PressBack();
        h.Run(0.4);
        Assert.False(t.mQuitDlg.ActiveSelf);
        // The flag must fall together with the dialog, however it is closed, or it would disagree
        // with what is on screen at the next press.
        Assert.False(t.mIsShowingQuitDlg);

        h.World.Input.PressBack();
        h.Run(0.4);
        t.mQuitDlg.Find("dlg/No")!.GetComponent<Button>()!.SimulateClick();
        h.Run(0.4);
        Assert.False(t.mQuitDlg.ActiveSelf);
        h.World.Input.PressBack();
        h.Run(0.4);
        Assert.True(t.mQuitDlg.ActiveSelf);
    }

    [Fact]
    public void TheMenuLeadsToTheQuitDialogAndQuittingLeavesTheTable()
    {
        using var h = new TableHarness(4, 65, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        h.World.Find("MenuButton")!.GetComponent<Button>()!.SimulateClick();
        h.Run(0.5);
        Assert.True(t.mMenuDlg!.ActiveSelf);
        t.mMenuDlg.Find("dlg/Quit")!.GetComponent<Button>()!.SimulateClick();
        h.Run(0.5);
        Assert.False(t.mMenuDlg.ActiveSelf);
        Assert.True(t.mQuitDlg!.ActiveSelf);
        Assert.True(t.mIsShowingQuitDlg);
        var room = new RecordingRoomClient { ConnectedNow = true };
        h.Match.mRoomClient = room;
        // Both taps arrive in one frame, yet the room may be left only once.
        TapTwiceInOneFrame(h, t.mQuitDlg.Find("dlg/Yes")!);
        Assert.True(t.IsDestroyed);
        Assert.Single(room.Requests, r => r == "LeaveRoom");
        // This test registers no title scene; after quitting, a new table stands in the old one's
        // place.
        var fresh = h.World.FindComponent<GameScene>();
        Assert.NotNull(fresh);
        Assert.NotSame(t, fresh);
    }

    /// <summary>
    /// Covers an end that arrives as a finished ranking while seat 1's clock is running, with no
    /// hand emptied at this table.
    /// </summary>
    [Fact]
    public void TheMastersOrderEndsTheRoundHereOnceStopsTheRunningClockAndGivesNoFurtherTurn()
    {
        using var h = TurnOf(1, 68);
        var t = h.Table;
        var serial = t.turnSerial;

        // An order that is missing changes nothing.
        Assert.Throws<ArgumentNullException>(() => t.showResult(null!));
        Assert.False(t.mIsGameOver);
        Assert.True(h.TimerOf(1).coolingDown);

        // The ids run backwards, so finding the same order in WinOrder shows that it is taken as
        // given. The second call must not count as another finished round.
        int[] order = [.. t.mPlayers.Select(p => p.mID).Reverse()];
        t.showResult(order);
        t.showResult(order);
        Assert.Equal(1, h.RoundsFinished);
        Assert.Equal(order, h.WinOrder);
        Assert.All(t.mTimers, o => Assert.False(o.GetComponent<Timer>()!.coolingDown));

        // Tries what could still move the game on: a turn started at the table itself and a late
        // time-out for that seat.
        t.mCurPlayerIndex = 2;
        t.setTurn();
        t.onPlayTimeOut(2);
        h.Run(3);
        Assert.Equal(serial, t.turnSerial);
        Assert.Equal(0, h.Log.Lines.Count(l => l.Id is TableHarness.PlayEvent or TableHarness.DrawEvent or TableHarness.TimeOutEvent && l.Time > h.World.Time - 3));
    }
}
