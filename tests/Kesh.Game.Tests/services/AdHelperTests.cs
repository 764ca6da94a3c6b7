/*
 * Runs AdHelper in a World on a manual clock, with the network and the opening of links replaced
 * through its static hooks. Start or StartTitle puts the settings and hooks in place and loads a
 * scene; a test then answers the pending loads through the fake server, steps the world and looks
 * at the scene objects, the impressions, the released creatives and the log. Taps go through the
 * input system, so an ad that covers a control really blocks it. Settings, hooks and events are
 * static, so Dispose and the finally blocks put them back, and the shared collection keeps its
 * tests from running side by side.
 */
using System.Numerics;
using Kesh.Game.Tests.table;
using Kesh.Platform.Input;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.services;

/// <summary>The house ads on the manual clock, against a fake ad server the test answers by hand.</summary>
[Collection("GameStatics")]
public sealed class AdHelperTests : IDisposable
{
    private const string Title = "TitleScene";
    /// <summary>
    /// xUnit makes a new instance for each test, so this catches the settings as they stood before
    /// Start replaces them, for Dispose to put back.
    /// </summary>
    private readonly GameSettings _oldSettings = GameSettings.current;
    private readonly FakeAdServer _server = new();
    private readonly List<Uri> _opened = [];
    private readonly RecordingLog _log = new();
    /// <summary>
    /// Stays null until Start or StartTitle has run; the back-off theory needs neither, which is
    /// why Dispose checks for null.
    /// </summary>
    private World _world = null!;
    /// <summary>
    /// Shows whether an ad blocks the middle of the screen: after one tap there it is 1 if nothing
    /// covered the button and still 0 if something did.
    /// </summary>
    private int _underTaps;

    private AdHelper Ads => AdHelper.myInstance!;

    /// <summary>
    /// Takes settings as key=value and splits at the first equals sign, so "adBannerUnit=bottom-1"
    /// sets adBannerUnit to bottom-1 and a value may itself hold an equals sign. An entry without
    /// one makes the slice throw; a setting that is refused fails the test with the reason given.
    /// </summary>
    private void Start(params string[] settings)
    {
        var s = new GameSettings();
        foreach (var kv in settings)
        {
            var eq = kv.IndexOf('=', StringComparison.Ordinal);
            Assert.True(s.trySet(kv[..eq], kv[(eq + 1)..], out var why), why);
        }

        // Settings and hooks are set before the scene is loaded, because BuildScene creates the
        // helper that works with them.
        GameSettings.current = s;
        AdHelper.networkFactory = () => _server;
        AdHelper.openLink = _opened.Add;
        _world = new World(new WorldOptions { Clock = new ManualClock(1.0 / 60.0), Log = _log, Seed = 3 });
        _log.Now = () => _world.Time;
        _world.Scenes.Register(Title, BuildScene);
        // Both scenes use the same builder, so a move to the table brings a second helper with it
        // and a test can check that just one is left.
        _world.Scenes.Register(GameScenes.GAME_SCENE, BuildScene);
        _world.Scenes.Load(Title);
        _world.Step();
    }

    // A scene with its own copy of the helper and one control in the middle of the screen, under any ad.
    private void BuildScene(World w)
    {
        AdHelperBuilder.Build(w);
        var under = w.CreateObject("Under");
        under.Size = new Vector2(300, 300);
        under.AddComponent<Image>();
        under.AddComponent<Button>().Click += () => _underTaps++;
    }

    /// <summary>
    /// Takes canvas units with the origin in the middle of the screen and y pointing up, so (0, 0)
    /// lands on the button under the ads. The step lets the world handle the tap before the caller
    /// checks its effect.
    /// </summary>
    private void TapAt(float x, float y)
    {
        _world.Input.Tap(InputSystem.ToCanvasPixels(new Vector2(x, y)));
        _world.Step();
    }

    /// <summary>
    /// Taps the object's position instead of calling its handler. The check comes first because a
    /// tap at the place of a hidden object would land on whatever else lies there, and the test
    /// would go on with a wrong result.
    /// </summary>
    private void Tap(SceneObject o)
    {
        Assert.True(o.ActiveInHierarchy, $"{o.Name} is not on screen");
        var p = o.Transform.CanvasPosition;
        TapAt(p.X, p.Y);
    }

    /// <summary>
    /// The path starts at the helper's own root object. Hidden children are found as well, which
    /// lets tests assert that an ad is not active.
    /// </summary>
    private SceneObject Obj(string path) => _world.Find(AdHelper.OBJECT_NAME)!.Find(path)!;

    /// <summary>Starts, lets the start delay pass and serves the first interstitial.</summary>
    private AdCreative StartWithInterstitial(string id = "i1")
    {
        Start();
        // The delay has to pass first, since only then is there a pending load to serve.
        _world.RunFor(AdHelper.START_DELAY + 0.1);
        var c = _server.Pending(AdKind.INTERSTITIAL).Serve(id);
        _world.Step();
        return c;
    }

    /// <summary>
    /// Brackets the delay: 0.2 s short of it nothing has been asked for, and 0.3 s more puts the
    /// clock 0.1 s past it. A rewarded video must not be among the loads, as it is fetched only on
    /// request.
    /// </summary>
    [Fact]
    public void Banner_and_interstitial_are_asked_for_after_the_start_delay_with_the_configured_units()
    {
        Start("adBannerUnit=bottom-1", "adInterstitialUnit=between-1");
        _world.RunFor(AdHelper.START_DELAY - 0.2);
        Assert.Empty(_server.Loads);

        _world.RunFor(0.3);

        // Sorted by kind, so the test does not depend on which of the two is asked for first.
        Assert.Equal([(AdKind.BANNER, "bottom-1"), (AdKind.INTERSTITIAL, "between-1")],
            _server.Loads.Select(l => (l.Kind, l.Unit)).OrderBy(x => x.Kind));
        Assert.DoesNotContain(_server.Loads, l => l.Kind == AdKind.REWARDED);
    }

    [Fact]
    public void The_banner_runs_along_the_bottom_at_full_width_labelled_and_steps_aside_at_a_table()
    {
        Start();
        _world.RunFor(AdHelper.START_DELAY + 0.1);
        // The load is pending but unanswered here, and an empty strip must not show.
        Assert.False(Obj("Banner").ActiveSelf);
        _server.Pending(AdKind.BANNER).Serve("b1");
        _world.Step();

        var banner = Obj("Banner");
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal(World.CanvasWidth, banner.Size.X);
        // The canvas position is the object's centre, so half the height is taken off to get the
        // lower edge, which must meet the bottom of the canvas at minus half its height.
        Assert.Equal(-(World.CanvasHeight / 2f), banner.Transform.CanvasPosition.Y - (banner.Size.Y / 2f), 0.01);
        Assert.Equal("Ad", banner.Find("AdLabel/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("ads/b1", banner.Find("Creative")!.GetComponent<RawImage>()!.Texture!.Path);
        Assert.Equal(["b1"], _server.Impressions);

        // Along the bottom it would lie over the player's hand.
        _world.Scenes.Load(GameScenes.GAME_SCENE);
        _world.Step();
        Assert.False(Obj("Banner").ActiveSelf);
        // The table scene has just built its own helper, yet the static instance and the one in
        // the world must be the same, with a single root of that name.
        Assert.Same(Ads, _world.FindComponent<AdHelper>());
        Assert.Single(_world.Roots, r => r.Name == AdHelper.OBJECT_NAME);

        _world.Scenes.Load(Title);
        _world.Step();
        Assert.True(Obj("Banner").ActiveSelf);
        // After a scene change the helper's object must again come after the roots that the new
        // scene built.
        Assert.Equal(AdHelper.OBJECT_NAME, _world.Roots[^1].Name);
        // Hiding the banner and bringing the same creative back must not count as a second
        // impression.
        Assert.Equal(["b1"], _server.Impressions);
    }

    [Fact]
    public void Showing_the_interstitial_before_any_was_requested_shows_nothing_and_says_so()
    {
        Start();

        // Only one step has passed since the load, well short of the start delay, so there is no
        // request yet. The tap at the end proves that no invisible cover was left over the screen.
        Ads.ShowInterstitial();
        _world.Step();

        Assert.False(Obj("Interstitial").ActiveSelf);
        Assert.Contains(_log.Lines, l => l.Text == AdHelper.NOT_READY);
        Assert.Empty(_server.Impressions);
        TapAt(0, 0);
        Assert.Equal(1, _underTaps);
    }

    [Fact]
    public void Two_round_ends_show_the_loaded_interstitial_then_only_the_one_loaded_after_its_close()
    {
        var first = StartWithInterstitial("i1");
        var closed = 0;
        // A named local function, so that the finally block can remove the same delegate. The
        // event is static, and a handler left on it would go on counting in later tests.
        void OnClosed() => closed++;
        AdHelper.onInterstialAdClosed += OnClosed;
        try
        {
            Ads.ShowInterstitial();
            _world.Step();
            var screen = Obj("Interstitial");
            Assert.True(screen.ActiveInHierarchy);
            Assert.Equal("KESH news: i1", screen.Find("Caption")!.GetComponent<Label>()!.Text);
            Assert.Equal(["i1"], _server.Impressions);

            // Over the results nothing underneath is reached, and the close comes only after its delay.
            TapAt(0, 0);
            Assert.Equal(0, _underTaps);
            Assert.False(screen.Find("Close")!.ActiveSelf);
            // Brackets the close delay like the start delay: still hidden 0.2 s before it, there
            // 0.1 s after it.
            _world.RunFor(AdHelper.INTERSTITIAL_CLOSE_DELAY - 0.2);
            Assert.False(screen.Find("Close")!.ActiveSelf);
            _world.RunFor(0.3);
            Tap(screen.Find("Close")!);

            Assert.False(screen.ActiveSelf);
            Assert.Equal(1, closed);
            Assert.Contains(first, _server.Released);
            // One load from the start and one that closing the ad has asked for by itself; the
            // test made no request.
            Assert.Equal(2, _server.Of(AdKind.INTERSTITIAL).Count());
            TapAt(0, 0);
            Assert.Equal(1, _underTaps);

            // The next round ends before the new one has loaded: nothing.
            Ads.ShowInterstitial();
            _world.Step();
            Assert.False(screen.ActiveSelf);

            _server.Pending(AdKind.INTERSTITIAL).Serve("i2");
            _world.Step();
            Ads.ShowInterstitial();
            _world.Step();
            Assert.True(screen.ActiveSelf);
            Assert.Equal(["i1", "i2"], _server.Impressions);
        }
        finally
        {
            AdHelper.onInterstialAdClosed -= OnClosed;
        }
    }

    [Fact]
    public void A_new_interstitial_request_lets_the_previous_one_go_and_cancels_its_load()
    {
        var first = StartWithInterstitial("i1");

        // Each request replaces the one before. The first creative was already served, so it is
        // released; the second load is still pending, so it is cancelled. With the one from the
        // start that makes three loads.
        Ads.RequestInterstitial();
        var second = _server.Pending(AdKind.INTERSTITIAL);
        Ads.RequestInterstitial();

        Assert.Contains(first, _server.Released);
        Assert.True(second.Cancelled);
        Assert.Equal(3, _server.Of(AdKind.INTERSTITIAL).Count());
    }

    [Fact]
    public void A_failed_load_is_tried_again_later_and_later_until_one_succeeds()
    {
        Start();
        _world.RunFor(AdHelper.START_DELAY + 0.1);
        // A function and not a number, so each use counts the loads anew.
        var loads = () => _server.Of(AdKind.INTERSTITIAL).Count();
        _server.Pending(AdKind.INTERSTITIAL).Fail("connection refused");
        _world.Step();

        // 5 s, then 10 s, then 20 s.
        foreach (var wait in new[] { 5.0, 10.0, 20.0 })
        {
            var before = loads();
            // Each round checks that nothing is loaded 0.2 s before the wait is over and exactly
            // one load 0.1 s after it.
            _world.RunFor(wait - 0.2);
            Assert.Equal(before, loads());
            _world.RunFor(0.3);
            Assert.Equal(before + 1, loads());
            // The load that follows the 20 s wait is left pending, so that it can be served below.
            if (wait < 20)
            {
                _server.Pending(AdKind.INTERSTITIAL).Fail("not an image");
                _world.Step();
            }
        }

        _server.Pending(AdKind.INTERSTITIAL).Serve("late");
        _world.Step();
        Ads.ShowInterstitial();
        _world.Step();
        Assert.True(Obj("Interstitial").ActiveSelf);
        // Three loads have failed by now: the one before the loop and two inside it.
        Assert.Equal(3, _log.Count(2));

        // A success starts the back-off afresh.
        _world.RunFor(AdHelper.INTERSTITIAL_CLOSE_DELAY + 0.1);
        Tap(Obj("Interstitial/Close"));
        _server.Pending(AdKind.INTERSTITIAL).Fail();
        _world.Step();
        var afterClose = loads();
        // A fourth failure in a row would wait 40 s. That the load comes after FIRST_RETRY shows
        // that the success set the failure count back.
        _world.RunFor(AdHelper.FIRST_RETRY + 0.1);
        Assert.Equal(afterClose + 1, loads());
    }

    /// <summary>
    /// The wait is 5 s doubled for each failure after the first: the fourth gives 5 x 8 = 40. The
    /// seventh would give 5 x 64 = 320 and is held at 300. A count of 40 checks that the cap also
    /// holds where a doubled 32-bit integer would have overflowed.
    /// </summary>
    [Theory]
    [InlineData(1, 5f)]
    [InlineData(2, 10f)]
    [InlineData(4, 40f)]
    [InlineData(7, 300f)]
    [InlineData(40, 300f)]
    public void The_back_off_doubles_up_to_five_minutes(int failures, float seconds) =>
        Assert.Equal(seconds, AdHelper.retryDelay(failures));

    [Fact]
    public void A_rewarded_video_that_reports_its_reward_twice_rewards_once()
    {
        Start();
        var rewards = 0;
        void OnReward() => rewards++;
        AdHelper.onRewardChips += OnReward;
        try
        {
            Ads.RequestRewardVideoAds();
            _server.Pending(AdKind.REWARDED).Serve("r1", length: 5);
            _world.Step();
            Ads.ShowRewardAds();
            // The reward is reported twice by hand, and then the clock runs past the 5 s video as
            // a further chance to pay; the sum must still be one.
            Ads.onAdRewarded(1);
            Ads.onAdRewarded(1);
            _world.RunFor(6);

            Assert.Equal(1, rewards);
        }
        finally
        {
            AdHelper.onRewardChips -= OnReward;
        }
    }

    [Fact]
    public void The_rewarded_video_counts_down_and_rewards_only_when_it_runs_to_the_end()
    {
        Start();
        var rewards = 0;
        var ready = 0;
        void OnReward() => rewards++;
        void OnReady() => ready++;
        AdHelper.onRewardChips += OnReward;
        AdHelper.onRewardAdsReady += OnReady;
        try
        {
            // Asked for three times: one load, one ready.
            Ads.RequestRewardVideoAds();
            Ads.RequestRewardVideoAds();
            _server.Pending(AdKind.REWARDED).Serve("r1", length: 5);
            _world.Step();
            // This third request comes when the video is already loaded, so it must neither load
            // again nor raise the ready event a second time.
            Ads.RequestRewardVideoAds();
            _world.Step();
            Assert.Single(_server.Of(AdKind.REWARDED));
            Assert.Equal(1, ready);

            // Closed early: no reward, and the next one is loaded.
            Ads.ShowRewardAds();
            _world.RunFor(2);
            var screen = Obj("Rewarded");
            // 2 s of the 5 s video have run, which leaves 3.
            Assert.Equal("Reward in 3 s", screen.Find("Countdown")!.GetComponent<Label>()!.Text);
            Assert.Equal(AdHelper.REWARD_CLOSE_EARLY, screen.Find("Close/Label")!.GetComponent<Label>()!.Text);
            Tap(screen.Find("Close")!);
            // Runs well past the point where the video would have ended, to show that a closed one
            // does not pay later.
            _world.RunFor(10);
            Assert.Equal(0, rewards);
            Assert.False(screen.ActiveSelf);
            Assert.Equal(2, _server.Of(AdKind.REWARDED).Count());

            // Run to the end: one reward, then a plain close.
            _server.Pending(AdKind.REWARDED).Serve("r2", length: 5);
            _world.Step();
            Assert.Equal(2, ready);
            Ads.ShowRewardAds();
            // 4.8 s is just short of the 5 s length and 0.4 s more is just past it, so the reward
            // is pinned to the end of the video.
            _world.RunFor(4.8);
            Assert.Equal(0, rewards);
            _world.RunFor(0.4);
            Assert.Equal(1, rewards);
            Assert.Equal("Close", screen.Find("Close/Label")!.GetComponent<Label>()!.Text);
            Assert.False(screen.Find("Countdown")!.ActiveSelf);
            Tap(screen.Find("Close")!);
            Assert.Equal(1, rewards);
            Assert.Equal(["r1", "r2"], _server.Impressions);
        }
        finally
        {
            AdHelper.onRewardChips -= OnReward;
            AdHelper.onRewardAdsReady -= OnReady;
        }
    }

    /// <summary>
    /// Only absolute http and https addresses may be opened. On Unix .NET reads a path with a
    /// leading slash as an absolute file address, so the scheme has to be checked as well as the
    /// form.
    /// </summary>
    [Theory]
    [InlineData("https://kesh.example/online", true)]
    [InlineData("http://127.0.0.1:5180/news", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://kesh.example/a", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    public void A_click_opens_only_http_and_https_addresses(string click, bool opens)
    {
        Start();
        _world.RunFor(AdHelper.START_DELAY + 0.1);
        _server.Pending(AdKind.BANNER).Serve("b1", click);
        _world.Step();

        Tap(Obj("Banner/Creative"));

        // The Uri is built only in the cases that open, as the constructor would throw on the
        // empty text. A click that opens nothing must not be reported to the server either.
        Assert.Equal(opens ? [new Uri(click)] : [], _opened);
        Assert.Equal(opens ? ["b1"] : [], _server.Clicks);
    }

    [Fact]
    public void With_ads_switched_off_nothing_is_requested_or_shown()
    {
        Start("adsEnabled=false");
        // Far longer than the start delay, so the automatic requests would have been made by now;
        // the explicit calls below must be ignored too.
        _world.RunFor(60);
        Ads.RequestBanner();
        Ads.RequestInterstitial();
        Ads.RequestRewardVideoAds();
        Ads.ShowInterstitial();
        Ads.ShowRewardAds();
        _world.Step();

        Assert.Empty(_server.Loads);
        Assert.False(Obj("Banner").ActiveSelf);
        Assert.False(Obj("Interstitial").ActiveSelf);
        // Switched off is not the same as not loaded: Show has to return without the message.
        Assert.DoesNotContain(_log.Lines, l => l.Text == AdHelper.NOT_READY);
        TapAt(0, 0);
        Assert.Equal(1, _underTaps);
    }

    [Fact]
    public void The_next_scene_does_not_start_under_the_interstitial_of_the_round_before()
    {
        StartWithInterstitial("i1");
        Ads.ShowInterstitial();
        _world.Step();
        Assert.True(Obj("Interstitial").ActiveSelf);

        _world.Scenes.Load(GameScenes.GAME_SCENE);
        _world.Step();
        // The interstitial was never closed by a tap, so the scene change itself must take it
        // down, or it would swallow the first taps at the table.
        Assert.False(Obj("Interstitial").ActiveSelf);
        TapAt(0, 0);
        Assert.Equal(1, _underTaps);
        // Closed as if by hand: the next one is asked for.
        Assert.Equal(2, _server.Of(AdKind.INTERSTITIAL).Count());
    }

    /// <summary>The real title scene with the house ads, after the start delay (nothing served yet).</summary>
    private World StartTitle()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(1.0 / 60.0), Log = _log, Seed = 3 });
        AdHelper.networkFactory = () => _server;
        GameSettings.current = new GameSettings();
        TitleSceneBuilder.Register(world);
        world.Scenes.Load(TitleScene.TITLE_SCENE);
        // Obj, Tap and Dispose all work on this field, so it must point to the title's world
        // before a test uses them.
        _world = world;
        world.RunFor(AdHelper.START_DELAY + 0.1);
        return world;
    }

    [Fact]
    public void The_players_switch_on_the_title_takes_the_banner_and_the_interstitial_away_and_brings_them_back()
    {
        var world = StartTitle();
        _server.Pending(AdKind.BANNER).Serve("b1");
        _server.Pending(AdKind.INTERSTITIAL).Serve("i1");
        world.Step(2);
        // The profile page comes first, and the ads button is visible only after it has been left.
        Tap(world.Find("TitleScreen")!.Find("ProfileLayout/ContinueBtn")!);
        world.Step();
        var button = world.Find("TitleScreen")!.Find("TitleLayout/AdsBtn")!;
        Assert.True(button.ActiveInHierarchy);
        Assert.True(Obj("Banner").ActiveSelf);

        Tap(button);
        world.Step();
        Assert.False(PreferenceManager.showAds);
        Assert.False(Obj("Banner").ActiveSelf);
        Assert.Equal(TitleScene.ADS_OFF, button.Find("Text")!.GetComponent<Label>()!.Text);
        Ads.ShowInterstitial();
        world.Step();
        Assert.False(Obj("Interstitial").ActiveSelf);
        Assert.DoesNotContain(_log.Lines, l => l.Text == AdHelper.NOT_READY);

        Tap(button);
        world.Step();
        Assert.True(PreferenceManager.showAds);
        Assert.True(Obj("Banner").ActiveSelf);
        // Nothing has been served since the switch went off, so what shows now is the creative
        // loaded before; the switch hides ads without dropping them.
        Ads.ShowInterstitial();
        world.Step();
        Assert.True(Obj("Interstitial").ActiveSelf);
    }

    [Fact]
    public void While_a_banner_shows_the_title_screen_is_drawn_above_it()
    {
        var world = StartTitle();
        var layout = world.Find("TitleScreen")!.Find("TitleLayout")!;
        var rules = layout.Find("RulesBtn")!;
        // Takes the middle of the lower edge in the object's own space through its full transform,
        // so that the scale and place of its parents count.
        float Bottom(SceneObject o) => Vector3.Transform(new Vector3(0, -o.Size.Y / 2, 0), o.Transform.LocalToCanvas).Y;
        // Checks the premise: without a banner the button does reach into the strip. If the layout
        // changed so that it no longer did, the check below would pass without proving anything.
        Assert.True(Bottom(rules) < -(World.CanvasHeight / 2f) + AdHelperBuilder.BANNER_HEIGHT, "the button should reach into the strip");

        _server.Pending(AdKind.BANNER).Serve("b1");
        world.Step(2);
        Assert.True(AdHelper.isBannerShowing(world));
        var strip = -(World.CanvasHeight / 2f) + AdHelperBuilder.BANNER_HEIGHT;
        foreach (var o in new[] { rules, layout.Find("Version")!, world.Find("TitleScreen")!.Find("ProfileLayout/Panel")! })
        {
            // Half a canvas unit of leeway allows for rounding in the transforms.
            Assert.True(Bottom(o) >= strip - 0.5f, $"{o.Name} reaches down to {Bottom(o)}, into the banner's strip above {strip}");
        }
    }

    public void Dispose()
    {
        AdHelper.networkFactory = null;
        AdHelper.openLink = null;
        GameSettings.current = _oldSettings;
        if (_world is not null)
        {
            // Loops over a copy, so that destroying a root cannot disturb the loop if it changes
            // the list.
            foreach (var root in _world.Roots.ToArray())
            {
                root.Destroy();
            }
        }
    }
}
