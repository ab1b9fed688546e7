/*
 * Checks how ParticleBurst launches, moves, fades and ends its sparks. Spawn puts a configured
 * burst into the world, and the headless host then runs frames of 0.01 s. The first frame starts
 * the burst with its sparks at age zero, so a test that wants a certain age runs one frame more
 * than the age needs. Expected values come from formulas in the spark's own Age.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Engine.Tests.Rendering;

public sealed class ParticleBurstTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };
    private readonly HeadlessHost _host;

    public ParticleBurstTests() => _host = new HeadlessHost(_world, 0.01f);
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The burst is configured before its object joins the world, so its settings are in place when
    /// the first frame starts it.
    /// </summary>
    private ParticleBurst Spawn(Vector3 at, Action<ParticleBurst> configure)
    {
        var o = new SceneObject("Burst");
        o.Transform.LocalPosition = at;
        var burst = o.AddComponent(configure);
        _world.Add(o);
        return burst;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.35f, 1f)]
    [InlineData(0f, 4f)]
    public void Sparks_fly_out_from_the_origin_at_the_launch_speed(float variation, float speed)
    {
        var origin = new Vector3(3, 1, -2);
        var burst = Spawn(origin, b => { b.Count = 40; b.Speed = speed; b.Variation = variation; b.Lifetime = 2f; });
        _host.RunFrames(1); // starts and plays
        var start = burst.Particles.ToArray();
        Assert.Equal(40, start.Length);
        Assert.All(start, p => Assert.Equal(origin, p.Position));

        _host.RunFrames(50); // 0.5 s
        var ps = burst.Particles.ToArray();
        Assert.Equal(40, ps.Length);
        foreach (var p in ps)
        {
            float travelled = Vector3.Distance(p.Position, origin);
            // Each spark may differ from the set speed by the variation. At speed 1, variation
            // 0.35 and age 0.5 it must have gone between 0.325 and 0.675.
            Assert.InRange(travelled, speed * (1 - variation) * p.Age - 1e-3f, speed * (1 + variation) * p.Age + 1e-3f);
        }
        // A burst sprays every way, not in one direction.
        var mean = ps.Aggregate(Vector3.Zero, (a, p) => a + Vector3.Normalize(p.Position - origin)) / ps.Length;
        // Unit vectors that all point the same way have a mean of length 1, while evenly spread
        // ones nearly cancel out. The limit of 0.5 leaves room for chance among 40 sparks.
        Assert.True(mean.Length() < 0.5f, $"directions lean one way: mean {mean}");
    }

    [Theory]
    [InlineData(true, 0.25f, 0.75f)]
    [InlineData(true, 0.75f, 0.25f)]
    [InlineData(false, 0.75f, 1f)]
    public void Sparks_fade_over_their_lifetime_only_when_asked(bool fade, float fraction, float expectedAlpha)
    {
        var burst = Spawn(Vector3.Zero, b => { b.Count = 10; b.Variation = 0; b.Lifetime = 1f; b.Fade = fade; b.Shrink = false; b.Size = 0.2f; });
        // One frame to start, then one for each hundredth of the lifetime. A fraction of 0.75 runs
        // 76 frames and, with fading on, leaves an alpha of 0.25. Rounding keeps a float product
        // just under a whole number from losing a frame.
        _host.RunFrames(1 + (int)MathF.Round(fraction * 100));
        Assert.All(burst.Particles.ToArray(), p =>
        {
            Assert.Equal(expectedAlpha, p.Alpha, 2);
            Assert.Equal(0.2f, p.Size, 4);
        });
    }

    [Fact]
    public void Shrinking_sparks_end_at_a_third_of_their_size()
    {
        var burst = Spawn(Vector3.Zero, b => { b.Count = 5; b.Variation = 0; b.Lifetime = 1f; b.Size = 0.3f; b.Shrink = true; });
        // Stops at 0.99 s, one frame short of the lifetime, so there are still sparks to measure.
        // Their size is then 0.3 * (1 - 0.66) = 0.102, close to a third of 0.3.
        _host.RunFrames(1 + 99);
        Assert.All(burst.Particles.ToArray(), p => Assert.Equal(0.3f * (1 - 0.99f * 2f / 3f), p.Size, 3));
    }

    [Fact]
    public void A_burst_dies_out_after_its_lifetime_and_can_be_played_again()
    {
        var burst = Spawn(Vector3.Zero, b => { b.Count = 12; b.Lifetime = 0.3f; b.Variation = 0.3f; });
        _host.RunFrames(1);
        Assert.True(burst.IsPlaying);
        _host.RunFrames(40); // 0.4 s > the longest lifetime 0.39 s
        Assert.False(burst.IsPlaying);
        Assert.Equal(0, burst.AliveCount);

        burst.Count = 30; // a bigger burst than the first
        burst.Play();
        // Play fills the burst at once, with no frame in between, and must make room for more
        // sparks than last time.
        Assert.Equal(30, burst.AliveCount);
    }

    [Fact]
    public void Gravity_pulls_sparks_down_along_a_parabola()
    {
        var burst = Spawn(new Vector3(0, 10, 0), b => { b.Count = 3; b.Speed = 0; b.Gravity = 8f; b.Lifetime = 5f; b.Variation = 0; });
        _host.RunFrames(1 + 100); // 1 s after the play
        Assert.All(burst.Particles.ToArray(), p =>
        {
            // Holds to three decimals only if the motion is exact for constant gravity. At age 1
            // the height is 10 - 4 = 6; updating the speed and then the position in plain steps of
            // 0.01 s would be off by 0.04.
            Assert.Equal(10f - 0.5f * 8f * p.Age * p.Age, p.Position.Y, 3);
            Assert.Equal(-8f * p.Age, p.Velocity.Y, 3);
        });
    }

    [Fact]
    public void An_upward_burst_never_sprays_down()
    {
        // Directions are random, so 200 sparks make a stray downward one likely to show.
        var burst = Spawn(Vector3.Zero, b => { b.Count = 200; b.Upward = true; });
        _host.RunFrames(1);
        Assert.All(burst.Particles.ToArray(), p => Assert.True(p.Velocity.Y >= 0, $"velocity {p.Velocity}"));
    }

    [Fact]
    public void Sparks_stay_where_they_were_launched_when_the_object_moves_and_freeze_with_game_time()
    {
        var burst = Spawn(Vector3.Zero, b => { b.Count = 8; b.Speed = 2; b.Lifetime = 3f; });
        _host.RunFrames(10);
        var before = burst.Particles.ToArray().Select(p => p.Position).ToArray();
        burst.Transform.Position = new Vector3(50, 0, 0);
        // With time stopped, the sparks can change place only if they are tied to the object,
        // which has just moved 50 units.
        _world.Clock.TimeScale = 0;
        _host.RunFrames(10);
        Assert.Equal(before, burst.Particles.ToArray().Select(p => p.Position).ToArray());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_object_goes_when_the_burst_is_done_only_if_asked(bool destroyWhenDone, bool expectDestroyed)
    {
        var burst = Spawn(Vector3.Zero, b => { b.Count = 4; b.Lifetime = 0.1f; b.Variation = 0; b.DestroyWhenDone = destroyWhenDone; });
        // These 30 frames last 0.3 s, well past the 0.1 s lifetime, so the burst is over in both
        // cases.
        _host.RunFrames(30);
        Assert.Equal(expectDestroyed, burst.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_burst_that_does_not_play_on_start_waits_for_play()
    {
        // With DestroyWhenDone set, a burst that has not played yet must not be taken for one that
        // is done.
        var burst = Spawn(Vector3.Zero, b => { b.PlayOnStart = false; b.DestroyWhenDone = true; });
        _host.RunFrames(20);
        Assert.False(burst.IsPlaying);
        Assert.False(burst.SceneObject.IsDestroyed);
        burst.Play();
        Assert.Equal(burst.Count, burst.AliveCount);
    }

    [Fact]
    public void Effects_leave_the_games_random_sequence_alone()
    {
        Rng.Seed(7);
        var expected = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.Seed(7);
        // The burst runs between seeding and drawing, so a single draw it took from Rng would
        // shift the numbers that follow.
        Spawn(Vector3.Zero, b => b.Count = 100);
        _host.RunFrames(5);
        var actual = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();
        // Comes before the assert, so a failed comparison does not leave the seed set for other
        // tests.
        Rng.Unseed();
        Assert.Equal(expected, actual);
    }
}
