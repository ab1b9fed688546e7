using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>
/// An energy area of the level: the world bounds of the box collider on its object are where pickups are scattered.
/// The collider is only a box to read: it is switched off, so nothing collides with it and no ray meets it.
/// </summary>
public class AreaEnergyComponent : Component
{
    private BoxCollider _area = null!;

    /// <summary>The collider on the same object, taken when the component is created.</summary>
    public BoxCollider Area => _area;

    protected override void OnCreated()
    {
        _area = GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException($"The energy area '{Name}' has no box collider on its object.");
        // A solid box here would be a bump in the road, and even as a trigger it would cost racers' passes through
        // it in every physics step: only its bounds are read, so it stays out of the simulation.
        _area.IsTrigger = true;
        _area.Enabled = false;
    }

    /// <summary>The collider's world-space axis-aligned bounding box.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var box = _area ?? GetComponent<BoxCollider>()!;
        var world = Transform.LocalToWorldMatrix;
        var half = box.Size * 0.5f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
