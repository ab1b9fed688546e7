/*
 * Checks how the camera installer refits fields of view when the screen's aspect differs from the
 * one the design was made for. A test sets the static screen size, puts cameras and an installer
 * into the world, then calls Process, AddCamera or Resize and reads the cameras back. The
 * installer's fovDictionary keeps a camera's base value, and a fit starts from that value:
 * tan(fitted / 2) = tan(base / 2) × design aspect / screen aspect. The screen size outlives a
 * test, so Dispose puts it back.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Cameras;

public sealed class CameraInstallerTests : WorldTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so these hold the size from before any
    /// of the test's setup.
    /// </summary>
    private readonly int _width = Screen.Width, _height = Screen.Height;

    public override void Dispose()
    {
        Screen.Width = _width;
        Screen.Height = _height;
        base.Dispose();
    }

    private Camera AddCamera(string name, float fov = 60f, bool active = true)
    {
        var o = new SceneObject(name);
        var camera = o.AddComponent<Camera>(c => c.FieldOfView = fov);
        World.Add(o);
        o.SetActive(active);
        return camera;
    }

    private CameraInstaller AddInstaller(Action<CameraInstaller> configure)
    {
        var o = new SceneObject("CameraInstaller");
        var installer = o.AddComponent(configure);
        World.Add(o);
        return installer;
    }

    [Fact]
    public void Switched_off_it_leaves_the_cameras_and_the_log_alone_until_asked_to_resize()
    {
        Screen.Width = 1080;
        Screen.Height = 2340;
        var camera = AddCamera("Main");
        var installer = AddInstaller(i =>
        {
            i.scaleFOV = false;
            i.allCameras = true;
        });

        using var log = Log.Capture();
        installer.Process();
        // While scaling is off, even a camera handed over with autoResize is neither fitted nor
        // recorded; only the explicit Resize says why.
        installer.AddCamera(camera, autoResize: true);
        Assert.Empty(log.Entries);
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Empty(installer.fovDictionary);

        installer.Resize();
        Assert.Equal(["Resize is disabled in Installer's settings"], log.Entries.Select(e => e.Message));
        Assert.Equal(60f, camera.FieldOfView);
    }

    [Theory]
    // The design's own aspect keeps every field of view.
    [InlineData(1080, 1920, 60f, 1080, 1920, 60f)]
    [InlineData(1080, 1920, 45f, 2160, 3840, 45f)]
    // A taller phone than designed for sees more vertically, the same horizontally.
    [InlineData(1080, 1920, 60f, 1080, 2340, 70.26f)]
    // A wider screen (a tablet) sees less vertically.
    [InlineData(1080, 1920, 60f, 1536, 2048, 46.83f)]
    public void Fitting_keeps_the_horizontal_view_of_the_design(int designW, int designH, float baseFov, int screenW, int screenH, float expected)
    {
        Screen.Width = screenW;
        Screen.Height = screenH;
        var camera = AddCamera("Main", baseFov);
        var installer = AddInstaller(i =>
        {
            i.scaleFOV = true;
            i.cameras = [camera];
            i.targetResolution = new Vector2(designW, designH);
        });

        installer.Process();

        // For a 1080 × 1920 design on a 1080 × 2340 screen the aspects are 0.5625 and 0.4615, a
        // ratio of 1.21875. tan 30° × 1.21875 is about 0.7036, whose arctangent of 35.13° doubles
        // to 70.26°.
        Assert.Equal(expected, camera.FieldOfView, 0.01f);
        Assert.Equal(baseFov, installer.fovDictionary[camera]);
        Assert.Equal(HorizontalView(baseFov, (float)designW / designH), HorizontalView(camera.FieldOfView, (float)screenW / screenH), 0.01f);
    }

    /// <summary>
    /// Dividing by 360 turns degrees into radians and halves the angle in one step. A 60° view at
    /// an aspect of 0.5625 gives about 36° horizontally, and so does 70.26° at 0.4615.
    /// </summary>
    private static float HorizontalView(float verticalDegrees, float aspect) =>
        2f * MathF.Atan(aspect * MathF.Tan(verticalDegrees * MathF.PI / 360f)) * 180f / MathF.PI;

    [Theory]
    // A wide design on a tall phone would open to about 132 degrees; the cap holds it.
    [InlineData(540, 1170, 100f, 100f)]
    // Below the cap the fitted value stands, and a cap of zero means none.
    [InlineData(1280, 720, 100f, 60f)]
    [InlineData(1080, 1080, 100f, 91.5f)]
    [InlineData(540, 1170, 0f, 131.6f)]
    public void A_cap_bounds_how_far_a_wide_design_opens_on_a_tall_screen(int screenW, int screenH, float cap, float expected)
    {
        Screen.Width = screenW;
        Screen.Height = screenH;
        var camera = AddCamera("Main");
        var installer = AddInstaller(i =>
        {
            i.scaleFOV = true;
            i.cameras = [camera];
            i.targetResolution = new Vector2(1920, 1080);
            // On the square screen tan 30° × 1.7778 is about 1.026, which makes 91.5° and stays
            // under the cap of 100.
            i.maxFieldOfView = cap;
        });

        installer.Process();

        Assert.Equal(expected, camera.FieldOfView, 0.1f);
        // The base value is kept, so a later resize to a wider screen gets the full formula back.
        Assert.Equal(60f, installer.fovDictionary[camera]);
    }

    [Fact]
    public void A_clamped_design_aspect_is_the_one_kept()
    {
        // Design 3:4 clamped to 0.6, on a screen of exactly 0.6: the clamp makes it a match, so nothing changes.
        Screen.Width = 600;
        Screen.Height = 1000;
        var camera = AddCamera("Main");
        var installer = AddInstaller(i =>
        {
            i.scaleFOV = true;
            i.clampAspectRatio = true;
            i.screenRatioClamp = new Vector2(0.5f, 0.6f);
            i.cameras = [camera];
            // 1500 × 2000 is 0.75. Without the clamp the ratio to the screen would be 1.25 and the
            // view would open to about 71.6°, far outside the tolerance.
            i.targetResolution = new Vector2(1500, 2000);
        });

        installer.Process();

        Assert.Equal(60f, camera.FieldOfView, 0.001f);
    }

    [Fact]
    public void All_cameras_means_every_camera_on_an_active_object()
    {
        Screen.Width = 1080;
        Screen.Height = 2340;
        var main = AddCamera("Main");
        var second = AddCamera("Second", 40f);
        var hidden = AddCamera("Hidden", 50f, active: false);
        var installer = AddInstaller(i =>
        {
            i.scaleFOV = true;
            i.allCameras = true;
            // The list names only the hidden camera, yet allCameras makes the installer search the
            // world instead, and the hidden one stays at 50. The target resolution is left at its
            // default, and the 70.26 expected below is the result of a 1080 × 1920 design.
            i.cameras = [hidden];
        });

        using var log = Log.Capture();
        installer.Process();

        Assert.Equal(70.26f, main.FieldOfView, 0.01f);
        Assert.True(second.FieldOfView > 40f);
        Assert.Equal(50f, hidden.FieldOfView);
        Assert.Equal([main, second], installer.fovDictionary.Keys.OrderBy(c => c.Name));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Current screen size is 1080x2340. Aspect ratio is 0.46", StringComparison.Ordinal));
    }

    [Fact]
    public void A_camera_added_twice_is_recorded_once_with_its_first_base_value()
    {
        Screen.Width = 1080;
        Screen.Height = 2340;
        var camera = AddCamera("Late");
        var installer = AddInstaller(i => i.scaleFOV = true);
        installer.Process();

        installer.AddCamera(camera, autoResize: false);
        Assert.Equal(60f, camera.FieldOfView);
        // The camera is already recorded, so this call does not fit it in spite of autoResize.
        installer.AddCamera(camera, autoResize: true);
        Assert.Equal(60f, camera.FieldOfView);

        installer.Resize();
        float fitted = camera.FieldOfView;
        using var log = Log.Capture();
        installer.AddCamera(camera, autoResize: true);

        Assert.Equal(["Camera was already added"], log.Entries.Select(e => e.Message));
        Assert.Equal(60f, installer.fovDictionary[camera]);
        Assert.Equal(fitted, camera.FieldOfView);
        // Fitting again starts from the base value, not from the fitted one.
        installer.Resize();
        // A fit on top of the fitted 70.26° would open the view to about 81°; starting again from
        // 60 gives exactly the same value.
        Assert.Equal(fitted, camera.FieldOfView);
    }

    [Fact]
    public void An_orthographic_camera_goes_through_the_same_formula_with_its_size()
    {
        Screen.Width = 1080;
        Screen.Height = 2340;
        var o = new SceneObject("Ortho");
        var camera = o.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 60f;
        });
        World.Add(o);
        var installer = AddInstaller(i =>
        {
            i.scaleFOV = true;
            i.cameras = [camera];
        });

        installer.Process();

        // The size goes through the tangent as if it were an angle, so 60 becomes 70.26, where a
        // plain scale by 1.21875 would give 73.1.
        Assert.Equal(70.26f, camera.OrthographicSize, 0.01f);
        Assert.Equal(60f, camera.FieldOfView);
    }
}
