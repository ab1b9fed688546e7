/*
 * Plays the shipped scene through its states, from the menu through the countdown and race to the
 * result, and checks what each state sets up, holds still or lets run on. The tests drive the game
 * by clicking the menu's button or through AutoplayBot, then step the host by frames or seconds
 * and read the shared race data in game.Game. The last two tests start no game: they build scene
 * documents against the type list from GameScene.CreateTypes, which decides which component
 * classes a scene file may name.
 */
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Content;

namespace WaypointRush.Game.Tests.Game;

public sealed class GameSceneTests
{
    [Fact]
    public void The_shipped_scene_starts_in_the_menu_with_the_level_set_up_behind_it()
    {
        using var game = new ShippedGame().Start();

        Assert.Equal(GameStateID.Menu, game.State);
        Assert.True(UIManager.GetUIScreen<MenuUI>().IsOpen);
        Assert.False(UIManager.GetUIScreen<GameUI>().IsOpen);
        Assert.False(UIManager.GetUIScreen<FinishUI>().IsOpen);

        // The Loading substate's first-entry hooks ran at the menu's entry: level, race lists, target, joystick.
        var data = game.Game;
        Assert.NotNull(data.Level);
        Assert.Equal("Green Meadow", data.Level.Name);
        // These counts belong to the first level and have to follow any change to its waypoints or
        // racers.
        Assert.Equal(27, data.Waypoints.Count);
        Assert.Equal(6, data.Racers.Count);
        // The player's movement comes first in the list, an order other tests rely on when they
        // boost the player through index 0.
        Assert.Same(data.PlayerRacer.Movement, data.MovementComponents[0]);
        Assert.NotNull(data.Joystick);
        Assert.True(data.TargetXP > 0);
        // The start event is already sent during this set-up, before play is pressed.
        Assert.Contains(game.Analytics, e => e.Kind == "start" && e.Level == 1);

        // The cameras follow the player's racer from the start, and the main camera is fitted to the screen.
        var cameras = game.World.FindAll<VirtualCamera>();
        Assert.All(cameras, c => Assert.Same(data.PlayerRacer.Transform, c.Follow));
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void Racers_stand_still_in_the_menu_and_run_once_play_is_pressed()
    {
        // The lessons would freeze the race once it is on; they have tests of their own.
        using var game = new ShippedGame().LessonsPassed().Start();
        // Let everyone settle on the ground first.
        game.Host.RunSeconds(0.5f);
        var racers = game.Game.Racers;
        var before = racers.Select(r => r.Transform.Position).ToArray();

        game.Host.RunSeconds(3f);
        // The small tolerance allows for settling on the ground, but not for a step.
        for (int i = 0; i < racers.Count; i++)
            Assert.True(Vector3.Distance(before[i], racers[i].Transform.Position) < 0.05f, $"{racers[i].Name} moved in the menu");
        Assert.All(racers, r => Assert.Equal(0, r.CurrentWaypoint));
        // Standing means standing: the idle pose, not a jog on the spot.
        Assert.All(racers, r => Assert.Equal("Stand", r.Animator!.CurrentState!.Name));

        UIManager.GetUIScreen<MenuUI>().Play.Click();
        // The state changes within the click itself; no frame has run in between.
        Assert.Equal(GameStateID.Game, game.State);
        Assert.True(UIManager.GetUIScreen<GameUI>().IsOpen);
        // The countdown holds the world on real time: a second of frames.
        game.Host.RunFrames(60);
        Assert.True(game.Countdown.IsHolding);
        Assert.All(racers, r => Assert.Equal("Stand", r.Animator!.CurrentState!.Name));
        game.RunUntilRaceStarts();
        game.Host.RunSeconds(0.5f);
        Assert.All(racers, r => Assert.NotEqual("Stand", r.Animator!.CurrentState!.Name));
        game.Host.RunSeconds(2.5f);
        // Measured in a straight line from the spot held in the menu. Three seconds have passed
        // since the countdown, so each racer must average more than about 3.3 units a second.
        for (int i = 0; i < racers.Count; i++)
            Assert.True(Vector3.Distance(before[i], racers[i].Transform.Position) > 10f, $"{racers[i].Name} did not run");
        Assert.All(racers, r => Assert.True(r.CurrentWaypoint >= 1));
    }

    /// <summary>
    /// Worked through: 60 of 150 is 0.4 and 100 of 200 is 0.5. At level 3 the target is 250, so 500
    /// would be 2, but the bar stops at 1. The level shown stays the stored one even when the
    /// experience is past the target.
    /// </summary>
    [Theory]
    // Stored experience and player level; with the shipped balance the first target is 100 + 50 % of 100 x level.
    [InlineData(0, 1, 0f, "1")]
    [InlineData(60, 1, 0.4f, "1")]
    [InlineData(100, 2, 0.5f, "2")]
    [InlineData(500, 3, 1f, "3")]
    public void The_menu_bar_shows_the_stored_progress_against_the_target_of_the_stored_level(int xp, int levelPlayer, float fill, string level)
    {
        using var game = new ShippedGame(stored: new PlayerData { XP = xp, LevelPlayer = levelPlayer, IsFirstOpenGame = true }).Start();

        var slider = UIManager.GetUIScreen<MenuUI>().XPSlider;
        Assert.Equal(fill, slider.Slider.FillAmount, 3);
        Assert.Equal(level, slider.Level.Value);
    }

    [Fact]
    public void After_the_players_finish_the_race_goes_on_behind_the_result_screen()
    {
        using var game = new ShippedGame().Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        // The long pause keeps the bot on the result screen while the other racers are still
        // running; if it claimed the result, the race watched below would be over.
        bot.ResultPause = 1000f;
        bot.Report = _ => { };
        Assert.True(game.Host.RunUntil(() => game.State == GameStateID.Result, 60 * 120), "the player did not finish");

        var data = game.Game;
        // Copied now because the place goes on counting as others finish. If the player came third
        // of six, it reads 3 here and 6 once everyone is in, while the bot's outcome must still
        // say 3.
        int placeAtFinish = data.PlacePlayerFinish;
        Assert.True(UIManager.GetUIScreen<FinishUI>().IsOpen);
        Assert.True(data.PlayerRacer.IsFinish);

        Assert.True(game.Host.RunUntil(() => data.Racers.All(r => r.IsFinish), 60 * 60), "not every racer finished behind the result screen");
        Assert.Equal(data.Racers.Count, data.PlacePlayerFinish);
        Assert.Equal(placeAtFinish, bot.Outcomes.Single().Place);
        Assert.Equal(GameStateID.Result, game.State);
    }

    [Fact]
    public void A_scene_file_naming_a_class_that_is_not_allowed_is_refused_with_the_file_and_field()
    {
        var types = GameScene.CreateTypes(new GameConfig(), ShippedGame.ContentFolder);
        const string json = """{ "objects": [ { "name": "Evil", "components": [ { "type": "System.IO.FileInfo" } ] } ] }""";

        // SceneFile is only the name to report here; the text comes from the string above. The
        // path counts from zero and points at the type field itself, so a designer can find the
        // entry.
        var e = Assert.Throws<SceneFileException>(() => SceneDocument.Parse(json, GameScene.SceneFile).Build(types));
        Assert.Equal(GameScene.SceneFile, e.File);
        Assert.Equal("objects[0].components[0].type", e.FieldPath);
    }

    [Fact]
    public void Every_component_class_of_the_shipped_scene_and_canvas_is_allowed()
    {
        // Building the files through the allow-list is the check: an unlisted class would throw here.
        var types = GameScene.CreateTypes(new GameConfig(), ShippedGame.ContentFolder);
        // A class newly used in the scene file must also be added to the type list, or this build
        // throws before any name is compared.
        var scene = SceneDocument.Load(Path.Combine(ShippedGame.ContentFolder, "Scenes", "Game.json"), GameScene.SceneFile).Build(types);

        var names = new HashSet<string>();
        // Collects simple class names without namespaces, and the set folds repeats together. The
        // list below is a minimum: further classes in the scene do not fail the test, but removing
        // or renaming a listed one does.
        foreach (var root in scene) root.Walk(o => { foreach (var c in o.Components) names.Add(c.GetType().Name); });
        foreach (var expected in new[] { "Bootstrap", "GameStateInstaller", "PlayerDataInstaller", "InjectionsInstaller", "CameraInstaller",
                     "LevelSystem", "InitializeSystem", "MovementSystem", "RotationSystem", "RaceSystem", "FinishMoveCharacterSystem",
                     "UIMenuStateSystem", "CameraFollowSystem", "ColorCharacterSystem", "TutorialSystem", "UIManager", "MenuUI", "GameUI",
                     "FinishUI", "Joystick", "Camera", "CameraBrain", "VirtualCamera", "SwitchCameraComponent" })
            Assert.Contains(expected, names);
    }
}
