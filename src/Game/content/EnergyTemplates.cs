using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;

/// <summary>
/// The energy pickup: a spinning, glowing gem floating above the road inside a trigger ball a running racer can
/// hardly miss, and the burst of sparks played where it is collected.
/// </summary>
public static class EnergyTemplates
{
    public static readonly Color GemColor = new(0.25f, 0.85f, 1f);

    private static readonly Material Gem = new(GemColor) { Name = "Energy", Unlit = true };

    /// <summary>The collection burst; the pickup destroys each copy 2 s later.</summary>
    public static readonly Template Fx = new("Energy Collect", () =>
    {
        var root = new SceneObject("Energy Collect");
        root.AddComponent<ParticleBurst>(p =>
        {
            p.Count = 18;
            p.Speed = 3.5f;
            p.Lifetime = 0.6f;
            p.Color = GemColor;
            p.Size = 0.14f;
            p.Upward = true;
        });
        return root;
    });

    public static readonly Template Pickup = new("Energy", () =>
    {
        var root = new SceneObject("Energy");
        root.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.9f;
        });
        root.AddComponent<EnergyComponent>(e => e.FxCollectEnergy = Fx);
        var gem = new SceneObject("Gem");
        gem.SetParent(root, worldPositionStays: false);
        gem.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        gem.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 4f, MathF.PI / 4f);
        gem.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMesh.Box;
            r.Material = Gem;
        });
        gem.AddComponent<ObjectRotateComponent>(o =>
        {
            o.RotateDirection = new Vector3(0f, 1f, 0f);
            o.Speed = 120f;
        });
        return root;
    });
}
