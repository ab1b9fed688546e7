using System.Globalization;
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;

/// <summary>
/// Fits the cameras' vertical fields of view to the screen so the horizontal view of the design resolution stays
/// the same on every aspect ratio: a narrower screen gets a taller view. Runs last among the installers.
/// </summary>
public class CameraInstaller : Installer
{
    private const float DegToRad = 0.017453292f;
    private const float RadToDeg = 57.29578f;

    /// <summary>Fitting is on; when off nothing of this installer acts.</summary>
    public bool scaleFOV;

    /// <summary>Fit every camera of the scene instead of <see cref="cameras"/>.</summary>
    public bool allCameras;

    /// <summary>Clamp the design aspect ratio into <see cref="screenRatioClamp"/>.</summary>
    public bool clampAspectRatio;

    /// <summary>The cameras to fit when <see cref="allCameras"/> is off.</summary>
    public Camera[] cameras = [];

    /// <summary>The design resolution (width, height); its ratio is the design aspect ratio.</summary>
    public Vector2 targetResolution = new(1080f, 1920f);

    /// <summary>Bounds (minimum, maximum) of the design aspect ratio. I commonly use this for tablet devices.</summary>
    public Vector2 screenRatioClamp = new(0f, 1f);

    /// <summary>
    /// When above zero, the most degrees a fitted perspective view may open vertically. A design made for a wide
    /// screen would otherwise open past 130 degrees on a tall phone, stretching the edges and shrinking the racer.
    /// </summary>
    public float maxFieldOfView;

    /// <summary>Each fitted camera's base value as found at start-up: its vertical field of view in degrees.</summary>
    public readonly Dictionary<Camera, float> fovDictionary = new();

    /// <summary>
    /// The virtual cameras that bring their own field of view (the speed camera's wider view), with it as found at
    /// start-up; fitted with the same rule, or a blend to them would undo the fitting on a narrow screen.
    /// </summary>
    public readonly Dictionary<VirtualCamera, float> virtualFovDictionary = new();

    public override int Order => 1000;

    // The screen size the views were last fitted to; a window resized or made full screen mid-race is fitted again.
    private float _fittedWidth, _fittedHeight;
    private bool _processed;

    protected override void OnFrame()
    {
        if (_processed && scaleFOV && (Screen.Width != _fittedWidth || Screen.Height != _fittedHeight)) Resize();
    }

    public override void Process()
    {
        if (!scaleFOV) return;
        var found = allCameras ? World.FindAll<Camera>() : (IEnumerable<Camera>)cameras;
        foreach (var camera in found)
        {
            if (camera is null) continue;
            fovDictionary[camera] = BaseValueOf(camera);
        }
        if (allCameras)
            foreach (var virtualCamera in World.FindAll<VirtualCamera>(includeInactive: true))
                if (virtualCamera.FieldOfView is { } fov) virtualFovDictionary[virtualCamera] = fov;
        _processed = true;
        Resize();
    }

    /// <summary>Fits every recorded camera to the current screen.</summary>
    public void Resize()
    {
        if (!scaleFOV)
        {
            Log.Warning("Resize is disabled in Installer's settings");
            return;
        }

        float width = Screen.Width, height = Screen.Height;
        float screenAspect = width / height;
        float designAspect = targetResolution.X / targetResolution.Y;
        if (clampAspectRatio) designAspect = Math.Clamp(designAspect, screenRatioClamp.X, screenRatioClamp.Y);

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Current screen size is {0}x{1}. Aspect ratio is {2}", width, height, screenAspect));
        _fittedWidth = width;
        _fittedHeight = height;
        // A surface with no size yet (a minimised window) would turn every view into a slit.
        if (!(width > 0f && height > 0f)) return;

        foreach (var (camera, baseValue) in fovDictionary)
        {
            float value = FittedFieldOfView(baseValue, designAspect, screenAspect);
            if (camera.Orthographic) camera.OrthographicSize = value;
            else camera.FieldOfView = Capped(value);
        }
        foreach (var (virtualCamera, baseValue) in virtualFovDictionary)
            virtualCamera.FieldOfView = Capped(FittedFieldOfView(baseValue, designAspect, screenAspect));
    }

    private float Capped(float fieldOfView) => maxFieldOfView > 0f ? MathF.Min(fieldOfView, maxFieldOfView) : fieldOfView;

    /// <summary>Records one more camera; fits all of them when <paramref name="autoResize"/> is true.</summary>
    public void AddCamera(Camera camera, bool autoResize)
    {
        if (!scaleFOV) return;
        if (fovDictionary.ContainsKey(camera))
        {
            Log.Warning("Camera was already added");
            return;
        }
        fovDictionary.Add(camera, BaseValueOf(camera));
        if (autoResize) Resize();
    }

    /// <summary>
    /// The vertical field of view that shows, on <paramref name="screenAspect"/>, the horizontal view that
    /// <paramref name="baseValue"/> degrees show on <paramref name="designAspect"/>.
    /// </summary>
    public static float FittedFieldOfView(float baseValue, float designAspect, float screenAspect)
    {
        float half = baseValue * DegToRad * 0.5f;
        float horizontal = 2f * MathF.Atan(designAspect * MathF.Tan(half));
        float fitted = MathF.Atan(MathF.Tan(horizontal * 0.5f) / screenAspect);
        return 2f * fitted * RadToDeg;
    }

    // An orthographic camera goes through the same formula with its size as the value.
    private static float BaseValueOf(Camera camera) => camera.Orthographic ? camera.OrthographicSize : camera.FieldOfView;
}
