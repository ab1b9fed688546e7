using System.Numerics;
using WaypointRush.Engine.Physics;
using static WaypointRush.Engine.Tests.Physics.PhysicsFixture;

namespace WaypointRush.Engine.Tests.Physics;

/// <summary>The simulation follows what game code does to colliders, transforms and scenes.</summary>
public sealed class SceneChangeTests : IDisposable
{
    private readonly World _world = NewWorld();

    public void Dispose() => _world.Dispose();

    public enum Change { Size, Center, ObjectScale, ParentScale }

    // A 1×1×1 box resting on the ground (centre at 0.5); each change makes it 2 high in some way.
    [Theory]
    [InlineData(Change.Size, 1.0f)]
    [InlineData(Change.Center, 0.0f)]        // the shape moves up half a unit inside the body: the body sinks by that much
    [InlineData(Change.ObjectScale, 1.0f)]
    [InlineData(Change.ParentScale, 1.0f)]
    public void ResizedColliderRestsAtItsNewHeight(Change change, float restingHeight)
    {
        _world.Ground();
        var holder = _world.Add(new SceneObject("holder"));
        var box = new SceneObject("box");
        box.AddComponent<Rigidbody>(r => r.FreezeRotation = true);
        var collider = box.AddComponent<BoxCollider>();
        box.SetParent(holder);
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        _world.RunSteps(100);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);

        switch (change)
        {
            case Change.Size: collider.Size = new Vector3(1, 2, 1); break;
            case Change.Center: collider.Center = new Vector3(0, 0.5f, 0); break;
            case Change.ObjectScale: box.Transform.LocalScale = new Vector3(1, 2, 1); break;
            case Change.ParentScale:
                // The parent's scale stretches the child without a write to the child's own transform.
                holder.Transform.LocalScale = new Vector3(1, 2, 1);
                box.Transform.LocalScale = new Vector3(1, 1, 1);
                break;
        }
        // Lift it clear so it settles again from above.
        box.Transform.Position = new Vector3(0, 3, 0);
        _world.RunSteps(400);
        Assert.Equal(restingHeight, box.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void StaticTriggerMovedOntoASleepingBodyAndAwayReportsBoth()
    {
        _world.Ground();
        var ball = _world.Ball("ball", new Vector3(0, 0.5f, 0));
        var zone = _world.StaticBox("zone", new Vector3(10, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<EventLog>();
        _world.RunSteps(400);
        Assert.True(ball.Body().IsSleeping);

        zone.Transform.Position = new Vector3(0, 1, 0);
        _world.RunSteps(3);
        Assert.Equal(1, log.Count("enter", "ball"));
        Assert.Equal(2, log.Count("stay", "ball"));
        zone.Transform.Position = new Vector3(-10, 1, 0);
        _world.RunSteps(2);
        Assert.Equal(1, log.Count("exit", "ball"));
    }

    [Fact]
    public void StaticColliderFollowsItsMovedParent()
    {
        var rail = _world.Add(new SceneObject("rail"));
        var plank = new SceneObject("plank");
        plank.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.2f, 1));
        plank.SetParent(rail, worldPositionStays: false);
        Assert.True(_world.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _));

        rail.Transform.Position = new Vector3(30, 0, 0);
        rail.Transform.Rotation = MathUtil.Euler(0, 0, 90);
        Assert.False(_world.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _));
        // Turned on its side, the plank is now 1 high and 0.2 wide.
        Assert.True(_world.Physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void ObjectsKeptAcrossASceneLoadGoOnInTheNewSimulation()
    {
        _world.RegisterScene(0, "first", w =>
        {
            w.Ground();
            w.Ball("stayer", new Vector3(0, 3, 0)).SurvivesSceneLoad = true;
            w.Ball("leaver", new Vector3(3, 3, 0));
        });
        _world.RegisterScene(1, "second", w => w.StaticBox("floor", new Vector3(0, -2.5f, 0), new Vector3(40, 1, 40)));
        _world.LoadScene(0);
        _world.RunSteps(300);
        var stayer = _world.Find("stayer")!;
        Assert.Equal(0.5f, stayer.Transform.Position.Y, 0.02f);

        _world.LoadScene(1);
        Assert.Null(_world.Find("leaver"));
        _world.RunSteps(300);
        // The old ground is gone; the body falls onto the new floor.
        Assert.Equal(-1.5f, stayer.Transform.Position.Y, 0.02f);
        Assert.True(_world.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("floor", hit.Collider.Name);
    }
}
