/*
 * Checks the ranges, end points and repeatability of Rng, whose state is static and so shared by
 * all its callers. The constructor sets a fixed seed before each test and Dispose clears it
 * afterwards, so the sampled values are the same on every run and no seed leaks out.
 */
namespace WaypointRush.Engine.Tests.Randomness;

public sealed class RngTests : IDisposable
{
    public RngTests() => Rng.Seed(12345);
    public void Dispose() => Rng.Unseed();

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-3, -1)]
    [InlineData(5, 6)]
    [InlineData(0, 2)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void IntegerRangesNeverReturnTheUpperBoundAndReachEveryOtherValue(int min, int max)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Sorted distinct draws must equal the full range without max: for -3 and -1 that is -3,
        // -2. In the int.MaxValue case max - min is only 2, so nothing overflows.
        Assert.Equal(Enumerable.Range(0, max - min).Select(k => min + k), seen.Order());
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void AnEmptyIntegerRangeGivesItsLowerBound(int min, int max) => Assert.Equal(min, Rng.Range(min, max));

    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-5f, 5f)]
    [InlineData(2f, 2f)]
    [InlineData(5f, -5f)]
    [InlineData(1e-8f, 1e8f)]
    [InlineData(0.7f, 0.70000005f)]
    [InlineData(-0.3f, 0.1f)] // a plain a + (b - a) * 1 rounds to just below 0.1 here
    public void FloatRangesIncludeBothEndsAndNothingBeyond(float a, float b)
    {
        // The ends themselves: the unit draw's 0 and 1 must land exactly on them despite rounding.
        Assert.Equal(a, Rng.Lerp(a, b, 0f));
        Assert.Equal(b, Rng.Lerp(a, b, 1f));
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        // This fraction is the largest float below 1, where rounding is most likely to overshoot
        // the end.
        Assert.InRange(Rng.Lerp(a, b, 1f - 1f / (1 << 24)), lo, hi);
        for (int i = 0; i < 2000; i++) Assert.InRange(Rng.Range(a, b), lo, hi);
    }

    [Fact]
    public void TheUnitValueCoversZeroToOne()
    {
        // Both start at the opposite end, so the first draw replaces them.
        float min = 1, max = 0;
        for (int i = 0; i < 20000; i++)
        {
            float v = Rng.Value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 0.001f && max > 0.999f, $"draws spanned only [{min}, {max}]");
    }

    /// <summary>
    /// Mixes the three kinds of draw, 90 values in all. A double holds each int and float exactly,
    /// so the lists can be compared for equality.
    /// </summary>
    private static List<double> Draws()
    {
        var list = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            list.Add(Rng.Range(0, 1000));
            list.Add(Rng.Range(-1f, 1f));
            list.Add(Rng.Value);
        }
        return list;
    }

    [Fact]
    public void TheSameSeedRepeatsTheSequenceAndAnotherSeedDoesNot()
    {
        Rng.Seed(7);
        var first = Draws();
        Rng.Seed(7);
        Assert.Equal(first, Draws());
        Assert.Equal(7, Rng.CurrentSeed);
        Rng.Seed(8);
        Assert.NotEqual(first, Draws());
    }

    [Fact]
    public void UnseedingForgetsTheSeed()
    {
        Rng.Unseed();
        Assert.Null(Rng.CurrentSeed);
    }
}
