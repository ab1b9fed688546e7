/*
 * Drives the desktop host end to end and judges it by the pictures it saves. A typical window test
 * builds a World, wraps it in a DesktopHost, adds camera, lights and shapes, and calls Shoot,
 * which runs frames, saves a PNG and loads it back for measuring. The world is declared before its
 * host, so the host closes first when the test ends. Only one host can be open at a time, so the
 * tests share a collection, which xUnit runs in sequence. Some tests check no picture but callback
 * order, shader errors, program output or name rules.
 */
using System.Numerics;
using WaypointRush.Desktop.Demo;
using WaypointRush.Desktop.Rendering;
using WaypointRush.Desktop.UI;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Rendering;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Desktop.Tests.Window;

/// <summary>Opens the real window (under Xvfb in CI), draws scenes and looks at the pictures.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Shared by the tests that open a host themselves. The pixel counts and offsets they assert
    /// are tuned to 640×360, so a new size means checking those limits again.
    /// </summary>
    private static readonly DesktopOptions TestWindow = new() { Width = 640, Height = 360, Msaa = false, TargetFps = 0, FixedFrameTime = 1f / 60f };

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two tests write into the
    /// same folder.
    /// </summary>
    private readonly TempFolder _temp = new("waypoint-rush-window-test-");

    private readonly string _folder;

    public WindowTests() => _folder = _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Runs the warm-up frames, then asks for the picture and runs one more frame to have it taken,
    /// so framesFirst: 30 shows the 31st frame. The count goes on across calls on one host: a
    /// second call with the default 2 shows the 34th.
    /// </summary>
    private ScreenImage Shoot(DesktopHost host, string name, int framesFirst = 2)
    {
        host.Run(framesFirst);
        var path = Path.Combine(_folder, name);
        host.RequestScreenshot(path);
        host.RunFrame();
        // Checked before the path, so a save that failed shows its own error and not a puzzling
        // path mismatch.
        Assert.Null(host.LastScreenshotError);
        Assert.Equal(path, host.LastScreenshotPath);
        return ScreenImage.Load(path);
    }

    /// <summary>
    /// The Rec. 709 weights add up to 1, so a grey of 0.5 gives 0.5 and white gives 1. They are
    /// applied to the picture's values as they stand, without turning them into linear light first.
    /// </summary>
    private static float Luminance((float R, float G, float B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// With the identity rotation the camera looks along +Z, so tests place things at a larger Z
    /// than the camera. The field of view is the vertical one, in degrees.
    /// </summary>
    private static void AddCamera(World world, Vector3 at, Quaternion rotation, float fov = 50f)
    {
        var cam = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = at;
        cam.Transform.LocalRotation = rotation;
        cam.AddComponent<Camera>(c => c.FieldOfView = fov);
        world.Add(cam);
    }

    /// <summary>
    /// Sets no mesh and so leans on the renderer's default being a unit box, which makes size the
    /// edge length. The rotation is nullable because Quaternion.Identity is no compile-time
    /// constant and can't be a default value.
    /// </summary>
    private static void AddBox(World world, Vector3 at, Color colour, float size = 1f, Quaternion? rotation = null)
    {
        var o = new SceneObject("box");
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(size);
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.AddComponent<MeshRenderer>(r => r.Material = new Material(colour));
        world.Add(o);
    }

    [WindowFact]
    public void The_demo_scene_renders_a_lit_picture_that_is_not_blank_and_the_hud_draws_over_it()
    {
        using var world = new World { RethrowExceptions = true };
        Assert.False(world.IsDrawn);
        using var host = new DesktopHost(world, TestWindow);
        // Ornaments that only spin for the eye turn only where a window draws them.
        Assert.True(world.IsDrawn);
        // The UI stage is there from the start but has nothing to show until the HUD is added
        // below, so the first picture is the scene alone.
        host.Stages.Add(new UiStage());
        DemoScene.Register(world);
        world.LoadScene(0);
        var image = Shoot(host, "demo.png", framesFirst: 30);

        Assert.Equal((640, 360), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 500, $"only {image.DistinctColours()} colours: the picture looks blank");
        // Sky above, ground below, and they differ: blue-ish at the top, green or grey at the bottom.
        var top = image.Mean(0, 0, image.Width, 20);
        // Rows count from the top, so the bottom strip starts at 360 − 40 = 320.
        var bottom = image.Mean(0, image.Height - 40, image.Width, 40);
        Assert.True(top.B > top.R && top.B > 0.6f, $"top rows {top} should be sky");
        Assert.True(bottom.B < top.B - 0.15f, $"bottom rows {bottom} should be ground, not sky {top}");
        // Together the two limits show that instancing works: more than 50 instances must go out
        // in at most 40 draw calls.
        Assert.True(host.Renderer.Queue.DrawnInstances > 50, $"{host.Renderer.Queue.DrawnInstances} instances drawn");
        Assert.InRange(host.Renderer.LastDrawCalls, 1, 40);

        // The HUD's top bar is a dark panel across the sky.
        world.Add(UiDemo.Build("Hud"));
        var withHud = Shoot(host, "demo-hud.png");
        // The same rectangle, x 64 to 191 and y 8 to 19, is measured with and without the HUD, so
        // the sky's own brightness cancels out of the comparison.
        var bar = withHud.Mean(image.Width / 10, 8, image.Width / 5, 12);
        var skyThere = image.Mean(image.Width / 10, 8, image.Width / 5, 12);
        Assert.True(Luminance(bar) < Luminance(skyThere) - 0.3f, $"HUD bar {bar} over sky {skyThere}");
        Assert.True(withHud.DistinctColours() > 500);
    }

    /// <summary>
    /// At distance 10 a 50° view is about 4.66 high and 8.29 wide on each side of the middle. The
    /// box at x = 2.5 therefore lands about 97 pixels right of centre and the one at y = 2.2 about
    /// 85 above it, well past the 40 and 30 asked for. A mirrored axis would put them on the wrong
    /// side.
    /// </summary>
    [WindowFact]
    public void Objects_show_on_the_side_of_the_screen_their_position_says()
    {
        using var world = new World { RethrowExceptions = true };
        using var host = new DesktopHost(world, TestWindow);
        AddCamera(world, Vector3.Zero, Quaternion.Identity);
        AddBox(world, new Vector3(2.5f, 0, 10), new Color(1, 0, 0));   // right
        AddBox(world, new Vector3(-2.5f, 0, 10), new Color(0, 0, 1));  // left
        AddBox(world, new Vector3(0, 2.2f, 10), new Color(0, 1, 0));   // up
        var unlitSun = new SceneObject("sun");
        // The light travels forward and a little down, so it falls on the faces the camera sees.
        unlitSun.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, -0.3f, 1));
        unlitSun.AddComponent<Light>();
        world.Add(unlitSun);
        var image = Shoot(host, "sides.png");

        (int X, int Y) Centroid(Func<(byte R, byte G, byte B, byte A), bool> match)
        {
            // Averages the positions of the matching pixels, which gives the middle of the box
            // whatever its size on screen.
            long sx = 0, sy = 0, n = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    if (match(image[x, y])) { sx += x; sy += y; n++; }
            // Also guards the divisions below, which would fail with n at zero.
            Assert.True(n > 50, "the box is not on screen");
            return ((int)(sx / n), (int)(sy / n));
        }

        // Compares channels with each other because shading changes the exact colour: (200, 60,
        // 60) counts as red, while a paler (200, 120, 120) does not.
        var red = Centroid(p => p.R > 150 && p.R > 2 * p.G && p.R > 2 * p.B);
        var blue = Centroid(p => p.B > 150 && p.B > 2 * p.R && p.B > 2 * p.G);
        var green = Centroid(p => p.G > 150 && p.G > 2 * p.R && p.G > 2 * p.B);
        Assert.True(red.X > image.Width / 2 + 40, $"+X box at {red}, expected on the right");
        Assert.True(blue.X < image.Width / 2 - 40, $"−X box at {blue}, expected on the left");
        Assert.True(green.Y < image.Height / 2 - 30, $"+Y box at {green}, expected above the middle");
        // This box sits at x = 0, so a sideways shift of the whole picture shows up here.
        Assert.InRange(green.X, image.Width / 2 - 10, image.Width / 2 + 10);
    }

    [WindowFact]
    public void Faces_turned_to_the_light_are_brighter_and_the_near_faces_are_the_ones_shown()
    {
        using var world = new World { RethrowExceptions = true };
        using var host = new DesktopHost(world, TestWindow);
        AddCamera(world, new Vector3(0, 0, -6), Quaternion.Identity, fov: 40);
        // A white cube turned 45°: its front-right face looks at the light, its front-left face away from it.
        AddBox(world, Vector3.Zero, Color.White, 2f, MathUtil.Euler(0, 45, 0));
        var sun = new SceneObject("sun");
        // The front-right face's normal points straight back along this direction, so it takes the
        // full light. The front-left face's normal is at a right angle to it, a cosine of 0, which
        // leaves that face the ambient part only.
        sun.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(-1, 0, 1)); // travelling left and away
        sun.AddComponent<Light>(l => { l.Color = Color.White; l.AmbientColor = new Color(0.25f, 0.25f, 0.25f); });
        world.Add(sun);
        // Fog is switched off so that distance can't change the brightness measured on the faces.
        world.Add(new SceneObject("sky")).AddComponent<Sky>(s => s.Fog = false);
        var image = Shoot(host, "light.png");

        int cx = image.Width / 2, cy = image.Height / 2;
        // Both squares lie 25 to 45 pixels from the centre column, where the two faces meet. The
        // cube's outline reaches about 117 pixels to each side, so neither square touches the edge
        // or the background.
        var right = image.Mean(cx + 25, cy - 10, 20, 20);
        var left = image.Mean(cx - 45, cy - 10, 20, 20);
        // Lit face: near white. Turned-away face: ambient only. Showing the far faces instead (wrong culling)
        // would put the dark, light-facing-away sides on both halves.
        Assert.True(Luminance(right) > 0.85f, $"face toward the light {right}");
        Assert.True(Luminance(left) < 0.45f, $"face away from the light {left}");
        Assert.True(Luminance(left) > 0.12f, $"ambient light should still reach the shaded face {left}");
    }

    [WindowFact]
    public void Fog_grows_with_the_true_distance_on_small_boxes_and_across_a_large_face_alike()
    {
        using var world = new World { RethrowExceptions = true };
        using var host = new DesktopHost(world, TestWindow);
        // Used both to set up the scene and to work out the expected colours, so the two can't
        // drift apart.
        const float Fov = 50f, Start = 10f, End = 60f;
        AddCamera(world, Vector3.Zero, Quaternion.Identity, fov: Fov);
        var horizon = new Color(0.6f, 0.7f, 0.9f);
        world.Add(new SceneObject("sky")).AddComponent<Sky>(s => { s.HorizonColor = horizon; s.FogStart = Start; s.FogEnd = End; });
        world.Add(new SceneObject("sun")).AddComponent<Light>();
        var red = new Color(0.8f, 0.2f, 0.2f);
        // Unlit materials leave fog as the one thing that changes the colour, so light direction
        // and shadow need no place in the expected value.
        void Unlit(Vector3 at, float size)
        {
            var o = new SceneObject("box");
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = new Vector3(size);
            o.AddComponent<MeshRenderer>(r => r.Material = new Material(red) { Unlit = true });
            world.Add(o);
        }
        // A small box fogged from its corners, and a face far wider than the distance to it: across that face the
        // distance is far from linear, so a look taken from its corners would be much too foggy in the middle.
        Unlit(new Vector3(-4f, 0f, 30f), 1f);
        // The centre lies 25 behind the near face, so that face stands at z = 30 and spans x from
        // 5 to 55. The last two points checked below lie on it; the first lies on the small box's
        // near face at z = 29.5.
        Unlit(new Vector3(30f, 0f, 55f), 50f);
        // Half the diagonal of a cube is about 0.87 of its edge, here 43.5. Should the renderer's
        // limit rise above that, this fails first, since the scene would no longer exercise the
        // per-pixel path.
        Assert.True(50f * 0.87f > SceneRenderer.CornerFogMaxRadius, "the wide box must be one the renderer fogs per pixel");
        var image = Shoot(host, "fog.png");

        // Half the view's width at depth z is z · tanY · aspect, about 24.87 at z = 30. The point
        // (8, 0, 30) is 0.32 of the way to the right edge, so pixel 423. This holds only for a
        // camera at the origin without rotation, and the fixed middle row only for points at y =
        // 0.
        float tanY = MathF.Tan(Fov * MathUtil.Deg2Rad * 0.5f), aspect = (float)image.Width / image.Height;
        (int X, int Y) OnScreen(Vector3 p) => ((int)MathF.Round((1f + p.X / (p.Z * tanY * aspect)) * 0.5f * image.Width), image.Height / 2);
        // As the lit shader mixes it: in linear light, by the square of the share between start and end.
        (float R, float G, float B) Expected(Vector3 p)
        {
            // Uses the straight distance from the camera, not the depth: (16, 0, 30) is 34 away,
            // so the share is 24 / 50 = 0.48 and its square 0.2304.
            float f = Math.Clamp((p.Length() - Start) / (End - Start), 0f, 1f);
            f *= f;
            // The surface colour is made linear by squaring and the fog colour by the power 2.2,
            // and the root turns the mix back. At 34 away the red channel is √(0.64 · 0.7696 +
            // 0.325 · 0.2304), about 0.753.
            float Channel(float c, float fog) => MathF.Sqrt(c * c * (1f - f) + MathF.Pow(fog, 2.2f) * f);
            return (Channel(red.R, horizon.R), Channel(red.G, horizon.G), Channel(red.B, horizon.B));
        }
        foreach (var point in (ReadOnlySpan<Vector3>)[new(-4f, 0f, 29.5f), new(8f, 0f, 30f), new(16f, 0f, 30f)])
        {
            var (x, y) = OnScreen(point);
            // A mean over 3×3 pixels evens out rounding in the projected position.
            var seen = image.Mean(x - 1, y - 1, 3, 3);
            var want = Expected(point);
            // The tolerance of 0.025 is about six steps of an 8-bit channel.
            Assert.True(MathF.Abs(seen.R - want.R) < 0.025f && MathF.Abs(seen.G - want.G) < 0.025f && MathF.Abs(seen.B - want.B) < 0.025f,
                $"at {point} (pixel {x},{y}) the fogged colour is {seen}, expected {want}");
        }
    }

    [WindowFact]
    public void Handing_the_scene_to_the_rasteriser_in_parts_draws_the_same_picture()
    {
        using var world = new World { RethrowExceptions = true };
        using var host = new DesktopHost(world, TestWindow);
        AddCamera(world, new Vector3(0, 4, -14), MathUtil.LookRotation(new Vector3(0, -0.3f, 1)));
        var sun = new SceneObject("sun");
        sun.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(-0.4f, -0.8f, 0.5f));
        sun.AddComponent<Light>();
        world.Add(sun);
        // Overlapping shapes of four kinds (a batch each) and a ground drawn after them: later parts must keep the
        // depth of earlier ones, and the sun's shadows fall across parts.
        var colours = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 0), new Color(1, 0, 1) };
        var meshes = new[] { PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Capsule };
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("shape");
            // Lays out 20 columns and 15 rows at three heights. The columns are 1 apart and the
            // rows 0.9, so from the raised camera nearer shapes cover those behind them.
            o.Transform.LocalPosition = new Vector3((i % 20) - 9.5f, 0.5f + (i % 3) * 0.4f, (i / 20) * 0.9f - 2f);
            o.Transform.LocalScale = new Vector3(0.8f);
            o.Transform.LocalRotation = MathUtil.Euler(0, i * 7, 0);
            // Four meshes and five colours share no factor, so all 20 pairings turn up and
            // neighbours differ in both.
            var mesh = meshes[i % meshes.Length];
            var colour = colours[i % colours.Length];
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(colour); });
            world.Add(o);
        }
        var ground = new SceneObject("ground");
        ground.Transform.LocalScale = new Vector3(60, 0.2f, 60);
        ground.AddComponent<MeshRenderer>(r => r.Material = new Material(new Color(0.5f, 0.6f, 0.4f)) { DrawOrder = 10 });
        world.Add(ground);

        // Both pictures come from the same host and a scene in which nothing moves, so this switch
        // is the only thing that can make them differ.
        host.Renderer.FlushInParts = false;
        var whole = Shoot(host, "whole.png", framesFirst: 3);
        Assert.Equal(0, host.Renderer.LastFlushes);
        host.Renderer.FlushInParts = true;
        var parts = Shoot(host, "parts.png", framesFirst: 3);
        // Without a real split the comparison below would prove nothing.
        Assert.True(host.Renderer.LastFlushes >= 2, $"{host.Renderer.LastFlushes} flushes for 300 instances");

        int differing = 0;
        for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
                if (whole[x, y] != parts[x, y]) differing++;
        // No tolerance: a single pixel off in any channel means that a part lost depth or shadow
        // from an earlier one.
        Assert.Equal(0, differing);
        // Two blank pictures would be equal as well, so the scene must be seen to be there.
        Assert.True(whole.DistinctColours() > 50, "the picture should show the boxes");
    }

    [WindowFact]
    public void A_material_texture_is_drawn_and_a_missing_one_falls_back_to_the_plain_colour()
    {
        var checker = Path.Combine(_folder, "checker.png");
        // Makes 4×4 checks of 16 pixels each. The image lives in ordinary memory and needs no
        // window, but it is native, so it has to be unloaded by hand once exported.
        var picture = Raylib_cs.Raylib.GenImageChecked(64, 64, 16, 16, new Raylib_cs.Color(230, 30, 30, 255), new Raylib_cs.Color(250, 250, 250, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(picture, checker));
        Raylib_cs.Raylib.UnloadImage(picture);

        // Opened before the host, so that warnings raised while textures load are caught.
        using var log = Log.Capture();
        using var world = new World { RethrowExceptions = true };
        using var host = new DesktopHost(world, TestWindow);
        AddCamera(world, new Vector3(0, 0, -5), Quaternion.Identity, fov: 40);
        var sun = new SceneObject("sun");
        sun.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, 0, 1)); // straight at the faces seen
        sun.AddComponent<Light>(l => { l.Color = Color.White; l.AmbientColor = new Color(0.3f, 0.3f, 0.3f); });
        world.Add(sun);
        var textured = new SceneObject("textured");
        // The boxes sit 1.1 to either side of the middle and are 1 wide, so each stays in its own
        // half of the picture and the counts below can split at the centre column.
        textured.Transform.LocalPosition = new Vector3(-1.1f, 0, 0);
        textured.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, checker));
        world.Add(textured);
        var missing = new SceneObject("missing");
        missing.Transform.LocalPosition = new Vector3(1.1f, 0, 0);
        missing.AddComponent<MeshRenderer>(r => r.Material = new Material(new Color(0.2f, 0.4f, 1f), Path.Combine(_folder, "nowhere.png")));
        world.Add(missing);
        var image = Shoot(host, "textures.png");

        int reds = 0, whites = 0, blues = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                // A near face is about 110 pixels square, some 12,000 in all, so the limits of 500
                // and 1000 leave ample room for shading and blended edges.
                if (x < image.Width / 2 && p.R > 180 && p.G < 90 && p.B < 90) reds++;
                if (x < image.Width / 2 && p.R > 200 && p.G > 200 && p.B > 200) whites++;
                if (x > image.Width / 2 && p.B > 180 && p.R < 120) blues++;
            }
        Assert.True(reds > 500 && whites > 500, $"checker on the left box: {reds} red and {whites} white pixels");
        Assert.True(blues > 1000, $"{blues} blue pixels: the box with the missing texture should keep its colour");
        Assert.True(log.Contains(LogLevel.Warning, "nowhere.png"), "a missing texture is reported");
    }

    [WindowFact]
    public void A_generated_texture_repeats_by_world_size_on_a_stretched_box_and_an_unknown_one_is_reported()
    {
        // One repeat per world unit: a red half and a white half.
        var rgba = new byte[16 * 16 * 4];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // Four bytes a pixel, row after row: pixel (3, 1) starts at (16 + 3) · 4 = 76.
                int i = (y * 16 + x) * 4;
                bool red = x < 8;
                rgba[i] = 240; rgba[i + 1] = (byte)(red ? 30 : 240); rgba[i + 2] = (byte)(red ? 30 : 240); rgba[i + 3] = 255;
            }
        // The returned string is what a material takes as its texture, in the place where the
        // checker test passes a file path.
        var stripes = TextureImages.Register("test-stripes", new TextureImage(16, 16, rgba, WorldScale: 1f));

        using var log = Log.Capture();
        using var world = new World { RethrowExceptions = true };
        using var host = new DesktopHost(world, TestWindow);
        AddCamera(world, new Vector3(0, 0, -6), Quaternion.Identity, fov: 50);
        var sun = new SceneObject("sun");
        sun.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, 0, 1));
        sun.AddComponent<Light>(l => { l.Color = Color.White; l.AmbientColor = new Color(0.3f, 0.3f, 0.3f); });
        world.Add(sun);
        var wide = new SceneObject("wide");
        wide.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        // Stretched to 4 units at one repeat per unit, the face shows four repeats: eight halves
        // with seven changes between them. A single stretched copy would show one.
        wide.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        wide.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, stripes));
        world.Add(wide);
        var unknown = new SceneObject("unknown");
        unknown.Transform.LocalPosition = new Vector3(0, -1f, 0);
        unknown.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White, "generated:never-made"));
        world.Add(unknown);
        var image = Shoot(host, "generated.png");

        // Along a row through the wide box the colour flips at every half unit: four repeats, not one stretched.
        int best = 0;
        // Only the upper half is searched, since the wide box is above the middle and the box with
        // the unknown texture below it.
        for (int y = 0; y < image.Height / 2; y++)
        {
            int flips = 0;
            bool? wasRed = null;
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                // True for red, false for white, null for anything else. A blended edge pixel such
                // as (240, 130, 130) is null and skipped, so it neither adds a change nor hides
                // the one between its neighbours.
                bool? red = p.R > 150 && p.G < 110 ? true : p.R > 150 && p.G > 150 ? false : null;
                if (red is null) continue;
                if (wasRed is not null && red != wasRed) flips++;
                wasRed = red;
            }
            // Keeps the best row, because rows that miss the box or graze its edge show few
            // changes or none.
            best = Math.Max(best, flips);
        }
        Assert.True(best >= 6, $"{best} colour changes across the stretched box");
        Assert.True(log.Contains(LogLevel.Warning, "generated:never-made"), "an unknown generated texture is reported");
    }

    [WindowFact]
    public void Stages_run_around_the_world_frame_and_closing_runs_the_quit_callbacks()
    {
        var journal = new List<string>();
        using (var world = new World { RethrowExceptions = true })
        {
            using (var host = new DesktopHost(world, TestWindow))
            {
                // The stage and the component write to the same list, which puts the host's steps
                // and the world's frame in one order.
                host.Stages.Add(new JournalStage(journal));
                var o = new SceneObject("probe");
                o.AddComponent<JournalComponent>(c => c.Journal = journal);
                world.Add(o);
                host.RunFrame();
                host.RunFrame();
                Assert.Equal((640, 360), (Screen.Width, Screen.Height));
                Assert.DoesNotContain("quit", journal);
            }
            // Checked after the host has closed but before the world has, so it is the closing
            // window that runs the callback.
            Assert.Equal("quit", journal[^1]);
        }
        // The full list also shows that disposing the world afterwards doesn't run the callback a
        // second time.
        Assert.Equal(["poll", "frame", "3d", "overlay", "poll", "frame", "3d", "overlay", "quit"], journal);
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_stops_with_an_error()
    {
        using var world = new World { RethrowExceptions = true };
        // Not used by name below, but compiling a shader needs the OpenGL context that an open
        // window brings.
        using var host = new DesktopHost(world, TestWindow);
        var e = Assert.Throws<InvalidOperationException>(() => ShaderProgram.Load("broken", Shaders.SkyVertex, "#version 330\nvoid main() { this is not glsl }"));
        Assert.Contains("broken", e.Message);
    }

    [WindowFact]
    public void Only_one_window_is_open_at_a_time()
    {
        using var world = new World { RethrowExceptions = true };
        // The block form closes the first host before the next line runs. The refused second host
        // must leave nothing behind either, or the third could not open.
        using (new DesktopHost(world, TestWindow))
            Assert.Throws<InvalidOperationException>(() => new DesktopHost(world, TestWindow));
        using var again = new DesktopHost(world, TestWindow); // the first one closed cleanly
        Assert.True(again.RunFrame());
    }

    [WindowFact]
    public void The_program_saves_a_screenshot_of_the_last_frame_and_exits_cleanly()
    {
        // The folder "nested" doesn't exist yet, so the run has to create it to save the picture.
        var path = Path.Combine(_folder, "nested", "program.png");
        var output = new StringWriter();
        var errors = new StringWriter();
        var oldDataFolder = WaypointRush.Engine.Storage.DataFolder.Path;
        int code = DesktopProgram.Run(["--screenshot", path, "--frames", "20", "--data-dir", Path.Combine(_folder, "data")], (world, _) =>
        {
            DemoScene.Register(world, 600);
            world.LoadScene(0);
        }, null, output, errors);
        // The log path and the data folder are static, so whatever the run set there would carry
        // over into later tests of this process.
        Log.FilePath = null;
        WaypointRush.Engine.Storage.DataFolder.Path = oldDataFolder;
        // Passes the captured error text as the message, so a failed run explains itself.
        Assert.True(code == 0, errors.ToString());
        Assert.Contains("frame 20", output.ToString());
        var image = ScreenImage.Load(path);
        // No size is passed on the command line, so this is the program's default and not
        // TestWindow's.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 500);
    }

    [WindowFact]
    public void Multisampling_is_on_unless_opengl_is_drawn_in_software()
    {
        using var world = new World { RethrowExceptions = true };
        // A copy made with `with`, so the shared options keep multisampling off for the other
        // tests.
        using var host = new DesktopHost(world, TestWindow with { Msaa = true });
        Assert.False(string.IsNullOrEmpty(host.RendererName));
        // Holds on either kind of machine: a software renderer must have it off, any other must
        // have it on. The name is checked first because a null one would count as hardware.
        Assert.Equal(!SoftwareGl.IsSoftware(host.RendererName), host.Multisampling);
        Assert.True(host.RunFrame());
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_recognised_by_name(string? renderer, bool software) =>
        Assert.Equal(software, SoftwareGl.IsSoftware(renderer));

    /// <summary>
    /// The files are empty, so only their names can count: with 0001 and 0002 taken, the next is
    /// 0003.
    /// </summary>
    [Fact]
    public void Screenshot_names_count_up_past_the_ones_already_taken()
    {
        File.WriteAllText(Path.Combine(_folder, "screenshot-0001.png"), "");
        File.WriteAllText(Path.Combine(_folder, "screenshot-0002.png"), "");
        Assert.Equal(Path.Combine(_folder, "screenshot-0003.png"), DesktopHost.NextScreenshotPath(_folder));
    }

    private sealed class JournalStage(List<string> journal) : IDesktopStage
    {
        public void Poll(World world) => journal.Add("poll");
        public void Draw3D(World world) => journal.Add("3d");
        public void DrawOverlay(World world) => journal.Add("overlay");
    }

    /// <summary>
    /// AddComponent&lt;T&gt; is given no instance, so the shared list comes in through a field set
    /// by the configuring lambda. Until then the component writes to a list of its own.
    /// </summary>
    private sealed class JournalComponent : Component
    {
        public List<string> Journal = new();
        protected override void OnFrame() => Journal.Add("frame");
        protected override void OnApplicationQuit() => Journal.Add("quit");
    }
}
