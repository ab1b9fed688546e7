namespace WaypointRush.Engine.Rendering;

/// <summary>
/// A directional light shining along its object's forward, with the ambient light of the scene.
/// The enabled light of highest priority is the one the renderer uses.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, from the sky side; faces turned down get a dimmer share.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.5f, 0.6f);

    /// <summary>The light with the highest priority is used (a level's own sun over the scene's); among equals the first enabled.</summary>
    public int Priority { get; set; }

    /// <summary>The direction the light travels (world space, unit length).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => RenderScene.Of(World).AddLight(this);
    protected internal override void OnDisabled() => RenderScene.Of(World).RemoveLight(this);
}
