namespace Kesh.Platform.Tweens;

public enum Ease
{
    OutQuad,
    Linear,
    OutSine,
    InOutQuad,
}

public enum LoopType
{
    Restart,
    Yoyo,
}

public static class Easing
{
    /// <summary>Maps a fraction of the duration (0..1) to a fraction of the change.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutQuad => -t * (t - 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t),
            _ => t,
        };
    }

    /// <summary>
    /// The punch curve: an oscillation that starts and ends at rest, <paramref name="vibrato"/> half-swings
    /// long, decaying linearly; swings back past rest are scaled by <paramref name="elasticity"/> (0..1).
    /// </summary>
    public static float Punch(float t, int vibrato, float elasticity)
    {
        t = Math.Clamp(t, 0f, 1f);
        var s = MathF.Sin(t * Math.Max(1, vibrato) * MathF.PI) * (1f - t);
        return s < 0 ? s * Math.Clamp(elasticity, 0f, 1f) : s;
    }
}
