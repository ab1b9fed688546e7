namespace WaypointRush.Engine.Cameras;

/// <summary>
/// A camera on a scene object: it looks along the object's forward. The first enabled camera tagged
/// "MainCamera" (or else the first enabled camera) is the main one that the renderer draws from.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the vertical extent seen by an orthographic camera, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>The camera the scene is drawn from, or null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var world = World.Current;
            Camera? first = null;
            foreach (var obj in world.FindAllWithTag(MainCameraTag))
                if (obj.GetComponent<Camera>() is { IsActiveAndEnabled: true } c) return c;
            foreach (var c in world.FindAll<Camera>())
                if (c.IsActiveAndEnabled) { first = c; break; }
            return first;
        }
    }
}

/// <summary>Size of the drawing surface in pixels; the window host keeps it current, headless keeps the default.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
