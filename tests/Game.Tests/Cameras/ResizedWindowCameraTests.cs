using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Game;

namespace WaypointRush.Game.Tests.Cameras;

/// <summary>
/// The window can be resized (or made full screen) at any time; the view of the track must follow, or a tall
/// window keeps a landscape window's narrow view and the player's racer runs out of the side of the picture.
/// </summary>
public sealed class ResizedWindowCameraTests
{
    /// <summary>The main camera's field of view a second into a race in a window of the given size.</summary>
    private static float RaceFieldOfView(int width, int height, (int Width, int Height)? resizedTo = null)
    {
        Screen.Width = width;
        Screen.Height = height;
        try
        {
            using var game = new ShippedGame().LessonsPassed().Start();
            UIManager.GetUIScreen<MenuUI>().Play.Click();
            game.RunUntilRaceStarts();
            if (resizedTo is { } size)
            {
                // As the window host does every frame: the world's surface takes the window's new size.
                game.World.MakeCurrent();
                Screen.Width = size.Width;
                Screen.Height = size.Height;
            }
            game.Host.RunSeconds(1f);
            game.World.MakeCurrent();
            return Camera.Main!.FieldOfView;
        }
        finally
        {
            Screen.Width = 1280;
            Screen.Height = 720;
        }
    }

    [Fact]
    public void A_window_made_tall_during_a_race_gets_the_view_a_race_started_tall_gets()
    {
        float wide = RaceFieldOfView(1280, 720);
        float tall = RaceFieldOfView(540, 960);
        // The fitting matters at these sizes: a tall window opens the view well past the wide one.
        Assert.True(tall > wide + 10f, $"tall {tall:0.0}°, wide {wide:0.0}°");

        float resized = RaceFieldOfView(1280, 720, resizedTo: (540, 960));
        Assert.Equal(tall, resized, 0.5f);
    }
}
