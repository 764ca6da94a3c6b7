/*
 * Carries sound requests from scene components to a replaceable backend. An AudioSource holds its
 * own clip, volume and loop settings and passes each request to World.Audio.Backend, using itself
 * as the key that tells players apart. AudioSystem holds that backend and clamps the overall
 * volume on its way in. Of the backends here, one ignores requests and the other logs them and
 * works out from the world's clock whether a clip is still playing.
 */
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;

namespace Kesh.Platform.Audio;

/// <summary>Where sound goes: the desktop plays through the sound device, tests record.</summary>
public interface IAudioBackend
{
    /// <summary>Whether sound can be heard at all (false with no sound device).</summary>
    bool IsAvailable { get; }

    float MasterVolume { get; set; }

    void Play(AudioSource player, AudioClip clip, float volume, bool loop);

    void Stop(AudioSource player);

    void SetVolume(AudioSource player, float volume);

    bool IsPlaying(AudioSource player);

    /// <summary>Called once per frame (streams refill, finished one-shots end).</summary>
    void Update();
}

/// <summary>Silence, for hosts with no sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    public float MasterVolume { get; set; } = 1f;

    public void Play(AudioSource player, AudioClip clip, float volume, bool loop)
    {
    }

    public void Stop(AudioSource player)
    {
    }

    public void SetVolume(AudioSource player, float volume)
    {
    }

    public bool IsPlaying(AudioSource player) => false;

    public void Update()
    {
    }
}

public enum AudioEventKind
{
    Play,
    Stop,
    Volume,
}

/// <summary>One thing a player was told to do.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string PlayerName, string? ClipPath, float Volume, bool Loop);

/// <summary>Records which clip played on which player, for tests. A clip "plays" until stopped or, without looping, until its length has passed.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>
    /// Holds one entry per player, so a new Play replaces the previous clip's entry. Finished clips
    /// stay here until then or until Stop; IsPlaying tells them apart by their end time.
    /// </summary>
    private readonly Dictionary<AudioSource, (AudioClip Clip, double Until)> _playing = [];
    /// <summary>
    /// Reads 0 until Bind supplies the world's clock, so before that a one-shot with a positive
    /// length does not run out.
    /// </summary>
    private Func<double> _now = () => 0;

    public List<AudioEvent> Events { get; } = [];

    public bool IsAvailable => true;

    public float MasterVolume { get; set; } = 1f;

    internal void Bind(World world) => _now = () => world.Time;

    public void Play(AudioSource player, AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(clip);
        Events.Add(new AudioEvent(AudioEventKind.Play, player.Name, clip.Path, volume, loop));
        // A 2-second clip started at time 5 gets an end time of 7. IsPlaying compares strictly, so
        // at exactly 7 it is already false; a loop's infinite end time is never reached.
        _playing[player] = (clip, loop ? double.PositiveInfinity : _now() + clip.Length);
    }

    public void Stop(AudioSource player)
    {
        ArgumentNullException.ThrowIfNull(player);
        // Path, volume and loop come from the player's current properties, not from the recorded
        // entry, so after a one-shot the path is that of Clip.
        Events.Add(new AudioEvent(AudioEventKind.Stop, player.Name, player.Clip?.Path, player.Volume, player.Loop));
        _playing.Remove(player);
    }

    public void SetVolume(AudioSource player, float volume)
    {
        ArgumentNullException.ThrowIfNull(player);
        Events.Add(new AudioEvent(AudioEventKind.Volume, player.Name, player.Clip?.Path, volume, player.Loop));
    }

    public bool IsPlaying(AudioSource player) =>
        _playing.TryGetValue(player, out var p) && p.Until > _now();

    public void Update()
    {
    }

    public IEnumerable<AudioEvent> PlaysOn(string playerName) =>
        Events.Where(e => e.Kind == AudioEventKind.Play && e.PlayerName == playerName);
}

/// <summary>An independent audio player: a clip, a volume, looping.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            // Out-of-range values are clamped, so 1.5 is stored as 1. A destroyed source still
            // keeps the value but no longer reaches the backend.
            _volume = Math.Clamp(value, 0f, 1f);
            if (!IsDestroyed)
            {
                World.Audio.Backend.SetVolume(this, _volume);
            }
        }
    }

    public bool IsPlaying => !IsDestroyed && World.Audio.Backend.IsPlaying(this);

    public void Play()
    {
        if (Clip is null || IsDestroyed)
        {
            return;
        }

        World.Audio.Backend.Play(this, Clip, _volume, Loop);
    }

    /// <summary>
    /// Leaves Clip untouched and passes false for looping whatever Loop says. The backend gets the
    /// same player key as for Play.
    /// </summary>
    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsDestroyed)
        {
            World.Audio.Backend.Play(this, clip, _volume, false);
        }
    }

    public void Stop()
    {
        if (!IsDestroyed)
        {
            World.Audio.Backend.Stop(this);
        }
    }

    protected override void Start()
    {
        // Clip has to be assigned before Start runs, because Play returns silently without one.
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <summary>
    /// Calls the backend directly because Stop() does nothing once IsDestroyed is set.
    /// </summary>
    protected override void OnDestroy() => World.Audio.Backend.Stop(this);
}

/// <summary>The world's sound: the backend and the overall volume.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    public float MasterVolume
    {
        get => Backend.MasterVolume;
        // The clamp lives here, so a value set straight on the backend skips it.
        set => Backend.MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
