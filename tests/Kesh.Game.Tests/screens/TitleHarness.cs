using System.Numerics;
using Kesh.Platform.Audio;
using Kesh.Platform.Facts;
using Kesh.Platform.Input;
using Kesh.Platform.Scene;
using Kesh.Platform.Storage;
using Kesh.Platform.Time;
using Kesh.Platform.UI;

namespace Kesh.Game.Tests.screens;

/// <summary>
/// One start of the game on the title scene, headless on the manual clock, over a preference store that a
/// later start can share. The table scenes are stand-ins unless the real ones are asked for; every tap goes
/// through the input system at the centre of the named object, so a control hidden or covered is not reached.
/// </summary>
internal sealed class TitleHarness : IDisposable
{
    private readonly Func<(string name, int avatar)> _oldProfile = GameScene.localProfile;

    public TitleHarness(MemoryKeyValueStore? store = null, bool online = true, bool realTables = false, Action<World>? before = null,
        IGlyphCoverage? glyphs = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        PreferenceManager.Store = Store;
        Constants.reset();
        Facts = new FixedPlatformFacts { IsNetworkReachable = online, Version = "2.3.4" };
        World = new World(new WorldOptions { Clock = new ManualClock(1.0 / 60.0), Facts = Facts, Audio = Audio, Seed = 11, Glyphs = glyphs });
        TitleSceneBuilder.Register(World);
        if (realTables)
        {
            GameScenes.Register(World);
        }
        else
        {
            World.Scenes.Register(GameScenes.GAME_SCENE, static w => w.CreateObject("StandInTable"));
            World.Scenes.Register(GameScenes.GAME_SCENE_2P, static w => w.CreateObject("StandInTable"));
        }

        World.Scenes.Loaded += name => Loaded.Add(name);
        before?.Invoke(World);
        World.Scenes.Load(TitleScene.TITLE_SCENE);
        World.Step();
    }

    public World World { get; }

    public MemoryKeyValueStore Store { get; }

    public RecordingAudioBackend Audio { get; } = new();

    public FixedPlatformFacts Facts { get; }

    public List<string> Loaded { get; } = [];

    /// <summary>The table scenes loaded since the title scene.</summary>
    public IEnumerable<string> Tables => Loaded.Where(static n => n != TitleScene.TITLE_SCENE);

    public TitleScene Title => World.FindComponent<TitleScene>() ?? throw new InvalidOperationException("no title screen");

    public ProfileSelector Editor => Title.mProfileLayout!.GetComponent<ProfileSelector>()!;

    public Label NameLabel => Title.mProfileName!;

    /// <summary>A store as a player leaves it after setting a profile and playing once.</summary>
    public static MemoryKeyValueStore ReturningPlayer(string name = "Mara", int avatar = 5)
    {
        var store = new MemoryKeyValueStore();
        PreferenceManager.Store = store;
        PreferenceManager.SetupGamePreferenceOnFirstLaunch();
        PreferenceManager.playerName = name;
        PreferenceManager.profileID = avatar;
        PreferenceManager.isProfilePicChanged = true;
        PreferenceManager.isProfileSet = true;
        PreferenceManager.isFirstLaunch = false;
        return store;
    }

    public SceneObject Obj(string path) =>
        World.Find("TitleScreen")?.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");

    public bool Shown(string path) => Obj(path).ActiveInHierarchy;

    /// <summary>Taps the centre of an object, then lets half a second pass for the dialogs' tweens.</summary>
    public void Tap(string path)
    {
        var o = Obj(path);
        Assert.True(o.ActiveInHierarchy, $"'{path}' is not on screen");
        var p = o.Transform.CanvasPosition;
        World.Input.Tap(InputSystem.ToCanvasPixels(new Vector2(p.X, p.Y)));
        World.RunFor(0.5);
    }

    /// <summary>Focuses a field by tapping it, clears it, types, and ends the edit with Enter.</summary>
    public void Type(string path, string text)
    {
        Fill(path, text);
        World.Input.PressEnter();
        World.Step();
    }

    /// <summary>Focuses a field by tapping it, clears it and types, leaving the field focused.</summary>
    public void Fill(string path, string text)
    {
        Tap(path);
        var field = Obj(path).GetComponent<InputField>()!;
        Assert.True(field.IsFocused);
        for (var i = field.Text.Length; i > 0; i--)
        {
            World.Input.PressBackspace();
        }

        World.Input.TypeText(text);
        World.Step();
    }

    public void Back()
    {
        World.Input.PressBack();
        World.Step();
    }

    /// <summary>Runs a script of steps: "back", "type:path=text" (ends with Enter), "fill:path=text", or a path to tap.</summary>
    public void Run(IEnumerable<string> steps)
    {
        foreach (var step in steps)
        {
            if (step == "back")
            {
                Back();
                World.RunFor(0.5);
            }
            else if (step.StartsWith("type:", StringComparison.Ordinal))
            {
                var eq = step.IndexOf('=', StringComparison.Ordinal);
                Type(step[5..eq], step[(eq + 1)..]);
            }
            else if (step.StartsWith("fill:", StringComparison.Ordinal))
            {
                var eq = step.IndexOf('=', StringComparison.Ordinal);
                Fill(step[5..eq], step[(eq + 1)..]);
            }
            else
            {
                Tap(step);
            }
        }
    }

    public void Dispose()
    {
        foreach (var root in World.Roots.ToArray())
        {
            root.Destroy();
        }

        SoundManager.myInstance = null;
        FBManager.myInstance = null;
        FBManager.clientFactory = null;
        TitleScene.resetSessionNotice();
        GameScene.localProfile = _oldProfile;
        Constants.reset();
        PreferenceManager.Store = new MemoryKeyValueStore();
    }
}
