using System.Numerics;
using WaypointRush.Engine.Physics;
using static WaypointRush.Engine.Tests.Physics.PhysicsFixture;

namespace WaypointRush.Engine.Tests.Physics;

/// <summary>
/// A racer as the race drives one: pushed along its facing every step with its speed capped, turned by writing
/// its transform's rotation, running over the ground through a line of trigger gates.
/// </summary>
public sealed class RacerRunTests : IDisposable
{
    private readonly World _world = NewWorld();

    public void Dispose() => _world.Dispose();

    private sealed class Runner : Component
    {
        public float Force = 50f, Cap = 8f, TurnPerStep = 0.2f;
        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<Rigidbody>()!;
            if (Force == 0) return;
            // Steering writes the rotation directly, a little every step.
            Transform.Rotation = Quaternion.Normalize(Transform.Rotation * MathUtil.Euler(0, TurnPerStep, 0));
            rb.AddForce(Transform.Forward * Force, ForceMode.Acceleration);
            var v = rb.Velocity;
            var flat = MathUtil.ClampMagnitude(new Vector3(v.X, 0, v.Z), Cap);
            rb.Velocity = new Vector3(flat.X, v.Y, flat.Z);
        }
    }

    [Fact]
    public void SteeredRacerKeepsOneGroundContactAndEntersEachGateOnce()
    {
        var ground = new SceneObject("ground");
        ground.Transform.LocalPosition = new Vector3(10, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(60, 1, 60));
        _world.Add(ground);
        var gateLogs = new List<EventLog>();
        // At 8 units a second turning 40° a second the racer drives a circle of radius 8 / 0.698 about (11.46, 0, 0).
        const float radius = 8f / (40f * MathUtil.Deg2Rad);
        for (int i = 1; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            var at = new Vector3(radius - radius * (float)Math.Cos(a), 1, radius * (float)Math.Sin(a));
            var gate = _world.StaticBox($"gate{i}", at, new Vector3(3f, 2, 3f), trigger: true);
            gateLogs.Add(gate.AddComponent<EventLog>());
        }
        var racer = new SceneObject("racer");
        racer.Transform.LocalPosition = new Vector3(0, 1, 0);
        racer.AddComponent<Rigidbody>(r => r.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ);
        racer.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2f; });
        var log = racer.AddComponent<EventLog>();
        var runner = racer.AddComponent<Runner>(r => r.Force = 0);
        _world.Add(racer);
        _world.RunSteps(100);
        runner.Force = 50f;
        _world.RunSteps(1800);

        Assert.Equal(new[] { "contact-enter" }, log.Entries.Where(e => e.Other == "ground").Select(e => e.Kind));
        Assert.Equal(1f, racer.Transform.Position.Y, 0.02f);
        var v = racer.GetComponent<Rigidbody>()!.Velocity;
        Assert.InRange(new Vector3(v.X, 0, v.Z).Length(), 7.5f, 8.3f);
        // The capsule stays upright: only the steering turned it.
        Assert.True(Vector3.Dot(racer.Transform.Up, Vector3.UnitY) > 0.9999f);
        foreach (var gateLog in gateLogs)
        {
            Assert.Equal(1, gateLog.Count("enter", "racer"));
            Assert.Equal(1, gateLog.Count("exit", "racer"));
            Assert.True(gateLog.Count("stay", "racer") > 10, "the racer drove through, not past");
        }
    }
}
