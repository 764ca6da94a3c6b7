// KESH's own sounds, synthesized in code at start-up; part of KESH and under the project's licence.
using Kesh.Game;

namespace Kesh.Desktop.Resources;

/// <summary>
/// The game's effect clips 0 to 8 and its background track, made from sine, triangle and noise voices.
/// Every clip is mono at <see cref="DesktopResources.SampleRate"/>. The noise is seeded, so a clip is the
/// same on every run.
/// </summary>
internal static class GameSounds
{
    private const int Rate = DesktopResources.SampleRate;

    public static void Register(DesktopResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var (path, make) in All())
        {
            resources.AddSound(path, make);
        }
    }

    /// <summary>Every sound by path: the effects by clip number, then the music.</summary>
    public static List<(string Path, Func<float[]> Make)> All() =>
    [
        (SoundManagerBuilder.sfxPath(0), Tap),
        (SoundManagerBuilder.sfxPath(1), CardFlick),
        (SoundManagerBuilder.sfxPath(2), ColourChosen),
        (SoundManagerBuilder.sfxPath(3), RoundLost),
        (SoundManagerBuilder.sfxPath(4), RoundWon),
        (SoundManagerBuilder.sfxPath(5), Sparkle),
        (SoundManagerBuilder.sfxPath(6), Reversal),
        (SoundManagerBuilder.sfxPath(7), DrawTwo),
        (SoundManagerBuilder.sfxPath(8), KeshCall),
        (SoundManagerBuilder.musicPath(0), Music),
    ];

    /// <summary>0: a button tap, a short wooden tick.</summary>
    public static float[] Tap()
    {
        var s = Buffer(0.07);
        Tone(s, 0, 0.07, 1250, 0.6, Wave.Sine, decay: 60, bend: -0.25);
        Noise(s, 0, 0.012, 0.25, decay: 400, 3);
        return Normalise(s, 0.6f);
    }

    /// <summary>1: a card laid or drawn: a papery flick that ends on a soft landing.</summary>
    public static float[] CardFlick()
    {
        var s = Buffer(0.16);
        Swish(s, 0, 0.11, 0.8, from: 6000, to: 1800, seed: 11);
        Tone(s, 0.085, 0.07, 150, 0.35, Wave.Sine, decay: 45, bend: -0.3);
        return Normalise(s, 0.7f);
    }

    /// <summary>2: a colour chosen: two bell notes a fifth apart.</summary>
    public static float[] ColourChosen()
    {
        var s = Buffer(0.55);
        Bell(s, 0, 0.45, Note(72), 0.5);
        Bell(s, 0.09, 0.45, Note(79), 0.55);
        return Normalise(s, 0.7f);
    }

    /// <summary>3: the round lost: a slow falling minor line that settles low.</summary>
    public static float[] RoundLost()
    {
        var s = Buffer(1.25);
        int[] line = [67, 63, 60, 55];
        for (var i = 0; i < line.Length; i++)
        {
            var last = i == line.Length - 1;
            Tone(s, i * 0.22, last ? 0.6 : 0.26, Note(line[i]), 0.45, Wave.Triangle, decay: last ? 3 : 7, bend: last ? -0.02 : 0);
        }

        return Normalise(s, 0.7f);
    }

    /// <summary>4: the round won: a rising major arpeggio into a held, shimmering chord.</summary>
    public static float[] RoundWon()
    {
        var s = Buffer(1.5);
        int[] rise = [60, 64, 67, 72];
        for (var i = 0; i < rise.Length; i++)
        {
            Bell(s, i * 0.1, 0.35, Note(rise[i]), 0.45);
        }

        foreach (var n in (int[])[72, 76, 79, 84])
        {
            Tone(s, 0.42, 1.05, Note(n), 0.22, Wave.Triangle, decay: 2.5, vibrato: 5.5);
        }

        Bell(s, 0.42, 1.0, Note(88), 0.25);
        return Normalise(s, 0.75f);
    }

    /// <summary>5: something to look at (the KESH button, a wild card): a quick rising sparkle.</summary>
    public static float[] Sparkle()
    {
        var s = Buffer(0.5);
        int[] run = [79, 83, 86, 91, 95];
        for (var i = 0; i < run.Length; i++)
        {
            Bell(s, i * 0.045, 0.3, Note(run[i]), 0.35);
        }

        return Normalise(s, 0.6f);
    }

    /// <summary>6: a reversal: a swoop up and back down, like something turning round.</summary>
    public static float[] Reversal()
    {
        var s = Buffer(0.45);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            var u = t / 0.45;
            var freq = 380 + (520 * Math.Sin(Math.PI * u));
            phase += 2 * Math.PI * freq / Rate;
            var env = Math.Min(1, t / 0.02) * Math.Pow(1 - u, 0.6);
            s[i] += (float)(0.5 * env * (Math.Sin(phase) + (0.25 * Math.Sin(2 * phase))));
        }

        Swish(s, 0, 0.4, 0.18, from: 900, to: 3500, seed: 6);
        return Normalise(s, 0.65f);
    }

    /// <summary>7: a draw two: two cards flicked in quick succession and a low warning bump.</summary>
    public static float[] DrawTwo()
    {
        var s = Buffer(0.42);
        Swish(s, 0, 0.09, 0.7, from: 6000, to: 2000, seed: 71);
        Swish(s, 0.12, 0.09, 0.7, from: 6000, to: 2000, seed: 72);
        Tone(s, 0.24, 0.18, 98, 0.55, Wave.Triangle, decay: 14, bend: -0.15);
        return Normalise(s, 0.75f);
    }

    /// <summary>8: the KESH call: a short shouted "hey!", a voice-like buzz through two vowel resonances.</summary>
    public static float[] KeshCall()
    {
        var s = Buffer(0.42);
        var f1 = new Resonator(600, 90);
        var f2 = new Resonator(1900, 140);
        var f3 = new Resonator(2600, 180);
        var phase = 0.0;
        var rng = new NoiseSource(8);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            var u = t / 0.42;
            // The pitch lifts at the start of the shout and falls away at its end.
            var pitch = 190 + (70 * Math.Sin(Math.PI * Math.Min(1, u * 1.6)));
            phase += pitch / Rate;
            var saw = (2 * (phase - Math.Floor(phase))) - 1;
            var breath = t < 0.05 ? rng.Next() * (1 - (t / 0.05)) * 0.8 : 0;
            // The vowel glides from "eh" towards "ee".
            f2.Tune(1800 + (500 * u), 140);
            var x = saw + breath;
            var y = f1.Step(x) + (0.8 * f2.Step(x)) + (0.4 * f3.Step(x));
            var env = Math.Min(1, t / 0.015) * Math.Pow(Math.Max(0, 1 - u), 0.8);
            s[i] = (float)(y * env);
        }

        return Normalise(s, 0.8f);
    }

    /// <summary>
    /// Background track 0: eight bars at 100 beats a minute over C, A minor, F and G, a soft keyboard,
    /// a round bass, a light shaker and a calm tune. Notes that ring past the end wrap to the start, so the
    /// loop has no seam.
    /// </summary>
    public static float[] Music()
    {
        const double beat = 0.6;
        var s = new float[(int)(32 * beat * Rate)];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [36, 33, 29, 31];
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            var start = bar * 4 * beat;
            for (var b = 0; b < 4; b++)
            {
                foreach (var n in chord)
                {
                    Keys(s, start + (b * beat) + (b % 2 == 1 ? 0.02 : 0), beat * 1.4, Note(n), b == 0 ? 0.11 : 0.075);
                }

                Shaker(s, start + (b * beat) + (beat / 2), 0.035, bar * 7 + b);
            }

            Tone(s, start, beat * 2.2, Note(roots[bar % 4]), 0.3, Wave.Triangle, decay: 1.6, wrap: true);
            Tone(s, start + (2.5 * beat), beat * 1.4, Note(roots[bar % 4] + 7), 0.22, Wave.Triangle, decay: 2.2, wrap: true);
        }

        // The tune: a gentle pentatonic line, answered in the second half.
        (double Beat, int Note, double Length)[] tune =
        [
            (0, 76, 1.5), (1.5, 74, 0.5), (2, 72, 1), (3, 69, 1), (4, 72, 2), (6, 76, 1), (7, 79, 1),
            (8, 77, 1.5), (9.5, 76, 0.5), (10, 74, 2), (12, 74, 1), (13, 72, 1), (14, 71, 2),
            (16, 76, 1.5), (17.5, 79, 0.5), (18, 81, 1), (19, 79, 1), (20, 76, 2), (22, 72, 1), (23, 74, 1),
            (24, 77, 1), (25, 76, 1), (26, 74, 1), (27, 72, 1), (28, 71, 1.5), (29.5, 74, 0.5), (30, 72, 2),
        ];
        foreach (var (at, note, length) in tune)
        {
            Tone(s, at * beat, length * beat * 1.1, Note(note), 0.16, Wave.Sine, decay: 1.8, vibrato: 5, wrap: true);
            Tone(s, at * beat, length * beat, Note(note + 12), 0.03, Wave.Sine, decay: 4, wrap: true);
        }

        return Normalise(s, 0.7f);
    }

    private enum Wave
    {
        Sine,
        Triangle,
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    private static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A voice with a quick attack and an exponential decay; <paramref name="bend"/> slides the pitch by that fraction over the note.</summary>
    private static void Tone(float[] s, double start, double length, double freq, double amp, Wave wave,
        double decay, double bend = 0, double vibrato = 0, bool wrap = false)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)Rate;
            var f = freq * (1 + (bend * t / length)) * (1 + (vibrato > 0 ? 0.004 * Math.Sin(2 * Math.PI * vibrato * t) : 0));
            phase += f / Rate;
            var x = phase - Math.Floor(phase);
            var v = wave == Wave.Sine ? Math.Sin(2 * Math.PI * x) : 1 - (4 * Math.Abs(x - 0.5));
            var release = Math.Min(1, (count - i) / (0.01 * Rate));
            var env = Math.Min(1, t / 0.005) * Math.Exp(-decay * t) * release;
            Add(s, first + i, amp * env * v, wrap);
        }
    }

    /// <summary>A struck bell: a few inharmonic partials that fade at different speeds.</summary>
    private static void Bell(float[] s, double start, double length, double freq, double amp)
    {
        Tone(s, start, length, freq, amp, Wave.Sine, decay: 7);
        Tone(s, start, length * 0.6, freq * 2.76, amp * 0.35, Wave.Sine, decay: 14);
        Tone(s, start, length * 0.4, freq * 5.4, amp * 0.12, Wave.Sine, decay: 24);
    }

    /// <summary>A soft keyboard note: a sine with its octave, decaying like a struck tine.</summary>
    private static void Keys(float[] s, double start, double length, double freq, double amp)
    {
        Tone(s, start, length, freq, amp, Wave.Sine, decay: 2.2, wrap: true);
        Tone(s, start, length * 0.5, freq * 2, amp * 0.3, Wave.Sine, decay: 6, wrap: true);
    }

    private static void Shaker(float[] s, double start, double length, int seed) =>
        Noise(s, start, length, 0.05, decay: 90, seed, wrap: true);

    private static void Noise(float[] s, double start, double length, double amp, double decay, int seed, bool wrap = false)
    {
        var rng = new NoiseSource(seed);
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        var last = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)Rate;
            // A first difference takes the rumble out: the shaker and the tick stay bright.
            var n = rng.Next();
            var bright = n - last;
            last = n;
            Add(s, first + i, amp * bright * Math.Exp(-decay * t), wrap);
        }
    }

    /// <summary>Noise through a resonance that sweeps from one frequency to another: a flick or a swish.</summary>
    private static void Swish(float[] s, double start, double length, double amp, double from, double to, int seed)
    {
        var rng = new NoiseSource(seed);
        var filter = new Resonator(from, from / 3);
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        for (var i = 0; i < count; i++)
        {
            var u = i / (double)count;
            filter.Tune(from + ((to - from) * u), (from + ((to - from) * u)) / 3);
            var env = Math.Sin(Math.PI * Math.Pow(u, 0.35));
            Add(s, first + i, amp * env * filter.Step(rng.Next()), false);
        }
    }

    private static void Add(float[] s, int index, double value, bool wrap)
    {
        if (wrap)
        {
            s[index % s.Length] += (float)value;
        }
        else if (index < s.Length)
        {
            s[index] += (float)value;
        }
    }

    private static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max > 0)
        {
            var k = peak / max;
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }

        return s;
    }

    /// <summary>A two-pole band-pass resonance, gain normalised at its centre.</summary>
    private sealed class Resonator
    {
        private double _a1;
        private double _a2;
        private double _gain;
        private double _y1;
        private double _y2;

        public Resonator(double freq, double bandwidth) => Tune(freq, bandwidth);

        public void Tune(double freq, double bandwidth)
        {
            var r = Math.Exp(-Math.PI * bandwidth / Rate);
            _a1 = 2 * r * Math.Cos(2 * Math.PI * freq / Rate);
            _a2 = -r * r;
            _gain = 1 - r;
        }

        public double Step(double x)
        {
            var y = (_gain * x) + (_a1 * _y1) + (_a2 * _y2);
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    /// <summary>White noise from -1 to 1 by xorshift: cheap, and the same every run.</summary>
    private sealed class NoiseSource
    {
        private uint _state;

        public NoiseSource(int seed) => _state = (uint)((seed * 2654435761L) | 1);

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (double)uint.MaxValue * 2) - 1;
        }
    }
}
