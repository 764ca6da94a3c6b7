using System.Globalization;
using System.Numerics;
using Kesh.Platform.Audio;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// Lays out the sound manager and the sound switches as a scene file would. Every scene may build the
/// manager: the first one stays for the whole run, later copies remove themselves.
/// </summary>
public static class SoundManagerBuilder
{
    public const int SFX_COUNT = 9;
    public const int BG_COUNT = 1;

    // Object names of the four players; a recording backend reports plays by them.
    public const string MAIN_PLAYER = "AudioSrc";
    public const string MUSIC_PLAYER = "BgAudioSrc";
    public const string SECOND_PLAYER = "AudioSrcSplSfx";
    public const string THIRD_PLAYER = "AudioSrcSpl2Sfx";

    public static string sfxPath(int clip) => "sfx/" + clip.ToString(CultureInfo.InvariantCulture);

    public static string musicPath(int track) => "music/" + track.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds "SoundMgr" at the root and returns the live manager: this one, or the one already running.</summary>
    public static SoundManager? Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var res = world.Resources;
        var root = world.CreateObject(SoundManager.OBJECT_NAME);
        var main = player(root, MAIN_PLAYER);
        var music = player(root, MUSIC_PLAYER);
        var second = player(root, SECOND_PLAYER);
        var third = player(root, THIRD_PLAYER);
        root.AddComponent<SoundManager>(m =>
        {
            m.mSFX = load(res, SFX_COUNT, sfxPath);
            m.mBGClips = load(res, BG_COUNT, musicPath);
            m.mAudioSrc = main;
            m.mBgAudioSrc = music;
            m.mAudioSrcSplSfx = second;
            m.mAudioSrcSpl2Sfx = third;
        });
        return SoundManager.myInstance;
    }

    /// <summary>
    /// The two switches side by side under <paramref name="parent"/>: effects ("SfxToggle") on the left,
    /// music ("BgToggle") on the right, each a tappable picture.
    /// </summary>
    public static SoundToggle BuildToggles(SceneObject parent, Vector3 at, float buttonSize = 64f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var holder = parent.CreateChild("SoundToggles");
        holder.Size = new Vector2((buttonSize * 2) + 16, buttonSize);
        holder.Transform.LocalPosition = at;
        var half = (buttonSize / 2) + 8;
        var sfx = toggleButton(holder, "SfxToggle", new Vector3(-half, 0, 0), buttonSize);
        var bg = toggleButton(holder, "BgToggle", new Vector3(half, 0, 0), buttonSize);
        var toggle = holder.AddComponent<SoundToggle>(t =>
        {
            t.mSfxToggle = sfx;
            t.mBgToggle = bg;
        });
        sfx.SceneObject.AddComponent<Button>().Click += toggle.toggleSfx;
        bg.SceneObject.AddComponent<Button>().Click += toggle.toggleBG;
        return toggle;
    }

    private static AudioSource player(SceneObject root, string name) => root.CreateChild(name).AddComponent<AudioSource>();

    private static AudioClip?[] load(IResources res, int count, Func<int, string> path)
    {
        var clips = new AudioClip?[count];
        for (var i = 0; i < count; i++)
        {
            clips[i] = res.LoadAudio(path(i));
        }

        return clips;
    }

    private static Image toggleButton(SceneObject holder, string name, Vector3 at, float size)
    {
        var o = holder.CreateChild(name);
        o.Size = new Vector2(size, size);
        o.Transform.LocalPosition = at;
        return o.AddComponent<Image>(i => i.PreserveAspect = true);
    }
}
