namespace WaypointRush.Engine;

/// <summary>
/// The one global random generator: unseeded by default, seedable for tests and simulations.
/// A given seed gives the same sequence on every run and machine.
/// </summary>
public static class Rng
{
    private const int UnitSteps = 1 << 24;
    private static Random _random = new();

    /// <summary>The seed in use, or null while unseeded.</summary>
    public static int? CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        _random = new Random(seed);
        CurrentSeed = seed;
    }

    public static void Unseed()
    {
        _random = new Random();
        CurrentSeed = null;
    }

    /// <summary>An integer in [min, max): the upper bound is never returned. Returns min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included (either order of the ends).</summary>
    public static float Range(float minInclusive, float maxInclusive) => Lerp(minInclusive, maxInclusive, Value);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)(_random.Next(0, UnitSteps + 1) / (double)UnitSteps);

    /// <summary>Maps a unit draw onto [a, b] so that 0 gives exactly a and 1 exactly b, never a value outside.</summary>
    internal static float Lerp(float a, float b, float unit)
    {
        if (unit <= 0f) return a;
        if (unit >= 1f) return b;
        float v = (float)(a + ((double)b - a) * unit);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return v < lo ? lo : v > hi ? hi : v;
    }
}
