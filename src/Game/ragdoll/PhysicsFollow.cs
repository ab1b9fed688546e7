using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>Drives the rigid body on its object toward a target object's pose with mass-independent pushes.</summary>
public class PhysicsFollow : Component
{
    public SceneObject? target;
    private float weight = 1f;
    public bool followPosition;
    public bool followRotation = true;
    public float ReachForce;
    public float ReachTorque;
    private Rigidbody? body;

    /// <summary>Overall gain in 0..1; 0 or less switches the following off.</summary>
    public float Weight { set => weight = value; }

    internal float CurrentWeight => weight;

    protected override void OnCreated() => body = GetComponent<Rigidbody>();

    protected override void OnEnabled()
    {
        if (target is null) Enabled = false;
    }

    protected override void OnPhysicsStep()
    {
        if (weight <= 0f || body is null || target is null) return;
        if (followPosition)
            body.AddForce((target.Transform.Position - body.Position) * (ReachForce * weight), ForceMode.Acceleration);
        if (followRotation)
        {
            var delta = target.Transform.Rotation * Quaternion.Inverse(body.Rotation);
            var e = MathUtil.ToEuler(delta);
            e = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
            body.AddTorque(e * (ReachTorque * weight), ForceMode.Acceleration);
        }
    }

    /// <summary>An angle in [0, 360) as one in (-180, 180].</summary>
    internal static float Signed(float degrees)
    {
        float d = MathUtil.Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }
}

/// <summary>Editor companion of <see cref="PhysicsFollow"/>: an edited weight is copied to every follower below.</summary>
public class WeightControl : Component
{
    public float weight = 1f;

    /// <summary>The editor's hook after a change of <see cref="weight"/>; nothing calls it while the game runs.</summary>
    public void OnValidate()
    {
        foreach (var follow in SceneObject.GetComponentsInChildren<PhysicsFollow>(includeInactive: true)) follow.Weight = weight;
    }
}
