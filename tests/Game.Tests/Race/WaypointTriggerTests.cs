using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

namespace WaypointRush.Game.Tests.Race;

/// <summary>The waypoint's trigger on the real physics: bodies fly through a gate without gravity.</summary>
public sealed class WaypointTriggerTests : IDisposable
{
    /// <summary>Counts what enters the gate, so an ignored collider is known to have been seen.</summary>
    private sealed class EntryCounter : Component
    {
        public int Entries;
        protected override void OnTriggerEnter(Collider other) => Entries++;
    }

    private readonly EntryCounter _counter;
    private readonly World _world = new() { RethrowExceptions = true };
    private readonly HeadlessHost _host;
    private readonly List<string> _heard = new();

    public WaypointTriggerTests()
    {
        Signals.Clear();
        _host = new HeadlessHost(_world);
        Signals.Get<TriggerWaypointEvent>().AddListener((r, w) => _heard.Add($"{r.Name} at {w.Name}"));

        var gate = new SceneObject("Gate");
        gate.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(10, 4, 1);
        });
        gate.AddComponent<WaypointComponent>();
        _counter = gate.AddComponent<EntryCounter>();
        _world.Add(gate);
    }

    public void Dispose()
    {
        _world.Dispose();
        Signals.Clear();
    }

    private Rigidbody Flyer(SceneObject obj, float z, float x = 0)
    {
        obj.Transform.Position = new Vector3(x, 0, z);
        var body = obj.GetComponent<Rigidbody>() ?? obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        _world.Add(obj);
        return body;
    }

    private static SceneObject RacerObject(string name) => TestLevel.Racer(name, Vector3.Zero, isPlayer: false);

    /// <summary>Flies the body across the gate at 10 units per second toward <paramref name="toZ"/>.</summary>
    private void FlyTo(Rigidbody body, float toZ)
    {
        body.Velocity = new Vector3(0, 0, MathF.Sign(toZ - body.Position.Z) * 10f);
        Assert.True(_host.RunUntil(() => MathF.Abs(body.Position.Z - toZ) < 0.5f || MathF.Sign(toZ - body.Position.Z) != MathF.Sign(body.Velocity.Z), 600));
    }

    [Fact]
    public void A_racer_passing_the_gate_is_announced_with_the_waypoint_each_time_it_enters()
    {
        var body = Flyer(RacerObject("Runner"), -5);
        _host.RunFrame();

        FlyTo(body, 5);
        Assert.Equal(["Runner at Gate"], _heard);

        // Back through it: no memory of the first pass.
        FlyTo(body, -5);
        Assert.Equal(["Runner at Gate", "Runner at Gate"], _heard);
    }

    [Fact]
    public void Colliders_without_a_racer_on_their_own_object_are_ignored()
    {
        // A crate, and a racer whose only collider sits on a child (a limb): neither object carries a RacerComponent.
        var crate = new SceneObject("Crate");
        crate.AddComponent<BoxCollider>();
        var crateBody = Flyer(crate, -5);

        var limbed = new SceneObject("Limbed racer");
        limbed.AddComponent<Rigidbody>();
        var movement = limbed.AddComponent<MovementComponent>();
        limbed.AddComponent<RacerComponent>(r => r.Movement = movement);
        var limb = new SceneObject("Limb");
        limb.AddComponent<SphereCollider>();
        limb.SetParent(limbed, false);
        var limbedBody = Flyer(limbed, -5, x: 3);
        _host.RunFrame();

        FlyTo(crateBody, 5);
        FlyTo(limbedBody, 5);

        Assert.Equal(2, _counter.Entries);
        Assert.Empty(_heard);
    }
}
