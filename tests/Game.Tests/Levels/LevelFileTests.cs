/*
 * Checks how level JSON becomes a level, or is refused with messages that name the file and the
 * field. Many tests take the tree from Valid(), change a few fields and pass it to Load; faults
 * that a JSON tree cannot hold go to LevelLoader.Parse as text. Faults throw LevelFormatException
 * with a list of problems, while weak content loads and leaves warnings. Two tables pair a case
 * name with the expected message, and a switch turns the name into the change. Indexes and figures
 * in those messages rest on the fixture, with its 20 waypoints and track width of 12.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Levels;
using WaypointRush.Engine;
using static WaypointRush.Game.Tests.Levels.LevelFixtures;

namespace WaypointRush.Game.Tests.Levels;

public class LevelFileTests
{
    [Fact]
    public void A_valid_file_reads_with_its_defaults_and_the_grid_laid_out_behind_waypoint_0()
    {
        var level = Load(Valid());

        Assert.Empty(level.Warnings);
        Assert.Equal("fixture", level.Name);
        Assert.Equal("fixture", level.DisplayName);
        Assert.Equal(10, level.CountSpawnEnergy);
        Assert.Equal(20, level.Waypoints.Count);
        // The waypoints are written with x and z; the height comes out as 0.
        Assert.Equal(new Vector3(0, 0, 10), level.Waypoints[1].Position);
        Assert.True(level.Waypoints[1].IsPlayerUsePoint);
        Assert.False(level.Waypoints[2].IsPlayerUsePoint);

        // Default grid: 5 computer racers and the player in slot 0, three abreast 3 apart, front row 4 behind waypoint 0.
        Assert.Equal(6, level.Racers.Count);
        Assert.True(level.Racers[0].IsPlayer);
        Assert.All(level.Racers.Skip(1), r => Assert.False(r.IsPlayer));
        Assert.Equal(new Vector3(-3, 0, -4), level.Racers[0].Position);
        // The columns are centred on the track, at x = -3, 0 and 3. The second row stands one
        // spacing of 3 further back, at -4 - 3 = -7.
        var expected = new[] { new Vector3(-3, 0, -4), new Vector3(0, 0, -4), new Vector3(3, 0, -4), new Vector3(-3, 0, -7), new Vector3(0, 0, -7), new Vector3(3, 0, -7) };
        Assert.Equal(expected, level.Racers.Select(r => r.Position));
        foreach (var r in level.Racers)
        {
            // Everyone faces along the first stretch, through waypoint 0's trigger.
            var facing = Vector3.Transform(MathUtil.Forward, r.Rotation);
            // The comparison has a tolerance because turning a vector by a quaternion rounds.
            Assert.True(Vector3.Distance(facing, MathUtil.Forward) < 1e-4f, $"racer at {r.Position} faces {facing}");
        }
        // The start reaches 13 behind waypoint 0, which is 6 more than the back row at 7.
        Assert.Equal(13f, level.StartLength, 3);

        var pit = level.Obstacles[0];
        Assert.Equal(ObstacleType.Pit, pit.Type);
        Assert.Equal(new Vector3(4, 1, 3), pit.Size);
        Assert.Equal(0f, pit.YawDegrees, 3);
        // Only a speed zone takes a trigger type, so the property is null on a pit.
        Assert.Null(pit.TriggerType);
        Assert.Equal(SpeedZoneTrigger.Back, level.Obstacles[1].TriggerType);
        // 12 is the fixture's full track width.
        Assert.Equal(12f, level.Obstacles[1].Size.X);
        Assert.Equal(21000f, level.Obstacles[3].ForcePushAway);
        Assert.Equal(12000f, level.Obstacles[4].ForcePushAway);
        Assert.Equal(new Vector3(0, 6, -9), level.CameraPoints[0].Offset);
        Assert.Equal(new Vector3(12, 4, 2), level.CameraPoints[0].Size);
    }

    [Fact]
    public void Yaw_left_out_follows_the_track_and_explicit_racers_face_waypoint_0()
    {
        var json = Valid();
        // The grid must go first, since a file with both a grid and a racer list is refused.
        json.Remove("startGrid");
        // The player is listed second on purpose, to show that it is moved to slot 0. Only the
        // third racer has a yaw of its own.
        json["racers"] = new JsonArray(
            new JsonObject { ["x"] = 2, ["z"] = -5 },
            new JsonObject { ["x"] = -2, ["z"] = -5, ["player"] = true },
            new JsonObject { ["x"] = 0, ["z"] = -9, ["yaw"] = 10 });
        // Between waypoints 9 and 10, after the first bend, the track heads 60 degrees to the right.
        double X(int i) => Waypoint(json, i)["x"]!.GetValue<double>();
        // X and Z read the fixture's own coordinates, so the jump pad lands halfway along the
        // stretch from 9 to 10, clear of the bends at its ends. It gets no yaw and has to take the
        // stretch's heading.
        double Z(int i) => Waypoint(json, i)["z"]!.GetValue<double>();
        ((JsonArray)json["obstacles"]!)[4] = new JsonObject { ["type"] = "jumpPad", ["x"] = (X(9) + X(10)) / 2, ["z"] = (Z(9) + Z(10)) / 2 };

        var level = Load(json);

        Assert.True(level.Racers[0].IsPlayer);
        Assert.Equal(new Vector3(-2, 0, -5), level.Racers[0].Position);
        // From (-2, -5) the way to waypoint 0 is (2, 5), a yaw of about 21.8 degrees to the right.
        Assert.Equal(TrackPath.YawOf(new Vector3(2, 0, 5)), level.Racers[0].YawDegrees, 3);
        // The other racers follow the player in the order of the file: the first one listed is now
        // at index 1 and the third stays at index 2.
        Assert.Equal(new Vector3(2, 0, -5), level.Racers[1].Position);
        Assert.Equal(10f, level.Racers[2].YawDegrees, 3);
        Assert.Equal(60f, level.Obstacles[4].YawDegrees, 1);
    }

    /// <summary>
    /// Each key must have a case of the same name in Break. The value is the message from the field
    /// path on, and may stop before the end of the real message.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "missing waypoint x", "waypoints[12].x: missing" },
        { "missing track width", "trackWidth: missing" },
        { "missing waypoints", "waypoints: missing" },
        { "waypoint not an object", "waypoints[4]: expected an object, found the number 5" },
        { "waypoints not a list", "waypoints: expected an array, found an object" },
        { "last waypoint not flagged", "waypoints[19].player: the last waypoint must be flagged for the player" },
        { "empty racer list", "racers: no racers" },
        { "neither racers nor grid", "racers: no racers: give a \"racers\" list or a \"startGrid\"" },
        { "two player racers", "racers: exactly one player racer is required, found 2" },
        { "no player racer", "racers: exactly one player racer is required, found 0" },
        { "racers and grid", "startGrid: give either \"racers\" or \"startGrid\", not both" },
        { "unknown obstacle type", "obstacles[2].type: unknown obstacle type \"lava\"" },
        { "NaN as a string", "waypoints[3].x: must be a finite number, found the string \"NaN\"" },
        { "number too large", "waypoints[4].z: must be a finite number, found 1e999" },
        { "too large for a float", "trackWidth: must be a finite number, found 1e300" },
        { "far-off coordinate", "waypoints[6].z: must be within 10000 of the origin, found 1000000" },
        { "text for a number", "waypoints[5].x: expected a number, found the string \"ten\"" },
        { "misspelt field", "waypoints[2].palyer: unknown field" },
        { "whole number expected", "countSpawnEnergy: expected a whole number, found 2.5" },
        { "negative energy count", "countSpawnEnergy: must be 0 to 100, found -1" },
        { "no raise for the computer racers", "procentIncreaseSpeedEnemy: must be 1 to 200, found 0" },
        { "track too narrow", "trackWidth: must be 4 to 40, found 2" },
        { "speed zone without type", "obstacles[1].triggerType: missing" },
        { "bad trigger type", "obstacles[1].triggerType: expected \"forward\" or \"back\", found \"sideways\"" },
        { "trigger type on a pit", "obstacles[0].triggerType: only a speedZone takes a triggerType" },
        { "force on a jump pad", "obstacles[2].forcePushAway: only a wall or a kicker takes a forcePushAway" },
        { "zero size", "obstacles[0].size.x: must be more than 0, found 0" },
        { "bad colour", "colors.wall: expected a colour written \"#rrggbb\", found \"brown\"" },
        { "one waypoint", "waypoints: at least 2 waypoints are needed, found 1" },
        { "waypoints on top of each other", "waypoints[8]: only 0 units from waypoints[7]" },
        { "hairpin turn", "waypoints[10]: the track turns by 180 degrees here" },
        { "bends too close together", "waypoints[10]..waypoints[11]: too short for the turns at its ends" },
        { "track crosses itself", "waypoints[0]..waypoints[1]: the track runs too close to itself: the left wall here comes within 0 units of the centre line of waypoints[3]..waypoints[4]" },
        { "racer off the track", "racers[1]: stands outside the track" },
        { "racer past waypoint 0", "racers[0]: stands at or past waypoint 0" },
        { "racers on top of each other", "racers[1]: stands on racers[0]" },
        { "grid wider than the track", "startGrid: startGrid slot 0 stands outside the track" },
        { "grid behind the start", "startGrid: startGrid slot 3 stands behind the start of the track" },
        { "player slot past the grid", "startGrid.playerSlot: must be 0 to 5 (the grid has 6 slots), found 6" },
        { "racer in a pit", "startGrid: startGrid slot 1 stands in obstacles[0] (pit)" },
        { "respawn off the track", "respawnPoints[2]: the respawn point lies outside the track" },
        { "respawn in a pit", "respawnPoints[0]: stands in obstacles[0] (pit)" },
        { "obstacle outside the walls", "obstacles[3]: lies outside the walls" },
        { "energy area off the track", "energyAreas[0]: the energy area lies outside the track" },
        { "camera offset incomplete", "cameraPoints[0].offset.y: missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_a_message_naming_the_file_and_the_field(string broken, string expected)
    {
        var json = Valid();
        // Break runs outside Assert.Throws, so a mistyped case name fails the test and is not
        // taken for a refusal.
        Break(json, broken);

        var e = Assert.Throws<LevelFormatException>(() => Load(json));

        Assert.Equal(FileName, e.File);
        // Contains is used because the text may go on after the expected part and one fault can
        // bring further problems with it.
        Assert.Contains($"{FileName}: {expected}", e.Message);
        Assert.All(e.Problems, p => Assert.Equal(FileName, p.File));
    }

    /// <summary>
    /// Changes the valid tree in place so that it has the named fault. Where a fault needs a new
    /// track or racer list, the rest is kept legal, so that the check under test is the one that
    /// speaks.
    /// </summary>
    private static void Break(JsonObject json, string broken)
    {
        var waypoints = (JsonArray)json["waypoints"]!;
        var obstacles = (JsonArray)json["obstacles"]!;
        // Replaces the grid with an explicit list. Both together are refused, so leaving the grid
        // in would raise that problem as well. Called without arguments it gives an empty list.
        JsonArray Racers(params JsonObject[] racers)
        {
            json.Remove("startGrid");
            var list = new JsonArray(racers);
            json["racers"] = list;
            return list;
        }
        switch (broken)
        {
            case "missing waypoint x": Waypoint(json, 12).Remove("x"); break;
            case "missing track width": json.Remove("trackWidth"); break;
            case "missing waypoints": json.Remove("waypoints"); break;
            case "waypoint not an object": ((JsonArray)json["waypoints"]!)[4] = 5; break;
            case "waypoints not a list": json["waypoints"] = new JsonObject(); break;
            // The last of the 20 waypoints has index 19.
            case "last waypoint not flagged": Waypoint(json, 19)["player"] = false; break;
            case "empty racer list": Racers(); break;
            case "neither racers nor grid": json.Remove("startGrid"); break;
            case "two player racers":
                // The two stand 4 apart, both on the track and behind waypoint 0, so only the
                // number of players is wrong.
                Racers(new JsonObject { ["x"] = -2, ["z"] = -5, ["player"] = true }, new JsonObject { ["x"] = 2, ["z"] = -5, ["player"] = true });
                break;
            case "no player racer": Racers(new JsonObject { ["x"] = -2, ["z"] = -5 }, new JsonObject { ["x"] = 2, ["z"] = -5 }); break;
            case "racers and grid": json["racers"] = new JsonArray(new JsonObject { ["x"] = 0, ["z"] = -5, ["player"] = true }); break;
            case "unknown obstacle type": ((JsonObject)obstacles[2]!)["type"] = "lava"; break;
            case "NaN as a string": Waypoint(json, 3)["x"] = "NaN"; break;
            // Parsing keeps the number as written. A C# literal of 1e999 would not compile, as it
            // is beyond a double.
            case "number too large": Waypoint(json, 4)["z"] = JsonNode.Parse("1e999"); break;
            // 1e300 fits a double but not a float. It is parsed from text so that the message can
            // quote it as 1e300; a double would be written out as 1E+300.
            case "too large for a float": json["trackWidth"] = JsonNode.Parse("1e300"); break;
            // This double is written out as 1000000, the form the expected message quotes.
            case "far-off coordinate": Waypoint(json, 6)["z"] = 1e6; break;
            case "text for a number": Waypoint(json, 5)["x"] = "ten"; break;
            case "misspelt field": Waypoint(json, 2)["palyer"] = true; break;
            case "whole number expected": json["countSpawnEnergy"] = 2.5; break;
            case "negative energy count": json["countSpawnEnergy"] = -1; break;
            case "no raise for the computer racers": json["procentIncreaseSpeedEnemy"] = 0; break;
            case "track too narrow": json["trackWidth"] = 2; break;
            case "speed zone without type": ((JsonObject)obstacles[1]!).Remove("triggerType"); break;
            case "bad trigger type": ((JsonObject)obstacles[1]!)["triggerType"] = "sideways"; break;
            case "trigger type on a pit": ((JsonObject)obstacles[0]!)["triggerType"] = "back"; break;
            case "force on a jump pad": ((JsonObject)obstacles[2]!)["forcePushAway"] = 100; break;
            case "zero size": ((JsonObject)obstacles[0]!)["size"] = new JsonObject { ["x"] = 0 }; break;
            case "bad colour": json["colors"] = new JsonObject { ["wall"] = "brown" }; break;
            case "one waypoint":
                json["waypoints"] = new JsonArray(new JsonObject { ["x"] = 0, ["z"] = 0, ["player"] = true });
                break;
            case "waypoints on top of each other":
                // A JSON node can have only one parent, so the value has to be cloned; assigning
                // the node itself would throw.
                Waypoint(json, 8)["x"] = Waypoint(json, 7)["x"]!.DeepClone();
                Waypoint(json, 8)["z"] = Waypoint(json, 7)["z"]!.DeepClone();
                break;
            case "hairpin turn":
                // With waypoint 11 on top of waypoint 9 the track runs from 9 to 10 and straight
                // back, a turn of 180 degrees.
                Waypoint(json, 11)["x"] = Waypoint(json, 9)["x"]!.DeepClone();
                Waypoint(json, 11)["z"] = Waypoint(json, 9)["z"]!.DeepClone();
                break;
            case "bends too close together":
                // Two bends of about 80 degrees the same way, 3 units apart, on a 12-wide track.
                json["waypoints"] = new JsonArray(
                    Enumerable.Range(0, 11).Select(i => (JsonNode)new JsonObject { ["x"] = 0, ["z"] = i * 10 })
                    .Append(new JsonObject { ["x"] = 3, ["z"] = 100.5 })
                    .Append(new JsonObject { ["x"] = 7.9, ["z"] = 86.3, ["player"] = true }).ToArray());
                // The obstacles were placed for the fixture's track and would only add problems on
                // this one. The inner wall, 6 from the centre line, takes about 6 × tan 40° = 5
                // units of the stretch at each bend, more than its 3 units can give.
                json.Remove("obstacles");
                break;
            case "track crosses itself":
                // Up, right, down, and back left across the first stretch.
                json["waypoints"] = new JsonArray(
                    new JsonObject { ["x"] = 0, ["z"] = 0 }, new JsonObject { ["x"] = 0, ["z"] = 60 }, new JsonObject { ["x"] = 60, ["z"] = 60 },
                    new JsonObject { ["x"] = 60, ["z"] = 30 }, new JsonObject { ["x"] = -30, ["z"] = 30, ["player"] = true });
                // What was placed along the old track goes too. The last stretch runs along z = 30
                // and the first along x = 0 from z = 0 to 60, so the left wall at x = -6 meets the
                // last centre line at (-6, 30), a distance of 0.
                json.Remove("obstacles");
                json.Remove("respawnPoints");
                json.Remove("energyAreas");
                break;
            case "racer off the track":
                // 5.8 is still inside the half width of 6, so the refusal shows that a racer needs
                // room around its centre.
                Racers(new JsonObject { ["x"] = 0, ["z"] = -5, ["player"] = true }, new JsonObject { ["x"] = 5.8, ["z"] = -5 });
                break;
            // Racers start behind waypoint 0, at negative z; 0.5 is already past it.
            case "racer past waypoint 0": Racers(new JsonObject { ["x"] = 0, ["z"] = 0.5, ["player"] = true }); break;
            case "racers on top of each other":
                // The offsets of 0.4 and 0.5 leave the two about 0.64 apart.
                Racers(new JsonObject { ["x"] = 0, ["z"] = -5, ["player"] = true }, new JsonObject { ["x"] = 0.4, ["z"] = -5.5 });
                break;
            // Six columns 2.4 apart are 12 wide in all, so slot 0 stands at x = -6, right on the
            // edge of the track.
            case "grid wider than the track": json["startGrid"] = new JsonObject { ["columns"] = 6, ["spacing"] = 2.4 }; break;
            // The back row stands at z = -7 and the start now ends at -6. Slot 3 is the first one
            // in that row.
            case "grid behind the start": json["startLength"] = 6; break;
            // Slots count from 0, so 6 is one past the last of the six.
            case "player slot past the grid": json["startGrid"] = new JsonObject { ["playerSlot"] = 6 }; break;
            // The pit is moved onto (0, -4), where the default grid puts slot 1.
            case "racer in a pit": ((JsonObject)obstacles[0]!)["x"] = 0; ((JsonObject)obstacles[0]!)["z"] = -4; break;
            // The point is appended after the fixture's two, which gives index 2 in the message.
            case "respawn off the track": ((JsonArray)json["respawnPoints"]!).Add(new JsonObject { ["x"] = 9, ["z"] = 40 }); break;
            case "respawn in a pit": ((JsonObject)json["respawnPoints"]![0]!)["x"] = 3; ((JsonObject)json["respawnPoints"]![0]!)["z"] = 46; break;
            // -7 lies beyond the wall at -6.
            case "obstacle outside the walls": ((JsonObject)obstacles[3]!)["x"] = -7; break;
            case "energy area off the track": ((JsonObject)json["energyAreas"]![0]!)["x"] = 20; break;
            // The offset is replaced as a whole, with y left out, to show that a partial offset is
            // not filled in with a default.
            case "camera offset incomplete": ((JsonObject)json["cameraPoints"]![0]!)["offset"] = new JsonObject { ["x"] = 0, ["z"] = -9 }; break;
            // An unknown name stops the test here; otherwise the file would stay valid and the
            // failure would point at the loader.
            default: throw new ArgumentException(broken);
        }
    }

    [Fact]
    public void A_duplicate_key_is_refused()
    {
        // A JsonObject cannot hold a key twice, so the second trackWidth is written into the text.
        // The search string relies on the compact form of ToJsonString, without spaces, and on the
        // fixture's width of 12.
        var text = Valid().ToJsonString().Replace("\"trackWidth\":12", "\"trackWidth\":12,\"trackWidth\":30", StringComparison.Ordinal);
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(text, FileName));
        Assert.Contains($"{FileName}: trackWidth: appears more than once", e.Message);
    }

    [Theory]
    [InlineData("{\n  \"name\": \"x\",\n  \"trackWidth\": 12\n  \"waypoints\": []\n}", 4, 3)]
    [InlineData("{\n  \"name\": \"x\",\n  \"waypoints\": [ {\"x\": NaN, \"z\": 0} ]\n}", 3, 24)]
    // At the end of the text the reader points at the last character it read.
    [InlineData("{ \"name\": \"x\",", 1, 14)]
    public void Bad_json_is_refused_with_its_line_and_position(string text, int line, int position)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(text, FileName));
        Assert.StartsWith($"{FileName}: not valid JSON (line {line}, position {position}): ", e.Message);
        // The JSON library's own messages end with a LineNumber counted from 0, which would
        // contradict the position given at the start, so it must not show through.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    [Theory]
    [InlineData("[]", "expected a JSON object, found an array")]
    [InlineData("\"level\"", "expected a JSON object, found the string \"level\"")]
    public void A_file_that_is_not_an_object_is_refused(string text, string expected)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(text, FileName));
        // The whole message is compared: a problem with the file as such has no field path between
        // the file name and the text.
        Assert.Equal($"{FileName}: {expected}", e.Message);
    }

    [Fact]
    public void Every_field_problem_of_a_file_is_reported_together()
    {
        // Three unrelated faults, a missing field, a wrong type and an unknown name, show that
        // reading goes on after the first problem.
        var json = Valid();
        Waypoint(json, 3).Remove("z");
        Waypoint(json, 7)["x"] = "east";
        json["mood"] = "sunny";

        var e = Assert.Throws<LevelFormatException>(() => Load(json));

        // The order is checked too: problems in the waypoints come first, by index, and the
        // unknown field at the top level comes last.
        Assert.Equal(
            new[] { "waypoints[3].z: missing", "waypoints[7].x: expected a number, found the string \"east\"", "mood: unknown field" },
            e.Problems.Select(p => $"{p.Path}: {p.Text}"));
        // Each problem takes one line of the message.
        Assert.Equal(3, e.Message.Split(Environment.NewLine).Length);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        // The line comment ends with a line break, or it would swallow the rest of the compact
        // text. The other two edits add a block comment and a comma after the last element of a
        // list.
        var text = Valid().ToJsonString().Replace("{\"name\":\"fixture\",", "{ // a designer's note\n\"name\":\"fixture\",", StringComparison.Ordinal)
            .Replace("\"trackWidth\":12,", "\"trackWidth\":12, /* wide enough */", StringComparison.Ordinal)
            .Replace("}]}", "},]}", StringComparison.Ordinal);
        Assert.Equal("fixture", LevelLoader.Parse(text, FileName).Name);
    }

    /// <summary>
    /// These files are playable enough to load, so the message is looked for among the level's
    /// warnings. Each key needs a case in the switch below.
    /// </summary>
    public static TheoryData<string, string> PoorFiles => new()
    {
        { "few waypoints", "waypoints: 10 waypoints; a track is meant to have 20 to 40" },
        { "few computer racers", "startGrid.computerRacers: 3 computer racers; a race is meant to have 4 or 5" },
        { "player line through a wall", "waypoints[5]: the player's racer runs straight from here to waypoints[11], the next flagged one" },
        { "finish spread into the wall", "waypoints[17]: the player's racer runs straight from here to the finish" },
        { "pit across the track", "obstacles[0]: the pit leaves no lane at least 2.5 units wide" },
        { "pits without respawn points", "respawnPoints: the level has pits but no respawn points" },
        { "energy area past the walls", "energyAreas[0]: reaches past the walls" },
        { "energy area on an obstacle", "energyAreas[0]: overlaps obstacles[2] (jumpPad)" },
        { "zero camera offset", "cameraPoints[0].offset: is zero" },
    };

    [Theory]
    [MemberData(nameof(PoorFiles))]
    public void Poor_content_loads_with_a_warning_naming_the_field(string poor, string expected)
    {
        var json = Valid();
        switch (poor)
        {
            case "few waypoints":
                // The odd waypoints are flagged, which includes the last, number 9; an unflagged
                // last waypoint would be refused outright.
                json["waypoints"] = new JsonArray(Enumerable.Range(0, 10).Select(i => (JsonNode)new JsonObject
                { ["x"] = 0, ["z"] = i * 10, ["player"] = i % 2 == 1 }).ToArray());
                break;
            case "few computer racers": json["startGrid"] = new JsonObject { ["computerRacers"] = 3 }; break;
            case "player line through a wall":
                // With 6 to 10 unflagged, the racer heads straight from 5 to 11 and cuts across
                // the bend between them.
                for (int i = 6; i <= 10; i++) Waypoint(json, i)["player"] = false;
                break;
            case "finish spread into the wall":
                // A last stretch that runs across the world x axis on a narrow track: the target can land 3.5 off the line.
                json["trackWidth"] = 7;
                // The track is straight and the flags lead from 17 directly to the finish at 19,
                // so that run is the one to be warned about.
                json["waypoints"] = new JsonArray(Enumerable.Range(0, 20).Select(i => (JsonNode)new JsonObject
                { ["x"] = 0, ["z"] = i * 10, ["player"] = i is 5 or 10 or 15 or 17 or 19 }).ToArray());
                // Three columns would put the outer racers at x = -3 and 3, only 0.5 from the
                // walls at 3.5. Two columns stand at -1.5 and 1.5.
                json["startGrid"] = new JsonObject { ["columns"] = 2 };
                // The remaining items were placed for a 12-wide track with bends, so they are left
                // out of this narrow, straight one.
                json.Remove("obstacles");
                json.Remove("respawnPoints");
                json.Remove("energyAreas");
                json.Remove("cameraPoints");
                break;
            // A pit 10 wide in the middle of a 12-wide track leaves 1 unit on either side, less
            // than the 2.5 a lane needs.
            case "pit across the track": ((JsonObject)json["obstacles"]![0]!)["x"] = 0; ((JsonObject)json["obstacles"]![0]!)["size"] = new JsonObject { ["x"] = 10 }; break;
            case "pits without respawn points": json.Remove("respawnPoints"); break;
            // An area 13 wide on a 12-wide track passes a wall wherever its centre is.
            case "energy area past the walls": ((JsonObject)json["energyAreas"]![0]!)["size"] = new JsonObject { ["x"] = 13, ["z"] = 4 }; break;
            case "energy area on an obstacle": ((JsonObject)json["energyAreas"]![0]!)["z"] = 24; break;
            case "zero camera offset": ((JsonObject)json["cameraPoints"]![0]!)["offset"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 }; break;
            // A name without a case must not run on with the unchanged file.
            default: throw new ArgumentException(poor);
        }

        var level = Load(json);

        // Other warnings may come along, so it is enough that one of them starts with the file and
        // the field.
        Assert.Contains(level.Warnings, w => w.ToString().StartsWith($"{FileName}: {expected}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_track_that_doubles_back_loads_without_a_warning()
    {
        // The standings go by progress along the track, so a finish level with an earlier stretch is sound.
        var json = Valid();
        // North, a U-turn, and south to a finish level with waypoints[5]: past it the straight-line distance grows.
        var points = new List<(double X, double Z)>();
        // The first stretch gives waypoints 0 to 10, from z = 0 to 100 along x = 0.
        for (int i = 0; i <= 10; i++) points.Add((0, 10 * i));
        // Six steps of 10 units, each turning 30 degrees further right, make the half circle and
        // end near (37.3, 90), heading south. That leaves plenty of room between the two stretches
        // for walls 12 apart.
        double ux = 0, uz = 100, heading = 0;
        for (int k = 0; k < 6; k++)
        {
            heading += 30;
            ux += 10 * Math.Sin(heading * Math.PI / 180);
            uz += 10 * Math.Cos(heading * Math.PI / 180);
            points.Add((ux, uz));
        }
        while (uz > 50.5) points.Add((ux, uz -= 10));
        // 11 + 6 + 4 = 21 waypoints, within the 20 to 40 that avoid a warning. The southward loop
        // stops at z = 50; its limit of 50.5 keeps rounding in the sines and cosines from adding
        // one more point at 40. All waypoints are flagged, so the player's line follows the bends.
        json["waypoints"] = new JsonArray(points.Select((p, i) => (JsonNode)new JsonObject
        { ["x"] = Math.Round(p.X, 2), ["z"] = Math.Round(p.Z, 2), ["player"] = true }).ToArray());
        // Items placed for the fixture's track could bring warnings of their own, and this test
        // expects none at all.
        json.Remove("obstacles");
        json.Remove("respawnPoints");
        json.Remove("energyAreas");
        json.Remove("cameraPoints");

        var level = Load(json);

        Assert.Empty(level.Warnings);
    }

    [Fact]
    public void The_example_in_the_format_document_loads_with_the_warning_it_mentions()
    {
        // The tests run from a build output folder, so the search climbs from there until a folder
        // holds the solution. At the root of the drive Parent is null, which ends the loop and
        // fails the next assertion.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !System.IO.File.Exists(Path.Combine(dir.FullName, "WaypointRush.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var doc = System.IO.File.ReadAllText(Path.Combine(dir.FullName, "docs", "levels.md"));
        // The start is moved past the opening fence, or the search for the closing one would find
        // the opening one again. Only the first JSON block of the document is read.
        int start = doc.IndexOf("```json", StringComparison.Ordinal) + "```json".Length;
        var example = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];

        // The document's path serves as the file name, so it has to appear at the start of the
        // warning below.
        var level = LevelLoader.Parse(example, "docs/levels.md");

        Assert.Equal("Example Loop", level.DisplayName);
        Assert.Equal(5, level.Racers.Count);
        Assert.True(level.Racers[0].IsPlayer);
        // Single requires that this is the only warning. Its full text is compared, so changing
        // the example's number of waypoints means changing this line.
        Assert.Equal("docs/levels.md: waypoints: 6 waypoints; a track is meant to have 20 to 40", Assert.Single(level.Warnings).ToString());
    }
}
