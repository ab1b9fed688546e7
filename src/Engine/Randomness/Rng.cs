namespace WaypointRush.Engine;

/// <summary>The one global random generator: unseeded by default, seedable for tests and simulations.</summary>
public static class Rng
{
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);
    public static void Unseed() => _random = new Random();

    /// <summary>An integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)(_random.Next(0, (1 << 24) + 1) / (double)(1 << 24));
}
