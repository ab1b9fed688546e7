using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

/// <summary>
/// Keeps a racer's blob shadow flat on the ground under it, offset away from the sun where the light's shadow
/// falls, and smaller and fainter as the racer rises, so a jump reads at a glance. Where the renderer draws the
/// sun's own shadows (near the camera) the blob fades out, so a racer never has two.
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

    private MeshRenderer? _renderer;

    protected override void OnLateFrame()
    {
        if (Target is null) return;
        var scene = RenderScene.Of(World);
        if (scene.MainLight is { } sun && sun.Direction.Y < -0.1f)
        {
            var d = sun.Direction;
            // Along the ground per unit of height, as the sun's own shadow falls; half of it for the body's middle.
            SunOffset = new Vector2(d.X, d.Z) / -d.Y * 0.5f;
        }
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer is not null)
        {
            float reach = scene.SunShadowReach;
            var camera = WaypointRush.Engine.Cameras.Camera.Main;
            float fade = 1f;
            if (reach > 0f && camera is not null)
            {
                float distance = Vector3.Distance(camera.Transform.Position, Target.Position);
                fade = MathUtil.Clamp01((distance - reach * 0.7f) / (reach * 0.3f));
            }
            _renderer.Fade = fade;
        }
        var p = Target.Position;
        float height = MathF.Max(0f, p.Y);
        float scale = Diameter / (1f + height / HalfSizeHeight);
        Transform.Position = new Vector3(p.X + SunOffset.X * (0.3f + height), GroundHeight, p.Z + SunOffset.Y * (0.3f + height));
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(scale, 0.01f, scale);
    }
}
