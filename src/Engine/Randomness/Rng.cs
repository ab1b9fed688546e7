namespace WaypointRush.Engine;

/// <summary>
/// The one random generator of the current world: unseeded by default, seedable for tests and simulations.
/// A given seed gives the same sequence on every run and machine. Each world draws from its own generator, so a
/// race in one world never takes numbers from another's. The seed is a setting: seeding restarts the current
/// world's generator (and the thread's own) from it, and every world created afterwards on the thread starts from it.
/// </summary>
public static class Rng
{
    private const int UnitSteps = 1 << 24;
    private static readonly WorldLocal<int?> SeedSetting = new(inherited: true);
    // Made at a world's first draw, from the seed that world started with.
    private static readonly WorldLocal<Random> Generator = new(static () => SeedSetting.Value is { } seed ? new Random(seed) : new Random());

    /// <summary>The seed in use, or null while unseeded.</summary>
    public static int? CurrentSeed => SeedSetting.Value;

    public static void Seed(int seed) => Restart(seed);

    public static void Unseed() => Restart(null);

    private static void Restart(int? seed)
    {
        SeedSetting.Value = seed;
        Generator.Value = Make(seed);
        var thread = WorldLocals.Ambient;
        if (WorldLocals.Current != thread) Generator.SetIn(thread, Make(seed));
    }

    private static Random Make(int? seed) => seed is { } s ? new Random(s) : new Random();

    /// <summary>An integer in [min, max): the upper bound is never returned. Returns min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Generator.Value.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included (either order of the ends).</summary>
    public static float Range(float minInclusive, float maxInclusive) => Lerp(minInclusive, maxInclusive, Value);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)(Generator.Value.Next(0, UnitSteps + 1) / (double)UnitSteps);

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
