namespace WaypointRush.Engine.Rendering;

/// <summary>
/// The backdrop: a vertical gradient with a sun in the light's direction, and distance fog that fades far
/// objects into the horizon colour. The enabled sky of highest priority is used; without one the renderer shows a default.
/// </summary>
public sealed class Sky : Component
{
    public Color TopColor { get; set; } = new(0.24f, 0.48f, 0.86f);
    public Color HorizonColor { get; set; } = new(0.78f, 0.87f, 0.95f);
    public Color BottomColor { get; set; } = new(0.55f, 0.6f, 0.62f);
    public bool ShowSun { get; set; } = true;

    /// <summary>How much of the sky clouds cover, 0 (clear) to 1 (overcast).</summary>
    public float Clouds { get; set; }
    public Color CloudColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>The sky with the highest priority is used (a level's own over the scene's); among equals the first enabled.</summary>
    public int Priority { get; set; }

    public bool Fog { get; set; } = true;
    /// <summary>Distance from the camera where fog begins, in world units.</summary>
    public float FogStart { get; set; } = 60f;
    /// <summary>Distance where objects take the horizon colour entirely.</summary>
    public float FogEnd { get; set; } = 260f;

    protected internal override void OnEnabled() => RenderScene.Of(World).AddSky(this);
    protected internal override void OnDisabled() => RenderScene.Of(World).RemoveSky(this);
}
