using System.Numerics;
using WaypointRush.Engine.Physics;
using static WaypointRush.Engine.Tests.Physics.PhysicsFixture;

namespace WaypointRush.Engine.Tests.Physics;

/// <summary>
/// A run must not depend on the order in which the simulation happens to discover touching pairs: that order
/// comes from a table hashed with a per-process seed, so it differs between processes. Here it is shifted inside
/// one process by colliders far away that touch nothing.
/// </summary>
public sealed class RepeatTests
{
    private sealed class Squeeze : Component
    {
        public Vector3 Push;
        protected internal override void OnPhysicsStep() => GetComponent<Rigidbody>()!.AddForce(Push, ForceMode.Acceleration);
    }

    private sealed class Bumps : Component
    {
        public int Count;
        protected internal override void OnContactEnter(Contact contact)
        {
            if (contact.Other.Name.StartsWith("racer", StringComparison.Ordinal)) Count++;
        }
    }

    /// <summary>Racers side by side pushed into each other and forward, as on a starting grid; a hash per step.</summary>
    private static (ulong[] Hashes, int Bumps) Run(int decoys)
    {
        using var world = NewWorld();
        // Far below and apart: in the broad phase's tree, but never near anything.
        for (int i = 0; i < decoys; i++)
            world.StaticBox($"decoy{i}", new Vector3(i * 7f - 30f, -200f, i * 3f), new Vector3(1, 1, 1));
        world.Ground();
        var bumps = new List<Bumps>();
        for (int i = 0; i < 6; i++)
        {
            var racer = new SceneObject($"racer{i}");
            float x = (i - 2.5f) * 0.61f;
            racer.Transform.LocalPosition = new Vector3(x, 1f, (i % 2) * 0.3f);
            racer.AddComponent<Rigidbody>(r => r.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ);
            racer.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 2f; });
            racer.AddComponent<Squeeze>(s => s.Push = new Vector3(-MathF.Sign(x) * 6f, 0f, 4f + i * 0.1f));
            bumps.Add(racer.AddComponent<Bumps>());
            world.Add(racer);
        }
        var hashes = new ulong[400];
        for (int step = 0; step < hashes.Length; step++)
        {
            world.RunSteps(1);
            hashes[step] = world.Physics.PoseHash();
        }
        return (hashes, bumps.Sum(b => b.Count));
    }

    [Fact]
    public void Racers_pressed_together_move_the_same_whatever_order_their_pairs_are_found_in()
    {
        var (plain, bumps) = Run(decoys: 0);
        Assert.True(bumps > 0, "the racers never touched, so the order of their contacts could not matter");

        foreach (int decoys in new[] { 1, 5, 23 })
        {
            var (shifted, _) = Run(decoys);
            int first = Enumerable.Range(0, plain.Length).FirstOrDefault(step => plain[step] != shifted[step], -1);
            Assert.True(first < 0, $"with {decoys} far colliders the racers first moved differently at step {first + 1}");
        }
    }

    [Fact]
    public void A_pair_table_fitted_to_the_world_changes_nothing_but_its_size()
    {
        Assert.True(PairTable.Supported, "this build of the physics library offers no private resize of its pair table");
        var (fitted, _) = Run(decoys: 5);
        (ulong[] Hashes, int Bumps) library;
        PairTable.Disabled = true;
        try
        {
            library = Run(decoys: 5);
        }
        finally
        {
            PairTable.Disabled = false;
        }
        int first = Enumerable.Range(0, fitted.Length).FirstOrDefault(step => fitted[step] != library.Hashes[step], -1);
        Assert.True(first < 0, $"with the library's own table the racers first moved differently at step {first + 1}");

        using var world = NewWorld();
        world.Ground();
        var ball = world.Ball("ball", new Vector3(0, 2, 0));
        world.RunSteps(400);
        Assert.Equal(PairTable.SettledSlots, world.Physics.Simulation.DynamicTree.HashSetInfo.TotalSize);
        // The ball found the ground through the fitted table and rests on it.
        Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.7f);
    }

    [Fact]
    public void The_pose_hash_changes_with_a_body_moved_by_a_hair()
    {
        using var world = NewWorld();
        world.Ground();
        var ball = world.Ball("ball", new Vector3(0, 2, 0));
        world.RunSteps(1);
        ulong before = world.Physics.PoseHash();
        Assert.Equal(before, world.Physics.PoseHash());

        var p = ball.Transform.Position;
        ball.Transform.Position = p with { X = MathF.BitIncrement(p.X) };
        world.Physics.Sync();

        Assert.NotEqual(before, world.Physics.PoseHash());
    }
}
