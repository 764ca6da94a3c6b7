/*
 * Exercises the sound manager and the effects and music switches against a recording audio
 * backend, so that a play or stop can be checked by clip, player, volume and loop. Most tests
 * build a Rig, which makes a world with preferences, manager and toggles in that order, then call
 * the manager or click a switch and read the recorded events. The preference store and the live
 * manager are statics, so the class swaps in its own store for each test and puts the old one back
 * afterwards.
 */
using Kesh.Platform.Audio;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.Storage;
using Kesh.Platform.Time;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.screens;

/// <summary>
/// Sharing a collection with the title tests keeps them from running side by side, since they all
/// write PreferenceManager.Store.
/// </summary>
[Collection("GameStatics")]
public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store that was in
    /// place before the swap.
    /// </summary>
    private readonly IKeyValueStore _savedStore = PreferenceManager.Store;
    private readonly MemoryKeyValueStore _store = new();

    public SoundTests() => PreferenceManager.Store = _store;

    public void Dispose()
    {
        PreferenceManager.Store = _savedStore;
        // Left set, the static would still point at a manager from this test's world when the next
        // test builds its own.
        SoundManager.myInstance = null;
    }

    private sealed class Rig
    {
        public Rig(PlaceholderResources? resources = null)
        {
            Audio = new RecordingAudioBackend();
            World = new World(new WorldOptions { Clock = new ManualClock(1 / 60.0), Audio = Audio, Resources = resources, Seed = 1 });
            // The preferences come first, as in the first scene: their first-launch set-up runs on creation.
            World.CreateObject("Prefs").AddComponent<PreferenceManager>();
            Manager = SoundManagerBuilder.Build(World)!;
            Toggle = SoundManagerBuilder.BuildToggles(World.CreateObject("Canvas"), default);
            World.Step();
        }

        public World World { get; }

        public RecordingAudioBackend Audio { get; }

        public SoundManager Manager { get; }

        public SoundToggle Toggle { get; }

        /// <summary>
        /// Filters anew on each read, so a list taken earlier does not grow. Stops are left out,
        /// which lets Assert.Single count starts alone.
        /// </summary>
        public List<AudioEvent> Plays => Audio.Events.Where(e => e.Kind == AudioEventKind.Play).ToList();

        public string? Picture(Image? i) => i?.Sprite?.Path;
    }

    // The method, the clip, and the player it must sound on.
    [Theory]
    [InlineData("playSfx", 0, SoundManagerBuilder.MAIN_PLAYER)]
    [InlineData("playSfx", 1, SoundManagerBuilder.MAIN_PLAYER)]
    [InlineData("playSfxEx", 1, SoundManagerBuilder.SECOND_PLAYER)]
    [InlineData("playSfxEx", 2, SoundManagerBuilder.SECOND_PLAYER)]
    [InlineData("playSfxEx", 3, SoundManagerBuilder.SECOND_PLAYER)]
    [InlineData("playSfxEx", 4, SoundManagerBuilder.SECOND_PLAYER)]
    [InlineData("playSfxEx", 5, SoundManagerBuilder.SECOND_PLAYER)]
    [InlineData("playSfxEx", 6, SoundManagerBuilder.SECOND_PLAYER)]
    [InlineData("playSfxEx", 7, SoundManagerBuilder.SECOND_PLAYER)]
    [InlineData("playSfxEx", 8, SoundManagerBuilder.SECOND_PLAYER)]
    [InlineData("playSfxEx2", 5, SoundManagerBuilder.THIRD_PLAYER)]
    public void EachEffectSoundsOnceOnItsPlayer(string method, int clip, string player)
    {
        var rig = new Rig();
        Action<int> play = method switch
        {
            "playSfx" => rig.Manager.playSfx,
            "playSfxEx" => rig.Manager.playSfxEx,
            _ => rig.Manager.playSfxEx2,
        };
        play(clip);

        var e = Assert.Single(rig.Plays);
        Assert.Equal(player, e.PlayerName);
        Assert.Equal(SoundManagerBuilder.sfxPath(clip), e.ClipPath);
        Assert.False(e.Loop);
    }

    [Fact]
    public void AClipReplacesTheOneOnItsPlayerAndPlaysAlongsideTheOthers()
    {
        var rig = new Rig();
        var m = rig.Manager;
        m.playSfx(1);
        m.playSfxEx(7);
        m.playSfxEx2(5);
        m.playBG(0);
        Assert.True(m.mAudioSrc!.IsPlaying && m.mAudioSrcSplSfx!.IsPlaying && m.mAudioSrcSpl2Sfx!.IsPlaying && m.mBgAudioSrc!.IsPlaying);

        // Clip 0 takes the main player over from clip 1, while clip 7 on the second player is
        // untouched.
        m.playSfx(0);
        Assert.Equal(SoundManagerBuilder.sfxPath(0), m.mAudioSrc.Clip!.Path);
        Assert.Equal(SoundManagerBuilder.sfxPath(7), m.mAudioSrcSplSfx.Clip!.Path);
        Assert.True(m.mAudioSrcSplSfx.IsPlaying);
    }

    [Fact]
    public void WithEffectsOffNoEffectPlaysButTheMusicDoes()
    {
        var rig = new Rig();
        PreferenceManager.isSFXEnabled = false;
        // Tries each clip on all three effect methods, so one that ignores the switch is caught
        // whichever clip it is given.
        for (var clip = 0; clip < SoundManagerBuilder.SFX_COUNT; clip++)
        {
            rig.Manager.playSfx(clip);
            rig.Manager.playSfxEx(clip);
            rig.Manager.playSfxEx2(clip);
        }

        Assert.Empty(rig.Plays);
        rig.Manager.playBG(0);
        var music = Assert.Single(rig.Plays);
        Assert.Equal(SoundManagerBuilder.MUSIC_PLAYER, music.PlayerName);
        // The usual music volume shows that the effects switch does not reach the music, which has
        // a preference of its own.
        Assert.Equal(SoundManager.BG_VOLUME, music.Volume);
    }

    [Fact]
    public void TheEffectsSwitchClicksGoingOffButNotComingBackOn()
    {
        var rig = new Rig();
        var t = rig.Toggle;
        Assert.Equal(SoundToggle.SFX_ON, rig.Picture(t.mSfxToggle));
        Assert.Same(rig.Manager, t.mSoundMgr);

        // Clicks through the Button so that its wiring is covered too. Clip 0 has to start before
        // the preference goes off, since playSfx is mute once it is.
        t.mSfxToggle!.SceneObject.GetComponent<Button>()!.SimulateClick();
        var tap = Assert.Single(rig.Plays);
        Assert.Equal((SoundManagerBuilder.MAIN_PLAYER, SoundManagerBuilder.sfxPath(0)), (tap.PlayerName, tap.ClipPath));
        Assert.False(PreferenceManager.isSFXEnabled);
        Assert.Equal(SoundToggle.SFX_OFF, rig.Picture(t.mSfxToggle));

        t.toggleSfx();
        // Still the one play from before: switching back on adds no click.
        Assert.Single(rig.Plays);
        Assert.True(PreferenceManager.isSFXEnabled);
        Assert.Equal(SoundToggle.SFX_ON, rig.Picture(t.mSfxToggle));
    }

    [Fact]
    public void MusicOffStopsTheMusicAndStaysOffAfterARestart()
    {
        var rig = new Rig();
        var announced = new List<bool>();
        // What the screens that own the music do with the announcement.
        Action<bool> screen = v =>
        {
            announced.Add(v);
            if (v)
            {
                SoundManager.myInstance?.playBG(0);
            }
            else
            {
                SoundManager.myInstance?.stopBGSound();
            }
        };
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails; otherwise it would go on answering toggles in later tests.
        SoundToggle.onToggleBg += screen;
        try
        {
            rig.Manager.playBG(0);
            Assert.True(rig.Manager.mBgAudioSrc!.IsPlaying);

            rig.Toggle.mBgToggle!.SceneObject.GetComponent<Button>()!.SimulateClick();
            Assert.Equal([false], announced);
            Assert.False(rig.Manager.mBgAudioSrc.IsPlaying);
            Assert.Contains(rig.Audio.Events, e => e.Kind == AudioEventKind.Stop && e.PlayerName == SoundManagerBuilder.MUSIC_PLAYER);
            Assert.Equal(SoundToggle.SOUND_OFF, rig.Picture(rig.Toggle.mBgToggle));
            // The fallback of 1 makes a key that was never written fail here as well.
            Assert.Equal(0, _store.GetInt("isSoundEnabled", 1));

            // A new run over the same store: the first-launch set-up must not switch the music back on.
            var again = new Rig();
            Assert.NotSame(rig.Manager, again.Manager);
            Assert.False(PreferenceManager.isBgSoundEnabled);
            Assert.Equal(SoundToggle.SOUND_OFF, again.Picture(again.Toggle.mBgToggle));
            again.Manager.playBG(0);
            // With the music off, playBG still starts the clip but at volume 0, so a play is
            // recorded.
            Assert.Equal(0f, again.Plays.Single().Volume);

            again.Toggle.toggleBG();
            Assert.Equal([false, true], announced);
            // Last skips the silent start above. The restart comes at BG_VOLUME, so the preference
            // must already be on when the announcement makes the handler call playBG.
            var restart = again.Audio.PlaysOn(SoundManagerBuilder.MUSIC_PLAYER).Last();
            Assert.Equal((SoundManagerBuilder.musicPath(0), SoundManager.BG_VOLUME, true), (restart.ClipPath, restart.Volume, restart.Loop));
            Assert.Equal(SoundToggle.SOUND_ON, again.Picture(again.Toggle.mBgToggle));
        }
        finally
        {
            SoundToggle.onToggleBg -= screen;
        }
    }

    [Fact]
    public void OneManagerLivesThroughSceneLoadsAndTheMusicGoesOn()
    {
        var rig = new Rig();
        var w = rig.World;
        // Both scenes call Build again, so each load is a chance for a second manager to appear
        // beside the surviving one.
        w.Scenes.Register("Title", static world => SoundManagerBuilder.Build(world));
        w.Scenes.Register("Table", static world =>
        {
            SoundManagerBuilder.Build(world);
            world.CreateObject("Canvas");
        });
        var first = rig.Manager;
        first.playBG(0);

        w.Scenes.Load("Table");
        w.Step();
        w.Scenes.Load("Title");
        w.Step(5);

        var managers = w.Roots.Where(o => o.Name == SoundManager.OBJECT_NAME && !o.IsDestroyed).ToList();
        Assert.Single(managers);
        Assert.Same(first, SoundManager.myInstance);
        Assert.False(first.IsDestroyed);
        // One recorded start over two loads means the music was carried across, not begun again.
        Assert.Single(rig.Audio.PlaysOn(SoundManagerBuilder.MUSIC_PLAYER));
        Assert.True(first.mBgAudioSrc!.IsPlaying);
    }

    [Fact]
    public void MissingClipsAndPlayersAreSkipped()
    {
        // Two ways to have nothing to play: clips marked missing (effect 3, music 0) and indices
        // that must be ignored (effects 9 and -1, music 1).
        var res = new PlaceholderResources();
        res.MarkMissing(SoundManagerBuilder.sfxPath(3));
        res.MarkMissing(SoundManagerBuilder.musicPath(0));
        var rig = new Rig(res);
        rig.Manager.playSfxEx(3);
        rig.Manager.playSfx(9);
        rig.Manager.playSfx(-1);
        rig.Manager.playBG(0);
        rig.Manager.playBG(1);
        Assert.Empty(rig.Plays);

        // A manager set up without players, and toggles with no manager in the scene: silent, no failure.
        SoundManager.myInstance!.SceneObject.Destroy();
        var bare = rig.World.CreateObject("Bare").AddComponent<SoundManager>();
        Assert.Same(bare, SoundManager.myInstance);
        bare.playSfx(0);
        bare.playBG(0);
        bare.stop();
        bare.stopBGSound();
        Assert.Empty(rig.Plays);

        var lone = SoundManagerBuilder.BuildToggles(rig.World.CreateObject("Canvas2"), default);
        rig.World.Step();
        lone.toggleSfx();
        // The switch does not pick up the manager on the object named Bare, yet it still flips the
        // preference, which was on until this one toggle.
        Assert.Null(lone.mSoundMgr);
        Assert.False(PreferenceManager.isSFXEnabled);
        Assert.Empty(rig.Plays);
    }
}
