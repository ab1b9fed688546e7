using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;

namespace WaypointRush.Game.Tests.Hazards;

public sealed class RagdollControlTests
{
    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since <paramref name="from"/>, noting the mode each frame.</summary>
    private static List<(double T, string Mode)> Watch(FallenRacer r, double from, double seconds)
    {
        var seen = new List<(double, string)>();
        while (r.World.Clock.Time - from < seconds)
        {
            r.Host.RunFrame();
            seen.Add((r.World.Clock.Time - from, r.Mode));
        }
        return seen;
    }

    private static double FirstTime(List<(double T, string Mode)> seen, string mode) => seen.First(s => s.Mode == mode).T;

    [Fact]
    public void A_timed_hit_drops_the_racer_at_the_next_frame_stands_it_up_at_the_delay_and_gives_its_physics_back_after_the_stand_up()
    {
        using var r = new FallenRacer();
        r.Host.RunFrames(30);
        Assert.Equal("animated", r.Mode);
        r.Animator.SetTrigger(RacerAnimator.Jump);

        double t0 = r.World.Clock.Time;
        r.Ragdoll.UpdateStatusRagdoll(1.5f);
        // At the call: the animation is off and nothing queued before the hit fires later.
        Assert.False(r.Animator.Enabled);
        Assert.False(r.Animator.IsTriggerSet(RacerAnimator.Jump));
        Assert.Equal("animated", r.Mode);

        var seen = Watch(r, t0, 3.2);
        double dt = r.Host.FrameTime;
        Assert.Equal("ragdoll", seen[0].Mode);
        double standUp = FirstTime(seen, "standing up");
        double back = seen.Last(s => s.Mode != "animated").T + dt;
        Assert.InRange(standUp, 1.5, 1.5 + dt + 1e-6);
        Assert.InRange(back, 3.0, 3.0 + 2 * dt + 1e-6);
        Assert.DoesNotContain(seen, s => s.Mode == "mixed");
        Assert.True(r.Animator.Enabled);
        Assert.Equal(0f, r.Root.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    public void A_timed_hit_shorter_than_a_frame_still_lies_the_racer_down_and_stands_it_up(float lie)
    {
        using var r = new FallenRacer();
        r.Host.RunFrames(30);

        double t0 = r.World.Clock.Time;
        r.Ragdoll.UpdateStatusRagdoll(lie);
        var seen = Watch(r, t0, 3.2);

        Assert.Contains(seen, s => s.Mode == "ragdoll");
        Assert.Contains(seen, s => s.Mode == "standing up");
        Assert.Equal("animated", seen[^1].Mode);
        Assert.True(r.Animator.Enabled);
    }

    [Fact]
    public void The_fall_is_the_bones_falling_under_physics_and_the_stand_up_poses_them_steadily()
    {
        using var r = new FallenRacer();
        r.Host.RunFrames(30);
        var standing = r.Root.Transform.Position;
        float headStanding = r.Bone("Head").Y;

        r.Ragdoll.UpdateStatusRagdoll(1.5f);
        r.Host.RunSeconds(1.4f);
        // Lying: the head has come down most of the way, the racer's own body has not moved.
        Assert.True(r.Bone("Head").Y < headStanding * 0.45f, $"head at {r.Bone("Head").Y:0.00}, standing {headStanding:0.00}");
        Assert.True(r.Bone("Hips").Y < 0.5f, $"hips at {r.Bone("Hips").Y:0.00}");
        Assert.Equal(standing.X, r.Root.Transform.Position.X, 3);
        Assert.Equal(standing.Z, r.Root.Transform.Position.Z, 3);

        // From the stand-up on, only the animation moves the bones: no bone races about.
        r.Host.RunUntil(() => r.Mode == "standing up", 30);
        float fastest = 0f;
        var last = r.Bone("Head");
        for (int f = 0; f < 100; f++)
        {
            r.Host.RunFrame();
            var now = r.Bone("Head");
            fastest = MathF.Max(fastest, Vector3.Distance(now, last) / r.Host.FrameTime);
            // Nor does physics push them about underneath the pose.
            foreach (var bone in r.Ragdoll.Rigidbodies) fastest = MathF.Max(fastest, bone.Velocity.Length());
            last = now;
        }
        Assert.True(fastest < 8f, $"a bone moved at up to {fastest:0.0} units/s while standing up");
        Assert.Equal("animated", r.Mode);
        Assert.Equal(headStanding, r.Bone("Head").Y, 1);
    }

    [Fact]
    public void A_timed_hit_on_a_racer_still_down_stands_it_up_first_and_its_second_toggle_finds_the_stand_up_not_yet_applied()
    {
        using var r = new FallenRacer();
        r.Host.RunFrames(30);
        // A plain toggle (a pit or a banana) has it down.
        r.Ragdoll.UpdateStatusRagdoll();
        r.Host.RunFrames(30);
        Assert.Equal("ragdoll", r.Mode);

        double t0 = r.World.Clock.Time;
        r.Ragdoll.UpdateStatusRagdoll(1.5f);
        Assert.True(r.Animator.Enabled);
        var seen = Watch(r, t0, 3.5);
        // The switch back at 1.5 s runs before the stand-up it started is applied in the same frame: it finds the
        // stand-up under way and leaves it, so the racer is on its feet at 1.5 s and never falls again.
        double dt = r.Host.FrameTime;
        Assert.Equal("standing up", seen[0].Mode);
        Assert.DoesNotContain(seen, s => s.Mode is "ragdoll" or "mixed");
        Assert.InRange(FirstTime(seen, "animated"), 1.5, 1.5 + 2 * dt + 1e-6);
        Assert.Equal("animated", seen[^1].Mode);
    }

    [Fact]
    public void A_timed_hit_during_a_stand_up_cancels_it_and_starts_a_new_stand_up_so_the_racer_does_not_fall_again()
    {
        using var r = new FallenRacer();
        r.Host.RunFrames(30);
        r.Ragdoll.UpdateStatusRagdoll();
        r.Host.RunFrames(30);
        r.Ragdoll.UpdateStatusRagdoll();
        r.Host.RunSeconds(0.5f);
        Assert.Equal("standing up", r.Mode);

        double t0 = r.World.Clock.Time;
        r.Ragdoll.UpdateStatusRagdoll(1.5f);
        var seen = Watch(r, t0, 4.0);
        // The cancelled stand-up never applies at its old time (1.0 s from the hit); the new one does, 1.5 s on.
        double dt = r.Host.FrameTime;
        double back = FirstTime(seen, "animated");
        Assert.InRange(back, 1.5, 1.5 + 2 * dt + 1e-6);
        Assert.DoesNotContain(seen, s => s.Mode is "ragdoll" or "mixed");
        Assert.Equal("animated", seen[^1].Mode);
    }

    /// <summary>
    /// Hits overlapping: a banana's (or a pit's) fall and switch back run on the racer, a timed hit (a bat kick, a
    /// kicker) on the ragdoll. Whatever lands when, the racer is on its feet once the last of them has had its time.
    /// With plain toggles, a banana landing during a stand-up stood the racer up and its switch back knocked it down
    /// for good: a computer racer lay beside the track for the rest of a race, which never ended.
    /// </summary>
    [Theory]
    [InlineData("banana", "banana", 0.5)]   // while down
    [InlineData("banana", "banana", 1.8)]   // during the stand-up
    [InlineData("timed", "banana", 2.2)]    // during the timed hit's stand-up
    [InlineData("banana", "timed", 0.8)]
    [InlineData("banana", "timed", 2.0)]
    [InlineData("timed", "timed", 2.0)]
    public void Overlapping_hits_leave_the_racer_on_its_feet(string first, string second, double secondAfter)
    {
        using var r = new FallenRacer();
        r.Host.RunFrames(30);
        void Hit(string kind)
        {
            if (kind == "banana") r.Racer.StartRoutine(BananaProjectile.StartActionHit(r.Racer, r.Racer.Transform.Position, null));
            else r.Ragdoll.UpdateStatusRagdoll(1.5f);
        }

        Hit(first);
        r.Host.RunSeconds((float)secondAfter);
        Hit(second);
        bool downAfterSecond = false;
        for (int i = 0; i < 30; i++)
        {
            r.Host.RunFrame();
            downAfterSecond |= r.Mode == "ragdoll";
        }
        // The longest any of them takes: a lie and two stand-ups.
        r.Host.RunSeconds(1.5f + 2 * RagdollCharacterControllerComponent.StandUpTime);

        Assert.Equal("animated", r.Mode);
        Assert.False(r.Racer.IsFell);
        // A banana knocks over a racer standing up, as one standing.
        if (second == "banana") Assert.True(downAfterSecond, "the second banana did not knock the racer over");
    }

    /// <summary>
    /// A timed hit ends by standing the racer up, not by a second toggle. On a racer already down its first toggle
    /// starts the stand-up, applied in the frame the timed hit ends; a second toggle there started another one,
    /// which then stood up a racer that a banana landing at that moment had knocked over, with its animation off:
    /// it ran on for the rest of the race frozen in the pose it fell in.
    /// </summary>
    [Fact]
    public void A_banana_landing_as_a_timed_hit_on_a_racer_already_down_ends_leaves_it_running_with_its_animation()
    {
        using var r = new FallenRacer();
        r.Host.RunFrames(30);
        r.Racer.StartRoutine(BananaProjectile.StartActionHit(r.Racer, r.Racer.Transform.Position, null));
        r.Host.RunSeconds(0.05f);
        Assert.Equal("ragdoll", r.Mode);
        r.Ragdoll.UpdateStatusRagdoll(1.5f);
        r.Host.RunSeconds(1.5f);
        r.Racer.StartRoutine(BananaProjectile.StartActionHit(r.Racer, r.Racer.Transform.Position, null));
        r.Host.RunFrames(3);
        Assert.Equal("ragdoll", r.Mode);

        r.Host.RunSeconds(1.5f + 2 * RagdollCharacterControllerComponent.StandUpTime);
        Assert.Equal("animated", r.Mode);
        Assert.True(r.Animator.Enabled, "running on with the animation off");
    }

    [Fact]
    public void A_new_racer_is_animated_from_its_second_frame_and_a_toggle_in_its_first_frame_skips_the_stand_up_branch()
    {
        using var fresh = new FallenRacer();
        fresh.Host.RunFrame();
        fresh.Host.RunFrame();
        Assert.Equal("animated", fresh.Mode);

        using var early = new FallenRacer();
        early.Root.Transform.Position = new Vector3(0, 0.4f, 0);
        early.Ragdoll.UpdateStatusRagdoll();
        early.Host.RunFrame();
        Assert.False(early.Animator.IsTriggerSet(RacerAnimator.StandUp));
        Assert.True(early.Animator.Enabled);
        for (int f = 0; f < 100; f++)
        {
            early.Host.RunFrame();
            Assert.Equal("animated", early.Mode);
            Assert.NotEqual("StandUp", early.Animator.CurrentState!.Name);
        }
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void The_W_key_knocks_over_only_the_players_racer_and_only_with_the_development_keys(bool developmentKeys, bool isPlayer, bool falls)
    {
        bool before = RagdollCharacterControllerComponent.DevelopmentKeys;
        RagdollCharacterControllerComponent.DevelopmentKeys = developmentKeys;
        try
        {
            using var r = new FallenRacer(isPlayer);
            var input = new ScriptedInput();
            InputState.Of(r.World).Source = input;
            r.Host.RunFrames(10);
            input.TapKey(Key.W);
            r.Host.RunFrames(3);
            Assert.Equal(falls, r.Racer.IsFell);
        }
        finally
        {
            RagdollCharacterControllerComponent.DevelopmentKeys = before;
        }
    }
}

[Collection(AloneCollection.Name)]
public sealed class RagdollAllocationTests
{
    /// <summary>
    /// Getting up is animation only and allocates nothing per frame. (The bones lying on the ground are the physics
    /// world's contacts: measured at a few hundred bytes a second there, left to the physics adapter.)
    /// </summary>
    [Fact]
    public void Standing_up_allocates_nothing_per_frame_once_warm()
    {
        using var r = new FallenRacer();
        r.Host.RunFrames(30);
        long Measure(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.Host.RunFrames(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // A whole fall first, and the front stand-up once, to warm every path.
        r.Animator.Play("StandUp Front");
        r.Host.RunFrames(100);
        r.Ragdoll.UpdateStatusRagdoll(1.5f);
        r.Host.RunSeconds(3.2f);

        r.Ragdoll.UpdateStatusRagdoll();
        r.Host.RunFrames(60);
        r.Ragdoll.UpdateStatusRagdoll();
        r.Host.RunFrames(3);
        Assert.Equal("standing up", r.Mode);
        Assert.Equal(0, Measure(60));
        // Getting up from the front, while the racer's own body is back (switching it back is a one-off).
        Assert.True(r.Host.RunUntil(() => r.Mode == "animated", 60));
        r.Host.RunFrames(10);
        r.Animator.Play("StandUp Front");
        r.Host.RunFrames(2);
        Assert.Equal(0, Measure(60));
    }
}
