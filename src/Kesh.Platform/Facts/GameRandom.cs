namespace Kesh.Platform.Facts;

/// <summary>The world's one source of chance; a seed makes a run repeatable.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>
    /// Draws from <paramref name="source"/>: a test hands in a source whose raw values it sets, to reach the
    /// edges of a range that no seed reaches on purpose.
    /// </summary>
    public GameRandom(Random source, int seed = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        Seed = seed;
        _random = source;
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + ((float)_random.NextDouble() * (max - min));

    /// <summary>A real number from 0 to 1.</summary>
    public float Value => (float)_random.NextDouble();
}
