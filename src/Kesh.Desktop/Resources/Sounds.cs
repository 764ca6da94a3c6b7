namespace Kesh.Desktop.Resources;

/// <summary>Sounds made in code, mono at <see cref="DesktopResources.SampleRate"/>.</summary>
internal static class Sounds
{
    /// <summary>A short soft click: a falling tone with a quick decay and a few samples of attack.</summary>
    public static float[] Click()
    {
        const int rate = DesktopResources.SampleRate;
        var samples = new float[rate * 60 / 1000];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)rate;
            var freq = 1400 - (9000 * t);
            phase += 2 * Math.PI * freq / rate;
            var attack = Math.Min(1.0, i / 40.0);
            var decay = Math.Exp(-t * 70);
            samples[i] = (float)(0.45 * attack * decay * Math.Sin(phase));
        }

        return samples;
    }
}
