/*
 * Checks that a banana or harpoon that has left play comes back from its launcher as the same
 * object, set up like a new one. Each test throws at the first rival, runs frames until the
 * projectile is spent and its scene object inactive, then throws at the second rival. The reused
 * projectile is inspected before another frame runs, so the values seen are those the throw itself
 * set. Only then is it flown to its new target.
 */
using System.Numerics;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Abilities;

/// <summary>Bananas and harpoons out of play are thrown again: each throw starts as a new one would.</summary>
public sealed class ProjectilePoolTests
{
    /// <summary>
    /// Builds a new copy of the template and reads the part's rotation there, so the expected value
    /// follows the template. Single throws if no direct child, or more than one, has that name.
    /// </summary>
    private static Quaternion FreshLocalRotation(Template template, string part) =>
        template.Build().Children.Single(c => c.Name == part).Transform.LocalRotation;

    [Fact]
    public void A_banana_that_hit_someone_is_thrown_again_as_a_new_one_and_knocks_over_only_its_new_target()
    {
        using var s = new AttackScene(new Vector3(3, 0, 5), new Vector3(-3, 0, 5));
        var thrower = s.Player.GetComponent<BananaThrowComponent>()!;
        var first = thrower.Throw(s.Computer(0))!;
        Assert.True(s.Host.RunUntil(() => s.Computer(0).IsFell, 90));
        s.Host.RunFrame();
        Assert.False(first.IsInPlay);
        Assert.False(first.SceneObject.ActiveSelf);
        // Lying there, the first target would be hit again by a banana that kept its old trigger pairs or thrower.
        int falls = 0;
        // Starts true because the first rival is still lying down: only getting up and falling
        // again counts as a new fall.
        bool wasDown = true;

        var again = thrower.Throw(s.Computer(1))!;

        Assert.Same(first, again);
        Assert.True(again.IsInPlay);
        Assert.Same(s.Player, again.CurrentRacer);
        Assert.False(again.HasLanded);
        Assert.Equal(thrower.HandPosition!.Transform.Position, again.Transform.Position);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        var fruit = again.SceneObject.Children.Single(c => c.Name == "Fruit");
        Assert.Equal(FreshLocalRotation(AttackTemplates.Banana, "Fruit"), fruit.Transform.LocalRotation);
        Assert.True(fruit.GetComponent<ObjectRotateComponent>()!.Enabled);

        // The condition also watches the first rival on each check, before it reports whether the
        // second one fell, so a fall of both at once is still counted.
        Assert.True(s.Host.RunUntil(() =>
        {
            if (s.Computer(0).IsFell && !wasDown) falls++;
            wasDown = s.Computer(0).IsFell;
            return s.Computer(1).IsFell;
        }, 120), "the thrown-again banana never reached its new target");
        Assert.Equal(0, falls);
        Assert.False(again.IsInPlay);
        Assert.Single(thrower.Made, b => b == first);
    }

    [Fact]
    public void A_harpoon_gone_after_its_hit_is_shot_again_as_a_new_one_at_its_new_target()
    {
        using var s = new AttackScene(new Vector3(0, 0, 8), new Vector3(-5, 0, 16));
        var launcher = s.Player.GetComponent<BulletHarpoonThrowComponent>()!;
        var first = launcher.Throw(s.Computer(0))!;
        Assert.True(s.Host.RunUntil(() => first.HasHit, 120));
        Assert.True(s.Host.RunUntil(() => !first.IsInPlay, 120));
        s.Host.RunFrame();
        Assert.False(first.SceneObject.ActiveSelf);

        var again = launcher.Throw(s.Computer(1))!;

        Assert.Same(first, again);
        Assert.True(again.IsInPlay);
        Assert.False(again.HasHit);
        Assert.Same(s.Player, again.CurrentRacer);
        Assert.Same(s.Computer(1).Transform, again.Target);
        // For a player at the origin this is (0, 1, 1).
        Assert.Equal(s.Player.Transform.Position + Vector3.UnitY + Vector3.UnitZ, again.Transform.Position);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        var rope = again.SceneObject.Children.Single(c => c.Name == "Rope");
        Assert.Equal(Vector3.One, rope.Transform.LocalScale);

        // It flies its full course again: a hit on its new target, and out of play 1.5 s later, not at once.
        Assert.True(s.Host.RunUntil(() => again.HasHit, 120), "the shot-again harpoon never hit");
        // Timed from the hit, not from the throw, so the length of the flight doesn't matter.
        float hit = s.Time;
        Assert.True(s.Host.RunUntil(() => !again.IsInPlay, 120));
        Assert.InRange(s.Time - hit, 1.45f, 1.55f);
    }
}
