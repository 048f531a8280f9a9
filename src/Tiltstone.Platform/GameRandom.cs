namespace Tiltstone.Platform;

/// <summary>The one seedable random source of a run.</summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed) { rng = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { rng = new Random(seed); Seed = seed; }

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A float between both bounds, both included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is in [0, 1); stretching by the next representable step makes max reachable.
        double t = rng.NextDouble() * (1.0 + 1e-7);
        if (t > 1.0) t = 1.0;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value() => Range(0f, 1f);
}
