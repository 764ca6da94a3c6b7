/*
 * Synthesizes the sound set and checks its raw samples: peak, loudness, length, rough pitch and
 * the step across the music's loop point. Clips are looked up by the paths SoundManagerBuilder
 * gives, so a path without a sound fails. Rms and Pitch each reduce a stretch of samples to one
 * number, and Rate converts between samples and seconds.
 */
using Kesh.Desktop.Audio;
using Kesh.Desktop.Resources;
using Kesh.Game;

namespace Kesh.Desktop.Tests;

/// <summary>The synthesized sounds. Set KESH_SOUND_DIR to a folder to keep them as WAV files and listen.</summary>
public sealed class GameSoundsTests
{
    private const int Rate = DesktopResources.SampleRate;

    /// <summary>
    /// Static, so the synthesis runs once for all tests of the class. A path listed twice would
    /// make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, float[]> Sounds = GameSounds.All().ToDictionary(s => s.Path, s => s.Make());

    [Fact]
    public void EveryClipTheGamePlaysExistsAndSoundsWithinRange()
    {
        var paths = Enumerable.Range(0, SoundManagerBuilder.SFX_COUNT).Select(SoundManagerBuilder.sfxPath)
            .Append(SoundManagerBuilder.musicPath(0));
        var keep = Environment.GetEnvironmentVariable("KESH_SOUND_DIR");
        foreach (var path in paths)
        {
            // This form of Assert.Contains returns the value found under the key.
            var s = Assert.Contains(path, Sounds);
            var peak = s.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            Assert.True(Rms(s, 0, s.Length) > 0.02, $"{path} is nearly silent");
            if (!string.IsNullOrEmpty(keep))
            {
                // Slashes become underscores so that each clip lands directly in the folder, which
                // must already exist.
                File.WriteAllBytes(Path.Combine(keep, path.Replace('/', '_') + ".wav"), WavFile.Encode(s, Rate));
            }
        }
    }

    [Fact]
    public void EffectsAreShortAndTheTapShortest()
    {
        var lengths = Enumerable.Range(0, SoundManagerBuilder.SFX_COUNT)
            .Select(i => Sounds[SoundManagerBuilder.sfxPath(i)].Length / (double)Rate).ToArray();
        Assert.All(lengths, l => Assert.InRange(l, 0.03, 1.6));
        // Effect 0 is the tap; another clip of equal length would still pass.
        Assert.Equal(lengths.Min(), lengths[0]);
    }

    [Fact]
    public void TheWinRisesAndTheLossFalls()
    {
        var win = Sounds[SoundManagerBuilder.sfxPath(4)];
        var loss = Sounds[SoundManagerBuilder.sfxPath(3)];
        Assert.True(Pitch(win, 0.0, 0.1) < Pitch(win, 0.3, 0.4), "the win should climb");
        Assert.True(Pitch(loss, 0.0, 0.2) > Pitch(loss, 0.7, 0.9), "the loss should fall");
    }

    [Fact]
    public void TheMusicLoopsWithoutASeam()
    {
        var m = Sounds[SoundManagerBuilder.musicPath(0)];
        Assert.InRange(m.Length / (double)Rate, 8, 40);
        // Notes still ringing at the end carry on at the start, so going round is no bigger a step than
        // the steps from one sample to the next just before the end.
        var largest = 0f;
        // Measures the largest step within the last twentieth of a second.
        for (var i = m.Length - (Rate / 20); i < m.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(m[i] - m[i - 1]));
        }

        // With a largest step of 0.02, the jump from the last sample to the first may be up to
        // 0.03.
        Assert.True(Math.Abs(m[0] - m[^1]) <= 1.5f * largest, "the loop clicks where it wraps");
    }

    private static double Rms(float[] s, int from, int to)
    {
        var sum = 0.0;
        for (var i = from; i < to; i++)
        {
            sum += s[i] * s[i];
        }

        // The lower bound of 1 makes an empty range give 0 instead of dividing by zero.
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>A rough pitch: upward zero crossings per second between two times.</summary>
    private static double Pitch(float[] s, double from, double to)
    {
        var a = (int)(from * Rate);
        var b = Math.Min(s.Length, (int)(to * Rate));
        var crossings = 0;
        for (var i = a + 1; i < b; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                crossings++;
            }
        }

        // 44 crossings between 0.0 and 0.1 seconds give 440. The divisor is the span asked for, so
        // the window should lie within the clip.
        return crossings / (to - from);
    }
}
