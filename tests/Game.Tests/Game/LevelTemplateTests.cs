/*
 * Checks the path from level files to playable level trees: LevelLoader parses the JSON,
 * LevelTemplates turns the definition into a template, and a world or Build makes objects of it.
 * Tests over the shipped files compare the built tree with the definition and with TrackGeometry
 * built from the same definition. The failure tests write their own content folder, capture the
 * log and then load, because the single logged error is part of what they check. RegistryOver
 * serves the tests that need only the resource store, while the others start a whole ShippedGame
 * on the folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Levels;
using WaypointRush.Engine;
using WaypointRush.Engine.Testing;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;
using WaypointRush.Game.Tests.Levels;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Game;

public sealed class LevelTemplateTests
{
    private static string ShippedLevels => Path.Combine(ShippedGame.ContentFolder, "Levels");

    /// <summary>
    /// Gives one test case per JSON file in the shipped folder, so a level added there is covered
    /// without editing the tests. Ordinal sorting keeps the order of the cases the same on each
    /// machine.
    /// </summary>
    public static TheoryData<string> ShippedLevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ShippedLevels, "*.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>
    /// Builds a store over a content folder the way these tests need it: the empty prefix makes
    /// resource paths relative to that folder, and LevelTemplates.Register lets level files be
    /// loaded as templates. Without that second step the store would have no level conversion to
    /// test.
    /// </summary>
    private static ResourceRegistry RegistryOver(string contentFolder)
    {
        var registry = new ResourceRegistry();
        registry.AddFolder("", contentFolder);
        LevelTemplates.Register(registry);
        return registry;
    }

    [Fact]
    public void The_store_lists_the_shipped_levels_as_templates_in_file_order()
    {
        var templates = RegistryOver(ShippedGame.ContentFolder).LoadAll<Template>(LevelSystem.LevelsPath);

        // The expected list is not alphabetical, since meadow comes before canyon, so it holds
        // only if the files' number prefixes decide the order.
        Assert.Equal(["meadow", "canyon", "harbour", "dunes", "quarry", "lagoon"], templates.Select(t => t.Name));
    }

    [Theory]
    [MemberData(nameof(ShippedLevelFiles))]
    public void A_shipped_level_becomes_the_level_tree_the_race_reads(string file)
    {
        var definition = LevelLoader.LoadFile(Path.Combine(ShippedLevels, file), "Levels/" + file);
        // RethrowExceptions lets an exception thrown inside a component fail the test at its
        // source.
        using var world = new World { RethrowExceptions = true };
        var root = world.Instantiate(LevelTemplates.ToTemplate(definition));

        Assert.NotNull(root.GetComponent<LevelComponent>());
        Assert.Equal(definition.CountSpawnEnergy, root.GetComponent<LevelComponent>()!.CountSpawnEnergy);

        // The track in file order, with the player's flags and gates a racer cannot slip past.
        var waypoints = root.GetComponentsInChildren<WaypointComponent>();
        Assert.Equal(definition.Waypoints.Count, waypoints.Count);
        // Waypoints are paired by index, so this checks their order as well as their values. The
        // counts were compared first, which keeps the index valid in both lists.
        for (int k = 0; k < waypoints.Count; k++)
        {
            Assert.Equal(definition.Waypoints[k].IsPlayerUsePoint, waypoints[k].IsPlayerUsePoint);
            Assert.Equal(definition.Waypoints[k].Position, waypoints[k].Transform.Position);
            var gate = waypoints[k].GetComponent<BoxCollider>()!;
            Assert.True(gate.IsTrigger);
            Assert.True(gate.Size.X >= definition.TrackWidth, $"waypoint {k}'s gate is narrower than the track");
            Assert.True(gate.Size.Y >= 6f, $"waypoint {k}'s gate is too low");
        }

        // Racers: the player's first in hierarchy order, so its movement is the first of the level.
        var movements = root.GetComponentsInChildren<MovementComponent>();
        var racers = root.GetComponentsInChildren<RacerComponent>();
        Assert.Equal(definition.Racers.Count, racers.Count);
        Assert.Single(root.GetComponentsInChildren<InputHandlerComponent>());
        var player = root.GetComponentInChildren<InputHandlerComponent>()!;
        // Both lookups walk the same tree, so the first movement found has to sit on the object
        // that takes the input. The handler's own reference must also point at that movement and
        // not at a rival's.
        Assert.Same(player.SceneObject, movements[0].SceneObject);
        Assert.Same(player.movementComponent, movements[0]);
        Assert.Equal("Player", player.SceneObject.Tag);
        Assert.Equal(1, racers.Count(r => r.SceneObject.CompareTag("Player")));
        for (int i = 0; i < racers.Count; i++)
        {
            // The racer's Movement reference must be the component on its own object, and its body
            // and collider must be filled in as soon as the level is instantiated.
            Assert.Same(racers[i].Movement, racers[i].GetComponent<MovementComponent>());
            Assert.NotNull(racers[i].Movement.Rigidbody);
            Assert.NotNull(racers[i].Movement.Collider);
            Assert.Equal(definition.Racers[i].Position, racers[i].Transform.Position);
        }

        // Respawn points, and the places later parts fill.
        Assert.Equal(definition.RespawnPoints.Select(p => p.Position), world.FindAllWithTag("Respawn").Select(o => o.Transform.Position));
        // Energy areas, camera points and obstacles are checked by count alone: one child per
        // entry in the definition under each named parent, which must exist even when its list is
        // empty.
        Assert.Equal(definition.EnergyAreas.Count, root.FindChild(LevelTemplates.EnergyAreasName)!.Children.Count);
        Assert.Equal(definition.CameraPoints.Count, root.FindChild(LevelTemplates.CameraPointsName)!.Children.Count);
        Assert.Equal(definition.Obstacles.Count, root.FindChild(LevelTemplates.ObstaclesName)!.Children.Count);
    }

    [Theory]
    [MemberData(nameof(ShippedLevelFiles))]
    public void A_shipped_levels_ground_and_walls_are_solid_and_drawn(string file)
    {
        var definition = LevelLoader.LoadFile(Path.Combine(ShippedLevels, file), "Levels/" + file);
        // Built from the same definition as the tree, this geometry says how many solids and walls
        // to expect and where each wall stands.
        var geometry = TrackGeometry.Build(definition);
        using var world = new World { RethrowExceptions = true };
        var root = world.Instantiate(LevelTemplates.ToTemplate(definition));
        var track = root.FindChild(LevelTemplates.TrackName)!;

        var solids = track.Children.Where(c => c.GetComponent<BoxCollider>() is not null).ToList();
        Assert.Equal(geometry.Solids.Count(), solids.Count);
        Assert.All(solids, s => Assert.False(s.GetComponent<BoxCollider>()!.IsTrigger));
        // A collider under a Rigidbody would move with that body. Ground and walls have none above
        // them, so they stay fixed.
        Assert.All(solids, s => Assert.Null(s.GetComponentInParent<Rigidbody>()));
        // The solid ground is not drawn: the field just below it, in the same material, shows it. The walls' colliders
        // are not drawn either: the scenery draws each wall in the track's style where its collider stands.
        Assert.All(track.Children.Where(c => c.Name != "Ground" && !c.Name.StartsWith("Wall", StringComparison.Ordinal)),
            c => Assert.NotNull(c.GetComponent<MeshRenderer>()));
        var look = root.FindChild(SceneryBuilder.SceneryName)!.FindChild(TrackLook.WallsName)!;
        var drawnWalls = look.Children.Where(c => c.Name.StartsWith("Wall ", StringComparison.Ordinal)).ToList();
        // Zip stops at the end of the shorter list, so a missing wall would pass unnoticed below
        // without this count.
        Assert.Equal(geometry.Walls.Count(), drawnWalls.Count);
        foreach (var (wall, drawn) in geometry.Walls.Zip(drawnWalls))
        {
            // On the collider's line and within its length: at a bend the drawn piece stops short, a corner piece takes over.
            var offset = drawn.Transform.Position - new Vector3(wall.Center.X, 0f, wall.Center.Z);
            // The wall's rotated X axis gives the sideways offset, which must be 0 to three
            // decimals. The rotated Z axis gives the offset along the wall, which must stay under
            // half its length: for a wall 10 long, the drawn piece's origin may lie less than 5
            // from the collider's centre.
            Assert.Equal(0f, Vector3.Dot(offset, Vector3.Transform(Vector3.UnitX, wall.Rotation)), 3);
            Assert.True(MathF.Abs(Vector3.Dot(offset, Vector3.Transform(Vector3.UnitZ, wall.Rotation))) < wall.Size.Z * 0.5f, $"{drawn.Name} lies off its collider's length");
            Assert.NotEmpty(drawn.GetComponentsInChildren<MeshRenderer>());
        }
        // Drawn walls stop short at bends, so at least one corner piece with something to draw
        // must be there to fill the gaps.
        Assert.Contains(look.Children, c => c.Name.StartsWith("Corner ", StringComparison.Ordinal) && c.GetComponentsInChildren<MeshRenderer>().Any());
        var ground = track.FindChild("Ground")!;
        var field = track.FindChild("Field")!;
        Assert.Null(ground.GetComponent<MeshRenderer>());
        Assert.NotNull(ground.GetComponent<BoxCollider>());
        Assert.Equal("Ground", field.GetComponent<MeshRenderer>()!.Material.Name);
        // The drawn field has to reach past the solid ground in both directions, or the ground's
        // invisible edge would have nothing drawn over it.
        Assert.True(field.Transform.LocalScale.X > ground.Transform.LocalScale.X && field.Transform.LocalScale.Z > ground.Transform.LocalScale.Z);

        // The ground's top lies at height 0: a ray from above the start stops there.
        world.Physics.Raycast(new Vector3(definition.Waypoints[0].Position.X, 5f, definition.Waypoints[0].Position.Z), -Vector3.UnitY, 20f, out var hit);
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    /// <summary>
    /// Builds one template twice and checks that references inside each copy lead to objects of
    /// that same copy. A reference shared between copies would let input in one level drive a racer
    /// in another.
    /// </summary>
    [Fact]
    public void Two_copies_of_a_level_template_share_no_objects()
    {
        var definition = LevelLoader.LoadFile(Path.Combine(ShippedLevels, "01-meadow.json"), "Levels/01-meadow.json");
        var template = LevelTemplates.ToTemplate(definition);
        var a = template.Build();
        var b = template.Build();

        var racerA = a.GetComponentInChildren<InputHandlerComponent>()!;
        var racerB = b.GetComponentInChildren<InputHandlerComponent>()!;
        Assert.NotSame(racerA.movementComponent, racerB.movementComponent);
        Assert.Same(racerA.SceneObject, racerA.movementComponent.SceneObject);
        Assert.Same(racerB.SceneObject, racerB.movementComponent.SceneObject);
    }

    /// <summary>
    /// The second column takes two forms, told apart by BrokenText: text starting with a brace is
    /// written to the file as it is, and anything else names an edit to the valid fixture. The
    /// third column is the part of the error message that must appear.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels() => new()
    {
        // What breaks, the file's text (or a marker to edit the fixture), and the field the message must name.
        { "bad JSON", "{ \"name\": \"x\", \"trackWidth\": 12, ", "not valid JSON" },
        { "a missing field", "drop:trackWidth", "trackWidth: missing" },
        { "an unflagged last waypoint", "unflag-last", "waypoints[19].player" },
        { "no racer", "no-racers", "racers" },
    };

    /// <summary>
    /// The broken file sorts between two good ones, so finding both meadow and harbour shows that
    /// loading goes on past the failure and keeps the order.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_is_refused_naming_the_file_and_field_while_the_others_load(string what, string broken, string field)
    {
        using var content = new TempFolder();
        var levels = Directory.CreateDirectory(Path.Combine(content.Path, "Levels")).FullName;
        File.Copy(Path.Combine(ShippedLevels, "01-meadow.json"), Path.Combine(levels, "01-meadow.json"));
        File.WriteAllText(Path.Combine(levels, "02-broken.json"), BrokenText(broken));
        File.Copy(Path.Combine(ShippedLevels, "03-harbour.json"), Path.Combine(levels, "03-harbour.json"));

        // Capture starts before the load, since the error is logged while LoadAll runs.
        using var log = Log.Capture();
        var templates = RegistryOver(content.Path).LoadAll<Template>(LevelSystem.LevelsPath);

        Assert.Equal(["meadow", "harbour"], templates.Select(t => t.Name));
        // Assert.Single also fails on a second error, so one broken file may produce just one
        // message, with the file and the field together in it.
        var error = Assert.Single(log.At(LogLevel.Error)).Message;
        Assert.Contains("Levels/02-broken.json", error);
        Assert.True(error.Contains(field, StringComparison.Ordinal), $"{what}: the message does not name {field}: {error}");
    }

    /// <summary>
    /// Turns a marker from BrokenLevels into file text. It edits a valid level in one respect, so
    /// the expected field is the one thing wrong with it. A marker with no case of its own is taken
    /// to be a drop marker, so a new kind of edit needs its own case.
    /// </summary>
    private static string BrokenText(string broken)
    {
        if (broken.StartsWith('{')) return broken;
        var level = LevelFixtures.Valid();
        switch (broken)
        {
            case "unflag-last":
                // Index 19 is the fixture's last waypoint and matches the waypoints[19].player
                // expected in the message. A fixture of another length would need both changed.
                LevelFixtures.Waypoint(level, 19)["player"] = false;
                break;
            case "no-racers":
                // The start grid goes as well as the racers, so that neither key is left to
                // describe any.
                level.Remove("startGrid");
                level["racers"] = new JsonArray();
                break;
            default:
                // Cuts the five characters of the prefix: "drop:trackWidth" removes the key
                // trackWidth.
                level.Remove(broken["drop:".Length..]);
                break;
        }
        return level.ToJsonString();
    }

    /// <summary>
    /// The Levels folder exists but is empty. The game must still start, log one error that names
    /// the path, and place a built-in level with the same display name as the shipped first level.
    /// </summary>
    [Fact]
    public void A_game_without_any_level_file_names_the_level_path_and_places_a_built_in_level()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "Levels"));
        using var log = Log.Capture();
        using var game = new ShippedGame(contentFolder: content.Path).Start();

        var error = Assert.Single(log.At(LogLevel.Error)).Message;
        Assert.Contains("\"Levels/\"", error);
        Assert.Contains("built-in levels", error);
        var first = LevelLoader.LoadFile(Path.Combine(ShippedGame.ContentFolder, "Levels", "01-meadow.json"));
        Assert.Equal(first.DisplayName, game.Game.Level.SceneObject.Name);
        Assert.NotEmpty(game.Game.Waypoints);
    }

    /// <summary>
    /// The first argument picks the folder's contents: all shipped levels plus a broken seventh, or
    /// nothing at all. The other two are the texts the single error must contain.
    /// </summary>
    [Theory]
    [InlineData("one broken file", "Levels/07-broken.json", "trackWidth: missing")]
    [InlineData("no level file", "\"Levels/\"", "built-in levels")]
    public void A_level_folder_problem_is_logged_once_however_many_races_start(string what, string named, string detail)
    {
        using var content = new TempFolder();
        var levels = Directory.CreateDirectory(Path.Combine(content.Path, "Levels")).FullName;
        if (what == "one broken file")
        {
            foreach (var f in Directory.GetFiles(ShippedLevels, "*.json")) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
            var level = LevelFixtures.Valid();
            // One key is removed from an otherwise valid level, so trackWidth is the field the
            // message has to name.
            level.Remove("trackWidth");
            File.WriteAllText(Path.Combine(levels, "07-broken.json"), level.ToJsonString());
        }
        using var log = Log.Capture();
        using var game = new ShippedGame(contentFolder: content.Path).Start();
        // Every restart, a claimed result's or the pause menu's, sets up the next race in a reloaded scene.
        for (int race = 0; race < 2; race++)
        {
            game.Entry.GameRestart(0);
            // Two frames let the restart take effect before the waypoints are read. They must be
            // there each time, whichever problem the folder has.
            game.Host.RunFrames(2);
            Assert.NotEmpty(game.Game.Waypoints);
        }

        // The level was set up three times by now, at the start and at two restarts, yet one error
        // is expected. Reporting the folder at each setup would give three.
        var error = Assert.Single(log.At(LogLevel.Error)).Message;
        Assert.Contains(named, error);
        Assert.Contains(detail, error);
        // The six good levels must still load beside the broken seventh after the restarts.
        if (what == "one broken file") Assert.Equal(6, Resources.LoadAll<Template>(LevelSystem.LevelsPath, includeSubfolders: false).Count);
    }

    /// <summary>
    /// The path exists in the content folder but lies outside Levels. Asking for it as a template
    /// must give null and an error, not a level built from unrelated JSON.
    /// </summary>
    [Fact]
    public void A_file_outside_the_level_folder_is_never_taken_for_a_level()
    {
        var registry = RegistryOver(ShippedGame.ContentFolder);
        using var log = Log.Capture();

        Assert.Null(registry.Load<Template>("Config/GameConfig"));
        Assert.Contains(log.At(LogLevel.Error), e => e.Message.Contains("not a level", StringComparison.Ordinal));
    }
}
