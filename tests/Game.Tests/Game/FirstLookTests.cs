/*
 * Runs the shipped game at several screen sizes and checks where things land on the screen and
 * what the speed read-out says. The layout tests set the static Screen size before they build the
 * game and put it back in a finally block, because the size outlives the game. World points go
 * through Project, which works out the main camera's perspective by hand, so that they can be
 * compared with the pixel rectangles of the menu and race screens. Every test skips the lessons,
 * starts in the menu and runs a counted number of frames, 60 to the second, before it measures.
 */
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// What a first-time player sees of the shipped game on landscape and portrait screens: the player's racer and its
/// marker clear of the menu's panels, and the idle joystick below the racer rather than over the road ahead.
/// </summary>
public sealed class FirstLookTests
{
    public static TheoryData<int, int> Shapes => new() { { 1920, 1080 }, { 1280, 800 }, { 1080, 1920 }, { 1080, 2340 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_players_racer_is_in_view_on_the_menu_and_the_idle_stick_sits_below_it(int width, int height)
    {
        int oldWidth = Screen.Width, oldHeight = Screen.Height;
        Screen.Width = width;
        Screen.Height = height;
        try
        {
            // Racing without the lessons, which would hold the racer at the start.
            using var game = new ShippedGame(seed: 1).LessonsPassed().Start();
            // Half a second of frames, so that positions are read after the first updates and not
            // at their starting values.
            game.Host.RunFrames(30);
            var racer = game.Game.PlayerRacer;
            var feet = racer.Transform.Position;
            var marker = racer.SceneObject.FindChild("Marker")!.Transform.Position;
            var menu = UIManager.GetUIScreen<MenuUI>();
            // The feet, a point one unit above them and the marker stand in for the racer's
            // outline. All three must be on the screen and outside all four menu blocks.
            var onScreen = new[] { Project(feet), Project(feet + new Vector3(0, 1f, 0)), Project(marker) };
            foreach (var p in onScreen)
            {
                Assert.InRange(p.X, 0, width);
                Assert.InRange(p.Y, 0, height);
                foreach (var block in new[] { "Title", "Underline", "Progress", "Play" })
                    Assert.False(Inside(RectOf(menu.screen, block), p), $"the menu's {block} covers the player's racer at {p} on {width}x{height}");
            }

            menu.Play.Click();
            game.RunUntilRaceStarts();
            game.Host.RunFrames(120);
            var hud = UIManager.GetUIScreen<GameUI>();
            var stick = hud.screen.GetComponentInChildren<Joystick>()!;
            Assert.False(stick.IsHeld);
            // Pixel y grows downward, so the stick's top edge is its centre minus its radius, and
            // a larger y than the feet's means lower on the screen.
            float stickTop = stick.BaseCenter.Y - stick.RadiusPixels;
            var runningFeet = Project(game.Game.PlayerRacer.Transform.Position);
            Assert.True(stickTop > runningFeet.Y, $"the idle stick's top {stickTop} reaches over the racer's feet at {runningFeet.Y} on {width}x{height}");
        }
        finally
        {
            Screen.Width = oldWidth;
            Screen.Height = oldHeight;
        }
    }

    [Fact]
    public void The_huds_speed_read_out_follows_the_players_speed_through_a_boost()
    {
        using var game = new ShippedGame(seed: 1).LessonsPassed().Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        // Three seconds, countdown included, have to be enough to reach running speed: the range
        // check on the cruising value below fails if the player is still speeding up here.
        game.Host.RunFrames(180);
        var hud = UIManager.GetUIScreen<GameUI>();
        int Shown() => int.Parse(hud.SpeedPlayer.Value, System.Globalization.CultureInfo.InvariantCulture);
        int cruising = Shown();
        float cruisingFill = hud.SliderSpeedPlayer.FillAmount;

        // The boost a pickup or a jump pad gives: the cap climbs by the balance's boost over 1.5 s, then drops back.
        Bootstrap.Instance.GetSystem<MovementSystem>().IncreaseSpeedArtificially(game.Game.MovementComponents[0]);
        int highest = cruising;
        float highestFill = cruisingFill;
        // 85 frames are about 1.4 s, just inside the climb. The peak is kept frame by frame, so
        // its exact moment does not matter. The 90 frames after the loop bring the total to nearly
        // 3 s, when the reading must be back within 3 of where it began.
        for (int frame = 0; frame < 85; frame++)
        {
            game.Host.RunFrame();
            highest = Math.Max(highest, Shown());
            highestFill = Math.Max(highestFill, hud.SliderSpeedPlayer.FillAmount);
        }
        game.Host.RunFrames(90);

        // Five times the running speed, the shipped base cap.
        int running = (int)(5f * CharacterData.Default.MaxMovementSpeed!.Value);
        Assert.InRange(cruising, running - 2, running + 5);
        // The read-out is five times the speed, so a rise of 15 means about 3 units a second
        // gained.
        Assert.True(highest > cruising + 15, $"the read-out rose only from {cruising} to {highest} while the cap climbed by up to {Bootstrap.GameConfig.SpeedBoostRacer} units a second");
        Assert.True(highestFill > cruisingFill + 0.2f, $"the bar rose only from {cruisingFill} to {highestFill}");
        Assert.InRange(Shown(), cruising - 3, cruising + 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void The_huds_speed_reads_as_a_whole_number_with_its_unit_inside_its_panel(int width, int height)
    {
        int oldWidth = Screen.Width, oldHeight = Screen.Height;
        Screen.Width = width;
        Screen.Height = height;
        try
        {
            using var game = new ShippedGame(seed: 1).LessonsPassed().Start();
            UIManager.GetUIScreen<MenuUI>().Play.Click();
            game.RunUntilRaceStarts();
            game.Host.RunFrames(60);
            var hud = UIManager.GetUIScreen<GameUI>();
            var panel = hud.SpeedPlayer.SceneObject.Parent!;
            var unit = panel.FindChild("Caption", recursive: false)!.GetComponent<Text>()!;

            // NumberStyles.None takes digits only, so "12.5", "-3", " 40" and an empty text all
            // fail, and so does a plain 0.
            Assert.True(int.TryParse(hud.SpeedPlayer.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int shown) && shown > 0,
                $"the read-out shows '{hud.SpeedPlayer.Value}'");
            Assert.Equal("KM/H", unit.Value);
            var box = panel.GetComponent<UIRect>()!.ScreenRect;
            foreach (var part in new[] { hud.SpeedPlayer.SceneObject, unit.SceneObject })
            {
                var r = part.GetComponent<UIRect>()!.ScreenRect;
                Assert.True(r.X >= box.X && r.Right <= box.Right && r.Y >= box.Y && r.Bottom <= box.Bottom, $"{part.Name} {r} leaves the speed panel {box} on {width}x{height}");
            }
        }
        finally
        {
            Screen.Width = oldWidth;
            Screen.Height = oldHeight;
        }
    }

    /// <summary>
    /// Throws when the object or its rectangle is missing, so a renamed block fails the test
    /// instead of passing as one that covers nothing.
    /// </summary>
    private static ScreenRect RectOf(SceneObject screen, string name) =>
        screen.FindChild(name)?.GetComponent<UIRect>()?.ScreenRect ?? throw new InvalidOperationException($"no laid-out '{name}'");

    private static bool Inside(ScreenRect r, Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;

    // Where the main camera draws a world point, in pixels from the top left.
    private static Vector2 Project(Vector3 world)
    {
        // The offset is split into depth, right and up along the camera's axes. Dividing by 360
        // and not 180 gives half the field of view in radians. At 60 degrees tanHalf is about
        // 0.577, so a point 10 ahead and 5.77 up lands on row 0, the top edge, and one straight
        // ahead lands mid-screen. The depth must be positive: the formula holds only for points in
        // front of the camera.
        var camera = Camera.Main!;
        var t = camera.Transform;
        var rel = world - t.Position;
        float z = Vector3.Dot(rel, t.Forward), x = Vector3.Dot(rel, t.Right), y = Vector3.Dot(rel, t.Up);
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return new Vector2(Screen.Width * 0.5f * (1f + x / (z * tanHalf * Screen.Aspect)), Screen.Height * 0.5f * (1f - y / (z * tanHalf)));
    }
}
