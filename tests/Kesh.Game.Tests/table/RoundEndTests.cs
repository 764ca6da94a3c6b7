using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;
using C = Kesh.Game.Constants.CARD_COLORS;

namespace Kesh.Game.Tests.table;

/// <summary>The end of a round, what follows it, and the table's dialogs.</summary>
[Collection("GameStatics")]
public class RoundEndTests
{
    private sealed class RecordingServices : Component, ITableSound, ITableAds
    {
        public List<(string What, double At)> Calls { get; } = [];

        public void playSfx(int clip) => Calls.Add(($"sfx {clip}", World.Time));

        public void playSfxEx(int clip) => Calls.Add(($"sfxEx {clip}", World.Time));

        public void playSfxEx2(int clip) => Calls.Add(($"sfxEx2 {clip}", World.Time));

        public void playBG(int track) => Calls.Add(($"bg {track}", World.Time));

        public void stopBGSound() => Calls.Add(("bg off", World.Time));

        public void ShowInterstitial() => Calls.Add(("interstitial", World.Time));
    }

    private static TableHarness WithServices(out RecordingServices services, bool autoPlay = false, int seats = 4)
    {
        var h = new TableHarness(seats, 61, autoPlay);

        // The scene's own sound manager steps aside so the table finds the recording one by the same name.
        var real = h.World.Find("SoundMgr")!;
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
        var landed = h.World.Time + 0.3;
        Assert.True(h.RunUntil(() => h.WinOrder is not null, 3));
        var over = h.World.Time;
        Assert.Equal(landed + 1, over, 0.03);
        h.Run(1.5);

        Assert.Equal([1, 3, 4, 2], h.WinOrder!);
        Assert.True(t.mIsGameOver);
        Assert.Equal(over + 0.5, sound.Calls.Single(c => c.What == "sfxEx 4").At, 0.03);
        Assert.DoesNotContain(sound.Calls, c => c.What == "sfxEx 3");
        Assert.Equal(over + 1, ads.Calls.Single(c => c.What == "interstitial").At, 0.03);
        Assert.True(t.mResultScreen!.ActiveSelf);
        Assert.Equal([1, 3, 4, 2], t.mResultScreen.GetComponent<ResultScreen>()!.mPlayers.Select(p => p.mID));
        Assert.All(t.mProfileGlows, g => Assert.False(g.ActiveSelf));
        Assert.All(t.mTimers, o => Assert.False(o.GetComponent<Timer>()!.coolingDown));
        Assert.False(t.mChatIcon!.ActiveSelf);
    }

    [Fact]
    public void EqualHandsKeepSeatOrderInTheRanking()
    {
        var players = new List<Player>();
        int[] counts = [3, 0, 3, 1];
        for (var i = 0; i < 4; i++)
        {
            var p = new Player { mID = i + 1, mSeatID = i };
            for (var k = 0; k < counts[i]; k++)
            {
                p.mCards.Add(null!);
            }

            players.Add(p);
        }

        GameScene.rankPlayers(players);
        Assert.Equal([1, 3, 0, 2], players.Select(p => p.mSeatID));
    }

    [Fact]
    public void AnUnattendedTableStartsAFreshRoundAfterTheResults()
    {
        using var h = new TableHarness(3, 62, autoPlay: true);
        var first = h.Table;
        Assert.True(h.RunRound());
        Assert.True(h.RunUntil(() => h.World.FindComponent<GameScene>() != first && h.World.FindComponent<GameScene>() is not null, GameScene.autoPlayContinueDelay + 1));
        var second = h.World.FindComponent<GameScene>()!;
        Assert.Equal(GameScenes.GAME_SCENE, h.World.Scenes.Current);
        Assert.True(h.RunUntil(() => h.RoundsFinished == 2, 3600));
        Assert.True(first.IsDestroyed);
        Assert.Equal(3, second.mPlayers.Count);
    }

    [Fact]
    public void ContinuingGoesToTheTitleSceneWhenThereIsOneAndASecondTapChangesNothing()
    {
        using var h = new TableHarness(4, 63, autoPlay: false);
        var titleLoads = 0;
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
        var cont = t.mResultScreen!.GetComponent<ResultScreen>()!.mContinueBtn!.GetComponent<Button>()!;
        cont.SimulateClick();
        cont.SimulateClick();
        h.World.Step(2);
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
        Assert.Equal(1f, t.mQuitDlg.Find("dlg")!.Transform.LocalScale.X, 3);
        h.World.Input.PressBack();
        h.Run(0.4);
        Assert.False(t.mQuitDlg.ActiveSelf);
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
        var yes = t.mQuitDlg.Find("dlg/Yes")!.GetComponent<Button>()!;
        yes.SimulateClick();
        yes.SimulateClick();
        h.World.Step();
        Assert.True(t.IsDestroyed);
        var fresh = h.World.FindComponent<GameScene>();
        Assert.NotNull(fresh);
        Assert.NotSame(t, fresh);
    }
}
