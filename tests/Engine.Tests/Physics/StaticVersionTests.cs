/*
 * Makes one change to a small world of static boxes and checks which of two counters moved.
 * StaticVersion must differ after each of the changes, SolidStaticVersion after all but a
 * trigger's move. The booleans in each row say whether each counter should differ from its value
 * before the change.
 */
using System.Numerics;
using static WaypointRush.Engine.Tests.Physics.PhysicsFixture;

namespace WaypointRush.Engine.Tests.Physics;

/// <summary>The counts of static-collider changes that tell a cached ray whether it would meet something else now.</summary>
public sealed class StaticVersionTests : IDisposable
{
    private readonly World _world = NewWorld();

    public void Dispose() => _world.Dispose();

    public enum Change { MoveTrigger, MoveSolid, AddSolid, SwitchTriggerOff }

    [Theory]
    [InlineData(Change.MoveTrigger, true, false)]   // a homing harpoon moved about: rays that see through triggers keep their answer
    [InlineData(Change.MoveSolid, true, true)]
    [InlineData(Change.AddSolid, true, true)]
    [InlineData(Change.SwitchTriggerOff, true, true)]
    public void A_static_change_counts_for_solid_only_rays_unless_it_is_a_trigger_moved_about(Change change, bool staticCounts, bool solidCounts)
    {
        _world.Ground();
        var trigger = _world.StaticBox("trigger", new Vector3(0, 1, 0), Vector3.One, trigger: true);
        var wall = _world.StaticBox("wall", new Vector3(5, 1, 0), Vector3.One);
        // Stepping first lets the boxes just added be counted before the starting values are read.
        _world.RunSteps(2);
        var physics = _world.Physics;
        long anyBefore = physics.StaticVersion, solidBefore = physics.SolidStaticVersion;

        switch (change)
        {
            case Change.MoveTrigger: trigger.Transform.Position += Vector3.UnitX; break;
            case Change.MoveSolid: wall.Transform.Position += Vector3.UnitZ; break;
            case Change.AddSolid: _world.StaticBox("new wall", new Vector3(-5, 1, 0), Vector3.One); break;
            // Unlike a move, switching a trigger off counts for solid-only rays too.
            case Change.SwitchTriggerOff: trigger.SetActive(false); break;
        }
        _world.RunSteps(1);

        // Only a difference is checked, so a change may raise a counter by more than one.
        Assert.Equal(staticCounts, physics.StaticVersion != anyBefore);
        Assert.Equal(solidCounts, physics.SolidStaticVersion != solidBefore);
    }
}
