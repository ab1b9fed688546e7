namespace WaypointRush.Engine.Cameras;

/// <summary>
/// A camera on a scene object: it looks along the object's forward. The first enabled camera tagged
/// "MainCamera" (or else the first enabled camera) is the main one that the renderer draws from.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    // Main is read every frame by several parts; it is looked up again only after a camera is enabled or
    // disabled (object activation and destruction pass through those too), or when the world changes.
    private static int _generation;
    private static int _cachedGeneration = -1;
    private static World? _cachedWorld;
    private static Camera? _cachedMain;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the vertical extent seen by an orthographic camera, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>
    /// The camera the scene is drawn from, or null when there is none. Cached: a tag given to a camera's
    /// object after the camera was enabled is noticed at the next camera enable or disable.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var world = World.Current;
            if (ReferenceEquals(world, _cachedWorld) && _cachedGeneration == _generation &&
                (_cachedMain is null || _cachedMain.IsActiveAndEnabled))
                return _cachedMain;
            _cachedMain = FindMain(world);
            _cachedWorld = world;
            _cachedGeneration = _generation;
            return _cachedMain;
        }
    }

    protected internal override void OnEnabled() => _generation++;
    protected internal override void OnDisabled() => _generation++;
    protected internal override void OnDestroyed() => _generation++;

    private static Camera? FindMain(World world)
    {
        Camera? firstEnabled = null;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var tagged = Search(roots[i], ref firstEnabled);
            if (tagged is not null) return tagged;
        }
        return firstEnabled;
    }

    /// <summary>Hierarchy-order walk: returns the first tagged enabled camera and notes the first enabled one.</summary>
    private static Camera? Search(SceneObject obj, ref Camera? firstEnabled)
    {
        if (!obj.ActiveSelf) return null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Camera { IsActiveAndEnabled: true } c) continue;
            if (obj.Tag == MainCameraTag) return c;
            firstEnabled ??= c;
            break;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = Search(children[i], ref firstEnabled);
            if (hit is not null) return hit;
        }
        return null;
    }
}

/// <summary>Size of the drawing surface in pixels; the window host keeps it current, headless keeps the default.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
