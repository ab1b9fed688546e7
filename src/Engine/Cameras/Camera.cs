namespace WaypointRush.Engine.Cameras;

/// <summary>
/// A camera on a scene object: it looks along the object's forward. The first enabled camera tagged
/// "MainCamera" (or else the first enabled camera) is the main one that the renderer draws from.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    // Main is read every frame by several parts; each world looks it up again only after one of its cameras is
    // enabled or disabled (object activation and destruction pass through those too).
    private sealed class MainCache
    {
        public int Generation;
        public int CachedGeneration = -1;
        public Camera? Main;
    }

    private static readonly WorldLocal<MainCache> Caches = new(static () => new MainCache());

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
            if (World.CurrentOrNull is not { } world) return null;
            var cache = Caches.In(world.Locals);
            if (cache.CachedGeneration == cache.Generation && (cache.Main is null || cache.Main.IsActiveAndEnabled))
                return cache.Main;
            cache.Main = FindMain(world);
            cache.CachedGeneration = cache.Generation;
            return cache.Main;
        }
    }

    /// <summary>
    /// Where a world point appears on the drawing surface, in pixels from the top left (y down); false when the point
    /// lies behind the camera or nearer than the near plane. Uses the camera's current pose and the screen's aspect.
    /// </summary>
    public bool WorldToScreen(System.Numerics.Vector3 world, out System.Numerics.Vector2 pixels)
    {
        pixels = default;
        var t = Transform;
        // The camera looks along its local +Z with +Y up.
        var local = System.Numerics.Vector3.Transform(world - t.Position, System.Numerics.Quaternion.Inverse(System.Numerics.Quaternion.Normalize(t.Rotation)));
        float aspect = Screen.Aspect <= 0 ? 1f : Screen.Aspect;
        float x, y;
        if (Orthographic)
        {
            float half = OrthographicSize <= 0 ? 1e-3f : OrthographicSize;
            x = local.X / (half * aspect);
            y = local.Y / half;
        }
        else
        {
            if (local.Z <= MathF.Max(NearClip, 1e-4f)) return false;
            float f = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            x = local.X * f / aspect / local.Z;
            y = local.Y * f / local.Z;
        }
        pixels = new System.Numerics.Vector2((x * 0.5f + 0.5f) * Screen.Width, (0.5f - y * 0.5f) * Screen.Height);
        return true;
    }

    protected internal override void OnEnabled() => Changed();
    protected internal override void OnDisabled() => Changed();
    protected internal override void OnDestroyed() => Changed();

    private void Changed()
    {
        if (SceneObject.World is { } world) Caches.In(world.Locals).Generation++;
    }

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

/// <summary>
/// Size of the current world's drawing surface in pixels; the window host keeps it current, headless keeps the
/// default. A size set before a world exists holds for the worlds created after it on the thread.
/// </summary>
public static class Screen
{
    private static readonly WorldLocal<int> WidthValue = new(static () => 1280, inherited: true);
    private static readonly WorldLocal<int> HeightValue = new(static () => 720, inherited: true);

    public static int Width { get => WidthValue.Value; set => WidthValue.Value = value; }
    public static int Height { get => HeightValue.Value; set => HeightValue.Value = value; }
    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
