namespace Dashlings.Platform;

/// <summary>The world's one seeded random source.</summary>
public sealed class RandomSource
{
    private Random rng;
    public int Seed { get; private set; }

    public RandomSource(int seed) { Seed = seed; rng = new Random(seed); }

    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // 2^24 + 1 steps so both ends can be drawn.
        int k = rng.Next(0, (1 << 24) + 1);
        return min + (max - min) * (k / (float)(1 << 24));
    }

    public float Value => Range(0f, 1f);

    public Color ColorHsv(float hueMin, float hueMax, float satMin, float satMax, float valMin, float valMax) =>
        Color.FromHsv(Range(hueMin, hueMax), Range(satMin, satMax), Range(valMin, valMax));
}
