using System.Runtime.InteropServices;
using Kesh.Platform.Audio;
using Kesh.Platform.Resources;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Kesh.Desktop.Audio;

/// <summary>
/// Sound through the window library's audio device. Each clip's samples are loaded once; each player
/// plays an alias of them, so players sound at the same time with their own volume. Long looping clips
/// stream instead. Clips carry their samples in <see cref="AudioClip.Native"/> (mono floats at 44.1 kHz).
/// </summary>
internal sealed partial class RaylibAudioBackend : IAudioBackend, IDisposable
{
    // Clips at least this long that loop are streamed, so music doesn't sit decoded in memory twice.
    private const float StreamFromSeconds = 8f;

    /// <summary>
    /// These sounds are not played themselves: voices play aliases that borrow their sample data,
    /// so an entry must outlive its aliases.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<AudioClip, Music> _music = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    /// <summary>
    /// Encoded WAV buffers that open streams read through raw pointers. Freeing a handle before its
    /// stream is unloaded would let the collector move or reclaim memory still being decoded.
    /// </summary>
    private readonly List<GCHandle> _pinned = [];
    private float _master = 1f;
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>
    /// What one player is sounding. For a streamed clip Music is set and Sound is left at its
    /// default, so test Music before touching Sound.
    /// </summary>
    private sealed class Voice
    {
        public required AudioClip Clip { get; init; }

        public Sound Sound { get; init; }

        public Music? Music { get; init; }

        public bool Loop { get; set; }

        /// <summary>
        /// Records the wish to play, not the device's state: Play sets it, Stop clears it, and
        /// Update clears it once a non-looping sound has run out.
        /// </summary>
        public bool Playing { get; set; }
    }

    public bool IsAvailable => true;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(_master);
        }
    }

    /// <summary>Opens the sound device; with none, the game runs silent and says so once in the log.</summary>
    public static IAudioBackend Open(ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            LogNoDevice(log);
            Console.Error.WriteLine("kesh: no sound device was found: the game runs without sound");
            return new SilentAudioBackend();
        }

        return new RaylibAudioBackend();
    }

    public void Play(AudioSource player, AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed || clip.Native is not float[] samples || samples.Length == 0)
        {
            return;
        }

        // Replaying the same clip reuses its voice. A different clip needs a new one, and the old
        // alias is released first because overwriting the entry would leak it.
        if (!_voices.TryGetValue(player, out var voice) || voice.Clip != clip)
        {
            if (voice is not null)
            {
                Release(voice);
            }

            voice = MakeVoice(clip, samples, loop);
            _voices[player] = voice;
        }

        voice.Loop = loop;
        voice.Playing = true;
        if (voice.Music is { } music)
        {
            Raylib.SetMusicVolume(music, volume);
            // Stopping first rewinds the stream, so it starts from the beginning even when it is
            // already running.
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib.PlaySound(voice.Sound);
        }
    }

    public void Stop(AudioSource player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (_voices.TryGetValue(player, out var voice))
        {
            voice.Playing = false;
            if (voice.Music is { } music)
            {
                Raylib.StopMusicStream(music);
            }
            else
            {
                Raylib.StopSound(voice.Sound);
            }

            // A live player keeps its voice for the next Play. For a destroyed one the alias and
            // the entry are dropped here, or they would stay until Dispose.
            if (player.IsDestroyed)
            {
                Release(voice);
                _voices.Remove(player);
            }
        }
    }

    public void SetVolume(AudioSource player, float volume)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (_voices.TryGetValue(player, out var voice))
        {
            if (voice.Music is { } music)
            {
                Raylib.SetMusicVolume(music, volume);
            }
            else
            {
                Raylib.SetSoundVolume(voice.Sound, volume);
            }
        }
    }

    public bool IsPlaying(AudioSource player) =>
        _voices.TryGetValue(player, out var voice) && voice.Playing && IsVoiceSounding(voice);

    public void Update()
    {
        foreach (var voice in _voices.Values)
        {
            if (!voice.Playing)
            {
                continue;
            }

            if (voice.Music is { } music)
            {
                // A stream is decoded piece by piece; without this regular call its buffers run
                // dry and the music breaks off.
                Raylib.UpdateMusicStream(music);
            }
            else if (!Raylib.IsSoundPlaying(voice.Sound))
            {
                // A looping sound is simply started again at the first Update that finds it ended.
                if (voice.Loop)
                {
                    Raylib.PlaySound(voice.Sound);
                }
                else
                {
                    voice.Playing = false;
                }
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // The order matters: aliases go before the sounds whose samples they share, streams before
        // the pinned bytes they read, and the device last.
        foreach (var voice in _voices.Values)
        {
            Release(voice);
        }

        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        foreach (var music in _music.Values)
        {
            Raylib.UnloadMusicStream(music);
        }

        foreach (var handle in _pinned)
        {
            handle.Free();
        }

        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// A looping sound counts as sounding even in the gap between its end and the restart in
    /// Update.
    /// </summary>
    private static bool IsVoiceSounding(Voice voice) =>
        voice.Music is { } music ? Raylib.IsMusicStreamPlaying(music) : voice.Loop || Raylib.IsSoundPlaying(voice.Sound);

    /// <summary>
    /// Picks the kind of voice and loads the clip on first use. A 10 second clip that loops is
    /// streamed; the same clip played once, or a 3 second loop, becomes an alias. Exactly 8 seconds
    /// already streams.
    /// </summary>
    private Voice MakeVoice(AudioClip clip, float[] samples, bool loop)
    {
        if (loop && clip.Length >= StreamFromSeconds)
        {
            if (!_music.TryGetValue(clip, out var music))
            {
                music = LoadMusic(samples);
                _music[clip] = music;
            }

            // A stream plays from one place at a time, so players of one long clip share it.
            return new Voice { Clip = clip, Music = music, Loop = true };
        }

        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = LoadSound(samples);
            _sounds[clip] = sound;
        }

        return new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(sound) };
    }

    /// <summary>
    /// Only an alias belongs to its voice. A stream may be shared with other players, so it stays
    /// in _music until Dispose.
    /// </summary>
    private static void Release(Voice voice)
    {
        if (voice.Music is null)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }
    }

    private static unsafe Sound LoadSound(float[] samples)
    {
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = DesktopRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };

            // The sound copies the samples into the device's format, so the array can move again after this.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private unsafe Music LoadMusic(float[] samples)
    {
        // The stream decodes from memory for as long as it plays: keep the encoded bytes pinned.
        var wav = WavFile.Encode(samples, DesktopRate);
        var handle = GCHandle.Alloc(wav, GCHandleType.Pinned);
        _pinned.Add(handle);
        var type = ".wav\0"u8;
        fixed (byte* ext = type)
        {
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)handle.AddrOfPinnedObject(), wav.Length);
            music.Looping = true;
            return music;
        }
    }

    private const uint DesktopRate = Resources.DesktopResources.SampleRate;

    /// <summary>
    /// The sound library's own error printer writes a dozen lines to the terminal when a machine has no
    /// sound card; the game says it once itself, so that printer is given one that prints nothing.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsaError);
        }
    }

    // The printer is variadic; what follows its format is never read here.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "No sound device: the game runs silent")]
    private static partial void LogNoDevice(ILogger logger);
}
