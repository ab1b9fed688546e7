using System.Numerics;
using WaypointRush.Engine.Physics;
using static WaypointRush.Engine.Tests.Physics.PhysicsFixture;

namespace WaypointRush.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly World _world = NewWorld();

    public QueryTests()
    {
        _world.Ground();
        // A trigger floating between 2 and 3 and a solid crate standing at x = 5.
        _world.StaticBox("cloud", new Vector3(0, 2.5f, 0), new Vector3(2, 1, 2), trigger: true);
        _world.StaticBox("crate", new Vector3(5, 1, 0), new Vector3(2, 2, 2));
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    // origin, direction, max distance, hit triggers, expected collider (null: nothing), expected distance
    [InlineData(0f, 10f, 0f, -1f, 100f, false, "ground", 10f)]
    [InlineData(0f, 10f, 0f, -2f, 100f, false, "ground", 10f)]   // the direction need not be a unit vector
    [InlineData(0f, 10f, 0f, -1f, 100f, true, "cloud", 7f)]
    [InlineData(0f, 2.5f, 0f, -1f, 100f, true, "ground", 2.5f)]  // starting inside the trigger does not report it
    [InlineData(5f, 10f, 0f, -1f, 100f, false, "crate", 8f)]
    [InlineData(5f, 1f, 0f, -1f, 100f, false, "ground", 1f)]     // starting inside the crate
    [InlineData(0f, 10f, 0f, -1f, 9.5f, false, null, 0f)]         // too short
    [InlineData(0f, 10f, 0f, 1f, 100f, true, null, 0f)]           // pointing away
    [InlineData(-10f, 1f, 0f, 1f, 100f, false, "crate", 14f)]     // sideways
    public void RayReportsTheFirstColliderOnItsWay(float ox, float oy, float oz, float dirSign, float max, bool triggers, string? expected, float distance)
    {
        var origin = new Vector3(ox, oy, oz);
        var direction = ox < -5 ? new Vector3(dirSign, 0, 0) : new Vector3(0, dirSign, 0);
        bool hit = _world.Physics.Raycast(origin, direction, max, out var info, triggers);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * distance, info.Point) < 1e-3f);
        Assert.True(Vector3.Dot(info.Normal, direction) < 0, "the normal faces the ray");
    }

    [Fact]
    public void RaySeesCollidersMovedOrSwitchedSinceTheLastStep()
    {
        var crate = _world.Find("crate")!;
        crate.Transform.Position = new Vector3(0, 6, 0);
        Assert.True(_world.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100, out var hit));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.Equal(3f, hit.Distance, 3);

        crate.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(_world.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100, out hit));
        Assert.Equal("ground", hit.Collider.Name);
    }

    /// <summary>
    /// Steps in which only bodies move skip the static colliders' poses; a write to the parent of a static
    /// collider, or to a grandparent after the collider was read, must still move it.
    /// </summary>
    [Fact]
    public void A_static_collider_follows_writes_above_it_after_steps_in_which_nothing_static_moved()
    {
        var rack = new SceneObject("rack");
        var arm = new SceneObject("arm");
        arm.SetParent(rack, worldPositionStays: false);
        var plate = new SceneObject("plate");
        plate.SetParent(arm, worldPositionStays: false);
        plate.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 0.2f, 1f));
        rack.Transform.Position = new Vector3(20f, 3f, 0f);
        _world.Add(rack);
        _world.Ball("rolling", new Vector3(-20f, 1f, 0f)).GetComponent<Rigidbody>()!.Velocity = new Vector3(1f, 0f, 0f);
        float Below(float x) => _world.Physics.Raycast(new Vector3(x, 10f, 0f), -Vector3.UnitY, 100f, out var hit) ? hit.Point.Y : float.NaN;

        _world.RunSteps(20);
        Assert.Equal(3.1f, Below(20f), 3);

        arm.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        _world.RunSteps(20);
        Assert.Equal(5.1f, Below(20f), 3);

        rack.Transform.Position = new Vector3(30f, 3f, 0f);
        _world.RunSteps(20);
        Assert.Equal(5.1f, Below(30f), 3);
        Assert.NotEqual(5.1f, Below(20f), 3);
    }
}
