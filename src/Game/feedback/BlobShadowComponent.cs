using System.Numerics;
using WaypointRush.Engine;

/// <summary>
/// Keeps a racer's blob shadow flat on the ground under it, offset away from the sun like the light's
/// shadows would fall, and smaller and fainter as the racer rises, so a jump reads at a glance.
/// </summary>
public sealed class BlobShadowComponent : Component
{
    /// <summary>The object the shadow belongs to (the racer's root).</summary>
    public Transform? Target { get; set; }
    public float Diameter { get; set; } = 1.25f;
    public float GroundHeight { get; set; } = 0.03f;
    /// <summary>Height at which the shadow has shrunk to half.</summary>
    public float HalfSizeHeight { get; set; } = 3f;
    /// <summary>Ground offset per unit of height, toward where the sun's shadows fall.</summary>
    public Vector2 SunOffset { get; set; } = new(-0.25f, -0.3f);

    protected override void OnLateFrame()
    {
        if (Target is null) return;
        var p = Target.Position;
        float height = MathF.Max(0f, p.Y);
        float scale = Diameter / (1f + height / HalfSizeHeight);
        Transform.Position = new Vector3(p.X + SunOffset.X * (0.3f + height), GroundHeight, p.Z + SunOffset.Y * (0.3f + height));
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(scale, 0.01f, scale);
    }
}
