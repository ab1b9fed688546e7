/*
 * Checks what happens between choosing a level and the race being ready: which template is picked,
 * how the level is placed, how the race lists are filled, and what is reported and saved. Most
 * tests build a RaceScene, which loads the level in its constructor, and then read the resulting
 * game state. The choice of template is also tested directly on LevelSystem, with the random
 * generator seeded before the calls so that results repeat.
 */
using System.Numerics;
using Brevan;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;
using WaypointRush.Engine.Physics;
using WaypointRush.Game.Tests.Tutorial;

namespace WaypointRush.Game.Tests.Race;

public sealed class LevelLoadingTests
{
    // Templates that differ only in a marker child named after them.
    private static Template[] Named(params string[] names) =>
        names.Select(n => new Template(n, () =>
        {
            var root = new TestLevel().Build();
            // The marker is how a test tells which template was instantiated, since the levels are
            // otherwise the same.
            new SceneObject("Marker " + n).SetParent(root, false);
            return root;
        })).ToArray();

    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(3, 2, 2)]      // level n − 1 plays the last template
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, 0)]      // a single template is played at every level
    [InlineData(1, 25, 0)]
    public void Player_levels_below_the_template_count_play_the_templates_in_order(int templates, int level, int expected)
    {
        using var scene = new RaceScene(new TestLevel());
        var levels = scene.System<LevelSystem>();
        // Several seeds must agree, which shows that the choice does not hang on a random draw
        // below the template count.
        for (int seed = 0; seed < 5; seed++)
        {
            Rng.Seed(seed);
            Assert.Equal(expected, levels.ChooseLevelIndex(level, templates));
        }
    }

    [Fact]
    public void At_the_template_count_the_walk_jumps_to_a_random_template_drawn_afresh_on_every_call()
    {
        using var scene = new RaceScene(new TestLevel());
        var levels = scene.System<LevelSystem>();

        // Level 3 of 3: two steps in order, the third reaches the end and draws once.
        Rng.Seed(11);
        int firstDraw = Rng.Range(0, 3);
        // Seeding again rewinds the generator, so the call has to draw the very number seen above.
        Rng.Seed(11);
        Assert.Equal(firstDraw, levels.ChooseLevelIndex(3, 3));

        var picked = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            Rng.Seed(seed);
            // Level 7 of 3 reaches the last template after two steps and has five left, so at
            // least one draw is made. Over 40 seeds each template should turn up.
            int index = levels.ChooseLevelIndex(7, 3);
            Assert.InRange(index, 0, 2);
            picked.Add(index);
        }
        Assert.Equal([0, 1, 2], picked.Order());
    }

    [Fact]
    public void The_computed_walk_gives_the_chances_of_walking_it_step_by_step()
    {
        for (int n = 2; n <= 6; n++)
        {
            // The walk itself, as chances: from the last template a step draws afresh, from any other it moves on.
            var stepped = new double[n];
            // The walk starts on the last template, since the steps leading there involve no
            // chance.
            stepped[n - 1] = 1;
            for (long steps = 1; steps <= 60; steps++)
            {
                var next = new double[n];
                for (int k = 0; k < n - 1; k++) next[k + 1] += stepped[k];
                // The last template's share is spread evenly over all n. For n = 3, one step gives
                // 1/3 each and two steps give 1/9, 4/9, 4/9.
                for (int j = 0; j < n; j++) next[j] += stepped[n - 1] / n;
                stepped = next;
                var computed = LevelSystem.WalkDistribution(n, steps);
                for (int k = 0; k < n; k++) Assert.Equal(stepped[k], computed[k], 12);
            }
        }
        // Far along, later templates are met more often: 2(k + 1) / (n(n + 1)).
        Assert.Equal([1 / 6.0, 2 / 6.0, 3 / 6.0], LevelSystem.WalkDistribution(3, int.MaxValue), new ToleranceComparer(1e-9));
    }

    [Fact]
    public void The_largest_stored_level_picks_every_template_with_its_chance()
    {
        using var scene = new RaceScene(new TestLevel());
        var levels = scene.System<LevelSystem>();
        var counts = new int[3];
        Rng.Seed(5);
        // The chances for three templates are 1/6, 2/6 and 3/6; the fixed seed makes the tally the
        // same on each run.
        for (int i = 0; i < 3000; i++) counts[levels.ChooseLevelIndex(int.MaxValue, 3)]++;
        // 500, 1000 and 1500 expected; the bounds are more than four standard deviations wide.
        Assert.InRange(counts[0], 400, 600);
        Assert.InRange(counts[1], 880, 1120);
        Assert.InRange(counts[2], 1380, 1620);
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal but would hash differently, so one constant
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }

    [Theory]
    [InlineData(0, "B")]
    [InlineData(1, "C")]
    [InlineData(2, "D")]
    public void The_chosen_template_is_placed_at_the_origin_and_reported_as_level_plus_one(int level, string expected)
    {
        // The registry lists templates by name, so "B" to "D" play in that order whatever order they were added in.
        using var scene = new RaceScene(Named("D", "B", "C"), new PlayerData { Level = level });

        var root = scene.Game.Level.SceneObject;
        Assert.Equal("Level", root.Name);
        Assert.NotNull(root.FindChild("Marker " + expected, recursive: false));
        // Only one level may stand in the world, so the templates not chosen must not be
        // instantiated as roots.
        Assert.Single(scene.World.Roots, r => r.GetComponent<LevelComponent>() is not null);
        Assert.Equal(Vector3.Zero, root.Transform.Position);
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
        var start = Assert.Single(scene.Analytics, e => e.Kind == "start");
        Assert.Equal(level + 1, start.Level);
        Assert.Empty(start.Data!);
    }

    [Fact]
    public void Waypoints_are_indexed_by_their_list_position_whatever_the_designer_set()
    {
        // The designer's index is set to 3 to differ from the list positions; the 10-unit spacing
        // lets the positions below prove that the order was kept.
        using var scene = new RaceScene(new TestLevel { DesignerIndex = 3, Waypoints = TestLevel.Line(5, 10) });

        var waypoints = scene.Game.Waypoints;
        Assert.Equal([0, 1, 2, 3, 4], waypoints.Select(w => w.IndexPoint));
        Assert.Equal([0f, 10f, 20f, 30f, 40f], waypoints.Select(w => w.Transform.Position.Z));
    }

    [Fact]
    public void The_race_lists_are_filled_from_the_level_in_hierarchy_order()
    {
        using var scene = new RaceScene(new TestLevel { ComputerRacers = 3, InputHandlerOnParent = true, RespawnPoints = 2 });
        var game = scene.Game;

        Assert.Equal(["Player", "Computer 1", "Computer 2", "Computer 3"], game.Racers.Select(r => r.Name));
        Assert.Equal(game.Racers.Select(r => r.Movement), game.MovementComponents);
        Assert.Same(game.Racers[0], game.PlayerRacer);
        Assert.Equal("Player holder", game.InputHandler.Name);
        // The handler sits on the player's parent here, yet must still be tied to the player's own
        // movement component.
        Assert.Same(game.PlayerRacer.Movement, game.InputHandler.movementComponent);
        Assert.Equal(["Respawn 0", "Respawn 1"], game.RespawnPoints.Select(r => r.Name));
        Assert.Same(scene.Joystick, game.Joystick);
    }

    [Fact]
    public void Inactive_waypoints_and_racers_are_left_out()
    {
        var level = new TestLevel { ComputerRacers = 2, Waypoints = TestLevel.Line(4, 10) };
        var template = new Template("Test level", () =>
        {
            var root = level.Build();
            // Switched off while the template is built, so they are already inactive when the
            // level's lists are filled.
            root.FindChild("Waypoint 2")!.SetActive(false);
            root.FindChild("Computer 1")!.SetActive(false);
            return root;
        });
        using var scene = new RaceScene([template]);

        Assert.Equal(["Waypoint 0", "Waypoint 1", "Waypoint 3"], scene.Game.Waypoints.Select(w => w.Name));
        // The indexes close up over the gap: Waypoint 3 gets index 2, so an index always matches
        // its place in the list.
        Assert.Equal([0, 1, 2], scene.Game.Waypoints.Select(w => w.IndexPoint));
        Assert.Equal(["Player", "Computer 2"], scene.Game.Racers.Select(r => r.Name));
    }

    [Fact]
    public void The_tutorial_begins_once_the_level_is_ready()
    {
        var journal = new List<string>();
        var step = new ScriptStep("tap", journal);
        using var scene = new RaceScene(new TestLevel(), lessons: [new TutorialNode("Tap", step)]);

        // No frame is run first: the lesson must have begun by the time the scene is constructed.
        Assert.True(scene.Tutorial.IsRunning);
        Assert.Equal(["begin tap"], journal);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_first_launch_is_reported_only_before_the_flag_is_set_and_the_flag_is_saved_at_once(bool launchedBefore, bool reported)
    {
        // Despite its name, the flag is true once the game has been launched before; false means
        // this is the first launch.
        var player = new PlayerData { IsFirstOpenGame = launchedBefore };
        int saves = 0;
        // The save handler is attached before the start, because the save happens while the scene
        // is being constructed.
        using var scene = new RaceScene(new TestLevel(), player, beforeStart: b => b.SaveEvent += () => saves++);

        Assert.Equal(reported, scene.Analytics.Any(e => e.Kind == "custom" && e.Name == "first_game_launch"));
        Assert.True(player.IsFirstOpenGame);
        // One save is expected in both cases, whether or not the launch was reported.
        Assert.Equal(1, saves);
    }

    [Theory]
    [InlineData(0, null, 10f)]
    [InlineData(3, null, 25f)]
    [InlineData(1, "{ \"_firstTargetXP\": 7, \"_procentIncreaseTargetXP\": 30 }", 9.1f)]
    public void The_experience_target_grows_with_the_player_level(int levelPlayer, string? config, float expected)
    {
        // Level 0 gives the first target unraised. With a first target of 7 and an increase of 30
        // percent, level 1 gives 7 x 1.3 = 9.1.
        using var scene = new RaceScene(new TestLevel(), new PlayerData { LevelPlayer = levelPlayer }, config);
        Assert.Equal(expected, scene.Game.TargetXP, 4);
    }

    [Fact]
    public void A_level_template_without_a_level_component_is_refused_with_its_name()
    {
        var broken = new Template("Broken", () => new SceneObject("Not a level"));
        // The constructor itself must throw; Dispose is reached only if it does not, and then
        // cleans up before the assertion fails.
        var e = Assert.Throws<InvalidOperationException>(() => new RaceScene([broken]).Dispose());
        Assert.Contains("'Broken'", e.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(LevelComponent), e.Message, StringComparison.Ordinal);
    }
}
