using Kesh.Platform.Audio;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;

namespace Kesh.Game;

/// <summary>
/// The game's effects and music ("SoundMgr"). One instance lives for the whole run so the music started on
/// the title screen carries on at the table; a copy brought in by a later scene removes itself. Effects go
/// to three players so up to three sound at once; the music has its own player.
/// </summary>
public sealed class SoundManager : Component, ITableSound
{
    public const string OBJECT_NAME = "SoundMgr";

    // The music sits under the effects: loud enough to notice, quiet enough to talk over.
    public const float BG_VOLUME = 0.3f;

    /// <summary>Effect clips by number; an empty entry plays nothing.</summary>
    public AudioClip?[] mSFX = [];

    /// <summary>Background tracks by number; only track 0 is played. An empty entry plays nothing.</summary>
    public AudioClip?[] mBGClips = [];

    /// <summary>The one live instance.</summary>
    public static SoundManager? myInstance;

    /// <summary>The main effect player.</summary>
    public AudioSource? mAudioSrc;

    /// <summary>The music player.</summary>
    public AudioSource? mBgAudioSrc;

    /// <summary>The second effect player.</summary>
    public AudioSource? mAudioSrcSplSfx;

    /// <summary>The third effect player.</summary>
    public AudioSource? mAudioSrcSpl2Sfx;

    protected override void Awake()
    {
        if (isLive(myInstance) && myInstance != this)
        {
            SceneObject.Destroy();
            return;
        }

        myInstance = this;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (myInstance == this)
        {
            myInstance = null;
        }
    }

    public void playSfx(int clip) => playOn(mAudioSrc, clip);

    public void playSfxEx(int clip) => playOn(mAudioSrcSplSfx, clip);

    public void playSfxEx2(int clip) => playOn(mAudioSrcSpl2Sfx, clip);

    /// <summary>Starts a background track from its beginning, looping; silent (volume 0) while the music is switched off.</summary>
    public void playBG(int whichSound)
    {
        var track = clipAt(mBGClips, whichSound);
        if (track is null || mBgAudioSrc is null)
        {
            return;
        }

        mBgAudioSrc.Volume = PreferenceManager.isBgSoundEnabled ? BG_VOLUME : 0f;
        mBgAudioSrc.Clip = track;
        mBgAudioSrc.Loop = true;
        mBgAudioSrc.Play();
    }

    public void stopBGSound() => mBgAudioSrc?.Stop();

    public void stopSfx() => mAudioSrc?.Stop();

    public void stop()
    {
        if (mAudioSrc is not null)
        {
            stopSfx();
        }
    }

    public void mute() => World.Audio.MasterVolume = 0f;

    public void unMute() => World.Audio.MasterVolume = 1f;

    private void playOn(AudioSource? player, int clip)
    {
        if (!PreferenceManager.isSFXEnabled || player is null)
        {
            return;
        }

        var c = clipAt(mSFX, clip);
        if (c is null)
        {
            return;
        }

        player.Clip = c;
        player.Loop = false;
        player.Play();
    }

    private static AudioClip? clipAt(AudioClip?[]? clips, int index) =>
        clips is not null && index >= 0 && index < clips.Length ? clips[index] : null;

    // An instance left behind by an earlier world (a test, a restart in the same process) no longer counts.
    private bool isLive(SoundManager? other) => other is not null && !other.IsDestroyed && other.World == World;
}
