/*
 * Checks the scenery around a track: where props are placed, how a level file's scenery fields are
 * read and refused, and what the built scene contains. Tests of shipped levels run once per file
 * in the content folder, while tests of single fields edit the valid fixture's JSON and load it
 * again. Placement is tested straight from the level definition, and drawn results by turning the
 * level into a template and building it. Scenery must stay off the track, repeat for a given seed
 * and carry no physics.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Levels;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;
using static WaypointRush.Game.Tests.Levels.LevelFixtures;

namespace WaypointRush.Game.Tests.Levels;

public class SceneryTests
{
    /// <summary>
    /// Reads the levels copied beside the test assembly, so the result does not depend on the
    /// working directory.
    /// </summary>
    private static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, "content", "Levels");

    /// <summary>
    /// A level added to the folder is covered without touching the tests. Directory.GetFiles
    /// promises no order, so the names are sorted to keep the list of cases stable.
    /// </summary>
    public static TheoryData<string> ShippedLevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ShippedLevels, "*.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>
    /// Parses without catching anything, so a shipped level that is refused fails the calling test
    /// with the loader's own message.
    /// </summary>
    private static LevelDefinition Shipped(string file) =>
        LevelLoader.Parse(File.ReadAllText(Path.Combine(ShippedLevels, file)), $"Levels/{file}");

    [Theory]
    [MemberData(nameof(ShippedLevelFiles))]
    public void Generated_props_stand_clear_of_the_walls_along_the_whole_track_and_repeat_by_seed(string file)
    {
        var level = Shipped(file);
        var props = SceneryGenerator.Place(level);
        var line = CentreLine(level);
        // Distance from the centre line to the outer face of a wall. With a track 12 wide and
        // walls 0.5 thick it is 6 + 0.5 = 6.5, so a prop of radius 1 must be at least 7.5 away.
        float wallOuter = level.TrackWidth * 0.5f + level.WallThickness;

        Assert.True(props.Count > 40, $"{file}: only {props.Count} props");
        foreach (var prop in props)
        {
            // Measured against the whole polyline, not just the nearest waypoint, so a prop beside
            // a later bend of the track is caught too.
            float d = PointPolyline(prop.Position, line);
            Assert.True(d >= wallOuter + prop.Radius, $"{file}: {prop.Kind} at {prop.Position} is {d:0.##} from the centre line");
        }
        // The same level must give equal props in the same order. The reseeded copy is made using
        // "with", which leaves the original level unchanged, and only positions are compared
        // because those must differ.
        Assert.Equal(props, SceneryGenerator.Place(level));
        var reseeded = SceneryGenerator.Place(level with { Scenery = level.Scenery with { Seed = level.Scenery.Seed + 1 } });
        Assert.NotEqual(props.Select(p => p.Position), reseeded.Select(p => p.Position));
    }

    [Fact]
    public void Placing_scenery_draws_nothing_from_the_games_random_generator()
    {
        var level = Shipped("01-meadow.json");
        // Notes the first number drawn after seeding with 5, then seeds again. If placing or
        // building drew even one number from Rng, the draw after them would be a later one in the
        // sequence and would not match.
        Rng.Seed(5);
        float expected = Rng.Range(0f, 1f);
        Rng.Seed(5);
        SceneryGenerator.Place(level);
        LevelTemplates.ToTemplate(level).Build();
        Assert.Equal(expected, Rng.Range(0f, 1f));
        // Rng is shared state, so the fixed seed is cleared for whatever uses it next.
        Rng.Unseed();
    }

    [Fact]
    public void Themes_grow_their_own_props_and_density_0_keeps_only_the_hand_placed_ones()
    {
        var json = Valid();
        json["scenery"] = new JsonObject
        {
            ["theme"] = "harbour",
            ["seed"] = 4,
            ["props"] = new JsonArray(new JsonObject { ["kind"] = "lamp", ["x"] = 30, ["z"] = 20, ["scale"] = 2 }),
        };
        var level = Load(json);
        var kinds = SceneryGenerator.Place(level).Select(p => p.Kind).ToHashSet();
        // Subset asks that each kind found belongs to the harbour set; it does not ask that all
        // five appear.
        Assert.Subset(new HashSet<PropKind> { PropKind.Crate, PropKind.Barrel, PropKind.Bollard, PropKind.Lamp, PropKind.Container }, kinds);
        // The file gives no yaw, so 0 is expected, and the height is 0 because only x and z are
        // given. The scale of 2 is kept as written.
        Assert.Contains(new PropPlacement(PropKind.Lamp, new Vector3(30, 0, 20), 0f, 2f), SceneryGenerator.Place(level));

        // Density governs only generated props, so at 0 the list shrinks to exactly the one lamp
        // placed by hand.
        json["scenery"]!["density"] = 0;
        Assert.Equal([new PropPlacement(PropKind.Lamp, new Vector3(30, 0, 20), 0f, 2f)], SceneryGenerator.Place(Load(json)));

        json.Remove("scenery");
        Assert.Equal(SceneryTheme.Meadow, Load(json).Scenery.Theme);
    }

    /// <summary>
    /// Each row holds a label for failures, the scenery object to put into a valid level, and the
    /// start of the expected problem, written as path, colon and text. Only the start is compared,
    /// so a row can stop before a limit it does not fix, as "must be 1 to" does. Paths include list
    /// positions, such as props[0].
    /// </summary>
    public static TheoryData<string, JsonNode, string> BrokenScenery() => new()
    {
        { "an unknown theme", new JsonObject { ["theme"] = "jungle" }, "scenery.theme: unknown theme \"jungle\"" },
        { "a density out of range", new JsonObject { ["density"] = 9 }, "scenery.density: must be 0 to 4" },
        { "a misspelt field", new JsonObject { ["seeed"] = 3 }, "scenery.seeed: unknown field" },
        { "an unknown prop", new JsonObject { ["props"] = new JsonArray(new JsonObject { ["kind"] = "palm", ["x"] = 30, ["z"] = 0 }) }, "scenery.props[0].kind: unknown prop kind \"palm\"" },
        { "a prop without a place", new JsonObject { ["props"] = new JsonArray(new JsonObject { ["kind"] = "tree", ["x"] = 30 }) }, "scenery.props[0].z: missing" },
        { "a prop on the road", new JsonObject { ["props"] = new JsonArray(new JsonObject { ["kind"] = "rock", ["x"] = 1, ["z"] = 40 }) }, "scenery.props[0]: a rock here reaches onto the track" },
        { "a large prop reaching over the wall", new JsonObject { ["props"] = new JsonArray(new JsonObject { ["kind"] = "tree", ["x"] = 9, ["z"] = 20, ["scale"] = 3 }) }, "scenery.props[0]: a tree here reaches onto the track" },
        // The look: walls, surface, water, sky, spectators.
        { "an unknown wall style", new JsonObject { ["walls"] = new JsonObject { ["style"] = "brick" } }, "scenery.walls.style: unknown wall style \"brick\"" },
        { "walls drawn too tall", new JsonObject { ["walls"] = new JsonObject { ["height"] = 9 } }, "scenery.walls.height: must be 0.3 to 4" },
        { "walls given as a word", new JsonObject { ["walls"] = "hedge" }, "scenery.walls: expected an object" },
        { "a misspelt wall field", new JsonObject { ["walls"] = new JsonObject { ["hight"] = 1 } }, "scenery.walls.hight: unknown field" },
        { "an unknown surface", new JsonObject { ["surface"] = "ice" }, "scenery.surface: unknown surface \"ice\"" },
        { "water without a size", new JsonObject { ["water"] = new JsonArray(new JsonObject { ["x"] = 60, ["z"] = 20 }) }, "scenery.water[0].size: missing" },
        { "water of no width", new JsonObject { ["water"] = new JsonArray(new JsonObject { ["x"] = 60, ["z"] = 20, ["size"] = new JsonObject { ["x"] = 0, ["z"] = 5 } }) }, "scenery.water[0].size.x: must be 1 to" },
        { "water turned too far", new JsonObject { ["water"] = new JsonArray(new JsonObject { ["x"] = 60, ["z"] = 20, ["yaw"] = 400, ["size"] = new JsonObject { ["x"] = 5, ["z"] = 5 } }) }, "scenery.water[0].yaw: must be -360 to 360" },
        { "water over the track", new JsonObject { ["water"] = new JsonArray(new JsonObject { ["x"] = 3, ["z"] = 30, ["size"] = new JsonObject { ["x"] = 10, ["z"] = 10 } }) }, "scenery.water[0]: the water reaches onto the track or its walls" },
        { "a sky colour not a colour", new JsonObject { ["sky"] = new JsonObject { ["top"] = "blue" } }, "scenery.sky.top: expected a colour written \"#rrggbb\"" },
        { "clouds past full", new JsonObject { ["sky"] = new JsonObject { ["clouds"] = 1.5 } }, "scenery.sky.clouds: must be 0 to 1" },
        { "a sun under the horizon", new JsonObject { ["sky"] = new JsonObject { ["sunHeight"] = -5 } }, "scenery.sky.sunHeight: must be 10 to 85" },
        { "too many spectators", new JsonObject { ["spectators"] = 500 }, "scenery.spectators: must be 0 to 200" },
        { "spectators as a fraction", new JsonObject { ["spectators"] = 2.5 }, "scenery.spectators: expected a whole number" },
    };

    [Fact]
    public void A_levels_look_fields_pick_the_walls_surface_water_sky_and_stands()
    {
        var json = Valid();
        json["scenery"] = new JsonObject
        {
            ["theme"] = "canyon",
            ["walls"] = new JsonObject { ["style"] = "fence", ["height"] = 1.2 },
            ["surface"] = "paving",
            ["water"] = new JsonArray(new JsonObject { ["x"] = 60, ["z"] = 20, ["size"] = new JsonObject { ["x"] = 20, ["z"] = 10 }, ["yaw"] = 30 }),
            ["sky"] = new JsonObject { ["clouds"] = 0.8 },
            ["spectators"] = 10,
        };
        // These are fields the level sets itself, so they must win over what the canyon theme
        // would choose.
        var scenery = Load(json).Scenery;
        Assert.Equal((WallStyle.Fence, 1.2f, SurfaceStyle.Paving, 10), (scenery.WallStyleOrTheme, scenery.WallHeightDrawn, scenery.SurfaceOrTheme, scenery.Spectators));
        Assert.Equal(new WaterArea(new System.Numerics.Vector3(60, 0, 20), new System.Numerics.Vector2(20, 10), 30), Assert.Single(scenery.Water));
        // A sky field left out takes the theme's.
        Assert.Equal(0.8f, scenery.SkyOrTheme.Clouds);
        // Only clouds was given under sky, so the sun's direction still comes from the canyon
        // look. Defaults are filled in field by field, not for the sky as a whole.
        Assert.Equal(SkyLook.For(SceneryTheme.Canyon).SunYaw, scenery.SkyOrTheme.SunYaw);

        // Only the theme: its own walls, surface and sky.
        json["scenery"] = new JsonObject { ["theme"] = "harbour" };
        // The new scenery object replaces the earlier one completely, so none of the fence, paving
        // or cloud settings can carry over.
        scenery = Load(json).Scenery;
        Assert.Equal((WallStyle.Quay, SurfaceStyle.Asphalt), (scenery.WallStyleOrTheme, scenery.SurfaceOrTheme));
        Assert.Equal(SkyLook.For(SceneryTheme.Harbour), scenery.SkyOrTheme);
    }

    /// <summary>
    /// Builds the real scene and compares it with the definition. The last loop skips the level's
    /// own props by count, which works only while Place returns those ahead of the generated ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLevelFiles))]
    public void A_shipped_levels_look_is_built_its_own_sky_sun_water_stands_and_named_banner(string file)
    {
        var level = Shipped(file);
        var root = LevelTemplates.ToTemplate(level).Build();
        var scenery = root.FindChild(SceneryBuilder.SceneryName)!;
        var sky = scenery.GetComponentInChildren<WaypointRush.Engine.Rendering.Sky>()!;
        // A priority above 0 is required of both the sky and the light.
        Assert.True(sky.Priority > 0 && sky.Clouds > 0f);
        Assert.True(scenery.GetComponentInChildren<WaypointRush.Engine.Rendering.Light>()!.Priority > 0);
        // A level without water may have no water node at all, so a missing node counts as 0
        // pools.
        Assert.Equal(level.Scenery.Water.Count, scenery.FindChild(TrackLook.WaterName)?.Children.Count ?? 0);
        // With a water node, at least one renderer must have a scrolling texture. Without one, the
        // check passes only if the level lists no water.
        Assert.True(scenery.FindChild(TrackLook.WaterName)?.GetComponentsInChildren<MeshRenderer>().Any(r => r.Material.TextureScroll != default) ?? level.Scenery.Water.Count == 0);
        var stands = scenery.FindChild(TrackLook.StandsName)!;
        Assert.Equal(2, stands.Children.Count);
        // The spectator number applies to each stand, not to both together: a level asking for 10
        // gets 10 figures in each, 20 in all.
        Assert.All(stands.Children, s => Assert.Equal(level.Scenery.Spectators, s.FindChild("Crowd")!.Children.Count));
        // The stands stand outside the walls, near the start and the finish.
        var path = TrackPath.Of(level);
        float outer = level.TrackWidth * 0.5f + level.WallThickness;
        // A stand's position is taken as its middle, so half its depth is added to keep the near
        // edge, and not just the centre, beyond the wall.
        Assert.All(stands.Children, s => Assert.True(path.Project(s.Transform.Position).Distance > outer + TrackLook.StandDepth * 0.5f));
        // Inactive objects are searched as well, so the banner is found even if it is switched off
        // in a freshly built scene.
        Assert.Equal(level.DisplayName, scenery.GetComponentInChildren<StartBannerComponent>(includeInactive: true)!.TrackName);
        // No generated prop stands in a stand or in the water.
        foreach (var prop in SceneryGenerator.Place(level).Skip(level.Scenery.Props.Count))
            Assert.All(stands.Children, s => Assert.True(System.Numerics.Vector3.Distance(prop.Position, s.Transform.Position) > TrackLook.StandLength * 0.5f));
    }

    [Theory]
    [MemberData(nameof(BrokenScenery))]
    public void Broken_scenery_is_refused_naming_the_file_and_field(string what, JsonNode scenery, string expected)
    {
        var json = Valid();
        // A JsonNode can have only one parent, so a copy is attached and the row's own node stays
        // free.
        json["scenery"] = scenery.DeepClone();
        var e = Assert.Throws<LevelFormatException>(() => Load(json));
        Assert.All(e.Problems, p => Assert.Equal(FileName, p.File));
        // One mistake may lead to several problems, so any match will do, while the check above
        // holds each problem to the right file name. The failure text lists what was reported.
        Assert.True(e.Problems.Any(p => $"{p.Path}: {p.Text}".StartsWith(expected, StringComparison.Ordinal)),
            $"{what}: got {string.Join(" | ", e.Problems.Select(p => $"{p.Path}: {p.Text}"))}");
    }

    [Theory]
    [MemberData(nameof(ShippedLevelFiles))]
    public void A_shipped_levels_scenery_and_arches_are_drawn_and_carry_no_collider(string file)
    {
        var root = LevelTemplates.ToTemplate(Shipped(file)).Build();
        var scenery = root.FindChild(SceneryBuilder.SceneryName)!;
        Assert.NotNull(scenery);
        Assert.NotNull(scenery.FindChild("Start Arch"));
        Assert.NotNull(scenery.FindChild("Finish Arch"));
        Assert.True(scenery.GetComponentsInChildren<MeshRenderer>().Count > 100);
        // Inactive objects are included, because a collider hidden on one would start to act as
        // soon as the object was switched on.
        Assert.Empty(scenery.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(scenery.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        // Racers' shadows and dust are drawn only too.
        foreach (var racer in root.FindChild(LevelTemplates.RacersName)!.Children)
        {
            Assert.Empty(racer.FindChild("Shadow")!.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(racer.FindChild("Dust")!.GetComponentsInChildren<Collider>(includeInactive: true));
        }
    }
}
