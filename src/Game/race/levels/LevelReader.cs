/*
 * Turns the JSON text of a level into a LevelDraft, checking each field by itself and leaving
 * checks across the whole track to LevelValidator. LevelLoader.Parse calls Read, which throws only
 * for broken JSON or a root that is not an object; other problems go into the shared ProblemList
 * while reading carries on, so one load can report many. The section readers fill the same draft
 * in turn, and the track width must come before camera points and obstacles, whose default sizes
 * use it. A returned draft may therefore hold placeholders and lack refused entries, and is only
 * meaningful together with the error list.
 */
using System.Numerics;
using System.Text.Json;

namespace Levels;

/// <summary>First pass over a level file: JSON to values, field by field, every problem noted with its path.</summary>
internal static class LevelReader
{
    /// <summary>
    /// Ranged lets both ends through, so widths of exactly 4 and 40 are accepted.
    /// </summary>
    public const float MinTrackWidth = 4f;
    public const float MaxTrackWidth = 40f;
    public const int MaxCountSpawnEnergy = 100;
    /// <summary>
    /// Applies to the gap between columns and to the gap between rows; exactly 1.5 passes.
    /// </summary>
    public const float MinGridSpacing = 1.5f;
    public const float MinGridSetback = 2f;
    /// <summary>
    /// Limits x and z separately, so a point at (10000, 10000) is still accepted. ReadWater also
    /// derives its largest side from it.
    /// </summary>
    public const float MaxCoordinate = 10000f;

    /// <summary>
    /// Strict JSON forbids comments and trailing commas; these options let a level file have both.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// An InvalidOperationException raised while text is being read is not caught here;
    /// LevelLoader.Parse turns it into a LevelFormatException. Problems that make the level
    /// unplayable go to errors, and an unusual number of computer racers goes to warnings.
    /// </summary>
    public static LevelDraft Read(string json, string file, ProblemList errors, ProblemList warnings)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(file, "", $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {Reason(e)}");
        }

        // The document's elements cannot be used once it is disposed, so the draft must hold only
        // plain values by the time this block ends.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new LevelFormatException(file, "", $"expected a JSON object, found {JsonFieldReader.Describe(doc.RootElement)}");
            var root = new JsonFieldReader(file, doc.RootElement, "", errors);
            var d = new LevelDraft();

            // A missing or blank name leaves an empty string here only so that reading can go on.
            // The display name falls back to this value, so name has to be read first.
            d.Name = NonEmpty(root, "name", required: true) ?? "";
            d.DisplayName = NonEmpty(root, "displayName", required: false) ?? d.Name;

            var count = root.Integer("countSpawnEnergy", required: false);
            // An absent count is null and matches neither pattern, so it passes and takes the
            // default of 10. A count such as 101 is reported but still stored in the draft.
            if (count is < 0 or > MaxCountSpawnEnergy) root.Problem(root.At("countSpawnEnergy"), $"must be 0 to {MaxCountSpawnEnergy}, found {count}");
            d.CountSpawnEnergy = count ?? LevelDefinition.DefaultCountSpawnEnergy;
            d.ProcentIncreaseSpeedEnemy = Ranged(root, "procentIncreaseSpeedEnemy", required: false, 1f, 200f);

            // A refused width becomes 0, which then flows into the default sizes of camera points
            // and speed zones. It is not a usable width.
            d.TrackWidth = Ranged(root, "trackWidth", required: true, MinTrackWidth, MaxTrackWidth) ?? 0f;
            d.WallHeight = Ranged(root, "wallHeight", required: false, 0.5f, 20f) ?? LevelDefinition.DefaultWallHeight;
            d.WallThickness = Ranged(root, "wallThickness", required: false, 0.2f, 10f) ?? LevelDefinition.DefaultWallThickness;
            // Stays nullable, unlike the run-out below: the draft records that no usable start
            // length was given instead of filling in a number.
            d.StartLength = Ranged(root, "startLength", required: false, 2f, 500f);
            d.FinishRunOut = Ranged(root, "finishRunOut", required: false, 2f, 500f) ?? LevelDefinition.DefaultFinishRunOut;
            d.Colors = ReadColors(root);

            ReadWaypoints(root, d);
            ReadRacers(root, d, warnings);
            ReadRespawnPoints(root, d);
            ReadEnergyAreas(root, d);
            ReadCameraPoints(root, d);
            ReadObstacles(root, d);
            ReadScenery(root, d);
            // Finish comes after the last field has been asked for, here as in the nested readers.
            // Put the read of a new root field above it.
            root.Finish();
            return d;
        }
    }

    // The reader's own message ends with its position, which the caller already puts up front.
    private static string Reason(JsonException e)
    {
        // Cuts at " Path:" when present, because the line and byte position follow it and go with
        // it; otherwise it cuts at " LineNumber:". With neither marker the message is kept, less
        // any trailing spaces and bars.
        var m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? m[..cut] : m).TrimEnd(' ', '|');
    }

    /// <summary>
    /// Text that is only white space is reported and returned as null, the same result as an absent
    /// field. Other text comes back untrimmed, so spaces around a name are kept.
    /// </summary>
    private static string? NonEmpty(JsonFieldReader o, string name, bool required)
    {
        var s = o.Text(name, required);
        if (s is not null && s.Trim().Length == 0)
        {
            o.Problem(o.At(name), "must not be empty");
            return null;
        }
        return s;
    }

    /// <summary>
    /// Null means either absent or refused. A caller that follows with ?? uses its default in both
    /// cases, with the refusal already noted; one that must drop the entry instead checks Has as
    /// well, as the prop scale and water yaw do.
    /// </summary>
    private static float? Ranged(JsonFieldReader o, string name, bool required, float min, float max)
    {
        var v = o.Number(name, required);
        if (v is { } x && (x < min || x > max))
        {
            o.Problem(o.At(name), $"must be {min:0.##} to {max:0.##}, found {x:0.###}");
            return null;
        }
        return v;
    }

    /// <summary>A required ground position: far-off numbers are typos, and would make the track checks crawl.</summary>
    private static float? Coordinate(JsonFieldReader o, string name)
    {
        var v = o.Number(name, required: true);
        if (v is { } x && MathF.Abs(x) > MaxCoordinate)
        {
            o.Problem(o.At(name), $"must be within {MaxCoordinate} of the origin, found {x:0.###}");
            return null;
        }
        return v;
    }

    /// <summary>
    /// Zero is refused along with negative numbers. Null stands for both an absent and a refused
    /// value, as in Ranged.
    /// </summary>
    private static float? Positive(JsonFieldReader o, string name, bool required)
    {
        var v = o.Number(name, required);
        if (v is <= 0f)
        {
            o.Problem(o.At(name), $"must be more than 0, found {v:0.###}");
            return null;
        }
        return v;
    }

    private static LevelColors ReadColors(JsonFieldReader root)
    {
        // No usable colors object gives the default set. Inside one, each colour falls back on its
        // own, so a file may change the track colour alone.
        var o = root.Object("colors", required: false);
        if (o is null) return LevelColors.Default;
        var c = new LevelColors(Color(o, "ground", LevelColors.Default.Ground), Color(o, "track", LevelColors.Default.Track), Color(o, "wall", LevelColors.Default.Wall));
        o.Finish();
        return c;

        static LevelColor Color(JsonFieldReader o, string name, LevelColor fallback)
        {
            var s = o.Text(name, required: false);
            if (s is null) return fallback;
            // Only the seven-character form passes: "#6aa84f" gives 106, 168, 79, while the short
            // "#fff" is refused for its length.
            if (LevelColor.TryParse(s, out var color)) return color;
            o.Problem(o.At(name), $"expected a colour written \"#rrggbb\", found \"{s}\"");
            return fallback;
        }
    }

    private static void ReadWaypoints(JsonFieldReader root, LevelDraft d)
    {
        // Any waypoint that does not read is an error, so the track checks never see a list with holes.
        var list = root.Objects("waypoints", required: true);
        if (list is null) return;
        foreach (var w in list)
        {
            var x = Coordinate(w, "x");
            var z = Coordinate(w, "z");
            var player = w.Bool("player", required: false);
            w.Finish();
            // A coordinate that did not read becomes 0 and the waypoint is still added, whereas
            // the other lists drop such an entry. This keeps later waypoints at their positions in
            // the list.
            d.Waypoints.Add(new WaypointDefinition(new Vector3(x ?? 0, 0, z ?? 0), player ?? false));
        }
    }

    /// <summary>
    /// Sets at most one of d.Racers and d.Grid. Each early return leaves both null, and the file
    /// must give exactly one of the two forms.
    /// </summary>
    private static void ReadRacers(JsonFieldReader root, LevelDraft d, ProblemList warnings)
    {
        bool hasList = root.Has("racers");
        bool hasGrid = root.Has("startGrid");
        if (hasList && hasGrid)
        {
            root.Problem("startGrid", "give either \"racers\" or \"startGrid\", not both");
            return;
        }
        if (!hasList && !hasGrid)
        {
            root.Problem("racers", "no racers: give a \"racers\" list or a \"startGrid\"");
            return;
        }

        if (hasList)
        {
            var list = root.Objects("racers", required: true);
            if (list is null) return;
            if (list.Count == 0)
            {
                root.Problem("racers", "no racers");
                return;
            }
            var racers = new List<RawRacer>();
            // A bad racer does not stop the loop, so the remaining entries are still read and
            // their problems reported in the same run.
            bool complete = true;
            foreach (var r in list)
            {
                var x = Coordinate(r, "x");
                var z = Coordinate(r, "z");
                var yaw = r.Number("yaw", required: false);
                var player = r.Bool("player", required: false) ?? false;
                r.Finish();
                if (x is null || z is null) { complete = false; continue; }
                racers.Add(new RawRacer(new Vector3(x.Value, 0, z.Value), yaw, player, r.Path));
            }
            // Counting players in a shortened list could mislead: if the dropped entry were the
            // player's, the file would also be told it has 0 player racers.
            if (!complete) return;
            int players = racers.Count(r => r.IsPlayer);
            if (players != 1)
            {
                root.Problem("racers", $"exactly one player racer is required, found {players}");
                return;
            }
            // Exactly one entry is the player's, so the rest are computer racers: a list of 6
            // gives 5 and no warning.
            WarnComputerCount(racers.Count - 1, "racers", root.File, warnings);
            // Kept in file order, so the player may stand anywhere in this list, although
            // LevelDefinition.Racers puts the player first.
            d.Racers = racers;
            return;
        }

        var g = root.Object("startGrid", required: true);
        if (g is null) return;
        var computers = g.Integer("computerRacers", required: false) ?? StartGridDefinition.DefaultComputerRacers;
        var columns = g.Integer("columns", required: false) ?? StartGridDefinition.DefaultColumns;
        var spacing = g.Number("spacing", StartGridDefinition.DefaultSpacing);
        var rowSpacing = g.Number("rowSpacing", StartGridDefinition.DefaultRowSpacing);
        var setback = g.Number("setback", StartGridDefinition.DefaultSetback);
        var playerSlot = g.Integer("playerSlot", required: false) ?? 0;
        g.Finish();

        // The checks do not stop at the first failure, so a grid with several bad numbers gets a
        // message for each.
        bool ok = true;
        if (computers is < 0 or > 15) { g.Problem(g.At("computerRacers"), $"must be 0 to 15, found {computers}"); ok = false; }
        // StartGridDefinition.Rows divides by the column count, so 0 must not get through. With 5
        // computer racers and 3 columns, Rows is (6 + 3 - 1) / 3 = 2.
        if (columns < 1) { g.Problem(g.At("columns"), $"must be 1 or more, found {columns}"); ok = false; }
        if (spacing < MinGridSpacing) { g.Problem(g.At("spacing"), $"must be at least {MinGridSpacing}: racers are about 1 unit wide"); ok = false; }
        if (rowSpacing < MinGridSpacing) { g.Problem(g.At("rowSpacing"), $"must be at least {MinGridSpacing}: racers are about 1 unit wide"); ok = false; }
        if (setback < MinGridSetback) { g.Problem(g.At("setback"), $"must be at least {MinGridSetback}: the front row must start behind waypoint 0's trigger"); ok = false; }
        // The highest slot depends on the number of computer racers, so it is tested only when the
        // earlier checks passed. With 5 computer racers the slots are 0 to 5, and slot 0 is the
        // default.
        if (ok && (playerSlot < 0 || playerSlot > computers))
        {
            g.Problem(g.At("playerSlot"), $"must be 0 to {computers} (the grid has {computers + 1} slots), found {playerSlot}");
            ok = false;
        }
        if (!ok) return;
        WarnComputerCount(computers, "startGrid.computerRacers", root.File, warnings);
        d.Grid = new StartGridDefinition
        {
            ComputerRacers = computers,
            Columns = columns,
            Spacing = spacing,
            RowSpacing = rowSpacing,
            Setback = setback,
            PlayerSlot = playerSlot,
        };
    }

    /// <summary>
    /// Only a warning: a grid with 0 computer racers is accepted, and so is one with 15.
    /// </summary>
    private static void WarnComputerCount(int count, string path, string file, ProblemList warnings)
    {
        if (count is < 4 or > 5) warnings.Add(new LevelProblem(file, path, $"{count} computer racers; a race is meant to have 4 or 5"));
    }

    private static void ReadRespawnPoints(JsonFieldReader root, LevelDraft d)
    {
        foreach (var r in root.Objects("respawnPoints", required: false) ?? [])
        {
            var x = Coordinate(r, "x");
            var z = Coordinate(r, "z");
            r.Finish();
            // A point lacking a usable coordinate is left out. The path travels with the point
            // because positions in the draft's list no longer match the file once an entry is
            // dropped.
            if (x is not null && z is not null) d.RespawnPoints.Add((new RespawnPointDefinition(new Vector3(x.Value, 0, z.Value)), r.Path));
        }
    }

    private static void ReadEnergyAreas(JsonFieldReader root, LevelDraft d)
    {
        foreach (var a in root.Objects("energyAreas", required: false) ?? [])
        {
            var x = Coordinate(a, "x");
            var z = Coordinate(a, "z");
            var s = a.Object("size", required: true);
            // Height starts at 0 because it is optional, while the two ground sides start as null.
            // Without a size object the sides stay null and the area is dropped below.
            float? sx = null, sy = 0f, sz = null;
            if (s is not null)
            {
                sx = Positive(s, "x", required: true);
                sz = Positive(s, "z", required: true);
                sy = s.Number("y", required: false) ?? 0f;
                // Null marks the height as refused, so the area is dropped and not kept with a
                // height of 0, which is a valid flat area.
                if (sy < 0) { s.Problem(s.At("y"), "must be 0 or more"); sy = null; }
                s.Finish();
            }
            a.Finish();
            if (x is null || z is null || sx is null || sy is null || sz is null) continue;
            d.EnergyAreas.Add((new EnergyAreaDefinition(new Vector3(x.Value, 0, z.Value), new Vector3(sx.Value, sy.Value, sz.Value)), a.Path));
        }
    }

    private static void ReadCameraPoints(JsonFieldReader root, LevelDraft d)
    {
        foreach (var c in root.Objects("cameraPoints", required: false) ?? [])
        {
            var x = Coordinate(c, "x");
            var z = Coordinate(c, "z");
            // A yaw left out stays null in the raw record, so it can still be told apart from a
            // yaw of 0.
            var yaw = c.Number("yaw", required: false);
            // By default the volume spans the track from side to side, 4 high and 2 deep.
            var size = ReadSize(c, new Vector3(d.TrackWidth, 4f, 2f));
            // All three components are required, so the zero vector is no default a file can rely
            // on.
            var offset = c.Vector("offset", required: true, Vector3.Zero, requireX: true, requireY: true, requireZ: true);
            c.Finish();
            if (x is null || z is null || size is null || offset is null) continue;
            d.CameraPoints.Add(new RawCameraPoint(new Vector3(x.Value, 0, z.Value), yaw, size.Value, offset.Value, c.Path));
        }
    }

    /// <summary>An optional "size" whose missing components take the defaults; every component must be more than 0.</summary>
    private static Vector3? ReadSize(JsonFieldReader o, Vector3 fallback)
    {
        var s = o.Object("size", required: false);
        // Object gives null both for no size and for a size it could not use. Has separates them:
        // absent takes the fallback, unusable returns null so that the caller drops the entry.
        if (s is null) return o.Has("size") ? null : fallback;
        var x = Positive(s, "x", required: false);
        var y = Positive(s, "y", required: false);
        var z = Positive(s, "z", required: false);
        s.Finish();
        // A component that is present but came back null was refused, and makes the whole size
        // null; an absent one takes its default. On a jump pad, {"x": 6} gives 6 by 0.5 by 3.
        bool bad = (s.Has("x") && x is null) || (s.Has("y") && y is null) || (s.Has("z") && z is null);
        return bad ? null : new Vector3(x ?? fallback.X, y ?? fallback.Y, z ?? fallback.Z);
    }

    /// <summary>
    /// Keys are the exact spelling used in files, capitals included. A new type also needs a case
    /// in ObstacleDefinition.DefaultSize, which throws for types it does not list, and a place in
    /// the hand-written message in ReadObstacles.
    /// </summary>
    private static readonly Dictionary<string, ObstacleType> ObstacleTypes = new(StringComparer.Ordinal)
    {
        ["wall"] = ObstacleType.Wall,
        ["pit"] = ObstacleType.Pit,
        ["jumpPad"] = ObstacleType.JumpPad,
        ["speedZone"] = ObstacleType.SpeedZone,
        ["kicker"] = ObstacleType.Kicker,
    };

    private static void ReadObstacles(JsonFieldReader root, LevelDraft d)
    {
        foreach (var o in root.Objects("obstacles", required: false) ?? [])
        {
            var typeName = o.Text("type", required: true);
            ObstacleType? type = null;
            if (typeName is not null)
            {
                if (ObstacleTypes.TryGetValue(typeName, out var t)) type = t;
                else o.Problem(o.At("type"), $"unknown obstacle type \"{typeName}\" (expected wall, pit, jumpPad, speedZone or kicker)");
            }
            var x = Coordinate(o, "x");
            var z = Coordinate(o, "z");
            var yaw = o.Number("yaw", required: false);
            // The defaults depend on the type, so size is read only when the type is known. For an
            // unknown type it is passed to Accept and its contents are not checked.
            var size = type is { } known ? ReadSize(o, ObstacleDefinition.DefaultSize(known, d.TrackWidth)) : null;
            if (type is null) o.Accept("size");

            SpeedZoneTrigger? trigger = null;
            if (type == ObstacleType.SpeedZone)
            {
                var tt = o.Text("triggerType", required: true);
                if (tt == "forward") trigger = SpeedZoneTrigger.Forward;
                else if (tt == "back") trigger = SpeedZoneTrigger.Back;
                else if (tt is not null) o.Problem(o.At("triggerType"), $"expected \"forward\" or \"back\", found \"{tt}\"");
            }
            else if (o.Has("triggerType") && type is not null)
            {
                o.Problem(o.At("triggerType"), "only a speedZone takes a triggerType");
            }

            float? force = null;
            // A refused force is reported and then replaced by the default, 15000 for a wall and
            // 21000 for a kicker, so the obstacle itself is still added.
            if (type is ObstacleType.Wall or ObstacleType.Kicker)
                force = Positive(o, "forcePushAway", required: false) ?? ObstacleDefinition.DefaultForcePushAway(type.Value);
            else if (o.Has("forcePushAway") && type is not null)
                o.Problem(o.At("forcePushAway"), "only a wall or a kicker takes a forcePushAway");

            o.Finish();
            if (type is null || x is null || z is null || size is null) continue;
            // A speed zone without a direction has no default to fall back on. Dropping it here
            // means that a RawObstacle of this type always has a trigger.
            if (type == ObstacleType.SpeedZone && trigger is null) continue;
            d.Obstacles.Add(new RawObstacle(type.Value, new Vector3(x.Value, 0, z.Value), yaw, size.Value, trigger, force, o.Path));
        }
    }

    /// <summary>
    /// The message for an unknown theme lists these names by hand, so a new theme has to be added
    /// there too.
    /// </summary>
    private static readonly Dictionary<string, SceneryTheme> Themes = new(StringComparer.Ordinal)
    {
        ["meadow"] = SceneryTheme.Meadow,
        ["canyon"] = SceneryTheme.Canyon,
        ["harbour"] = SceneryTheme.Harbour,
    };

    /// <summary>
    /// Keys come from the enum's member names with the first letter lowered, in the way JumpPad
    /// would become jumpPad. Renaming a PropKind member therefore changes what level files must
    /// write.
    /// </summary>
    private static readonly Dictionary<string, PropKind> PropKinds =
        Enum.GetValues<PropKind>().ToDictionary(k => char.ToLowerInvariant(k.ToString()[0]) + k.ToString()[1..], StringComparer.Ordinal);

    private static void ReadScenery(JsonFieldReader root, LevelDraft d)
    {
        var s = root.Object("scenery", required: false);
        // The draft keeps SceneryDefinition.Default, which it was created with.
        if (s is null) return;
        // Also the theme that remains after an unknown name, so that the sky below still has a
        // theme to take its fallbacks from.
        var theme = SceneryTheme.Meadow;
        if (s.Text("theme", required: false) is { } name)
        {
            if (Themes.TryGetValue(name, out var t)) theme = t;
            else s.Problem(s.At("theme"), $"unknown theme \"{name}\" (expected meadow, canyon or harbour)");
        }
        var seed = s.Integer("seed", required: false) ?? 1;
        var density = Ranged(s, "density", required: false, 0f, SceneryDefinition.MaxDensity) ?? SceneryDefinition.DefaultDensity;
        var props = new List<PropPlacement>();
        foreach (var p in s.Objects("props", required: false) ?? [])
        {
            var kindName = p.Text("kind", required: true);
            PropKind? kind = null;
            if (kindName is not null)
            {
                if (PropKinds.TryGetValue(kindName, out var k)) kind = k;
                else p.Problem(p.At("kind"), $"unknown prop kind \"{kindName}\" (expected {string.Join(", ", PropKinds.Keys)})");
            }
            var x = Coordinate(p, "x");
            var z = Coordinate(p, "z");
            var yaw = p.Number("yaw", required: false) ?? 0f;
            var scale = Ranged(p, "scale", required: false, 0.1f, 10f);
            // Ranged returns null for a scale that is absent, which means 1, and for one that is
            // refused, which drops the prop. Has tells the two apart.
            bool scaleBad = p.Has("scale") && scale is null;
            p.Finish();
            if (kind is null || x is null || z is null || scaleBad) continue;
            props.Add(new PropPlacement(kind.Value, new Vector3(x.Value, 0f, z.Value), yaw, scale ?? 1f));
            // Added in step with props, so PropPaths[i] names the file entry of Scenery.Props[i].
            // Skipping or reordering one list without the other would pin later problems on the
            // wrong prop.
            d.PropPaths.Add(p.Path);
        }
        var (walls, wallHeight) = ReadWalls(s);
        // Stays null when the file names no surface or an unknown one; no style is chosen here.
        SurfaceStyle? surface = null;
        if (s.Text("surface", required: false) is { } surfaceName)
        {
            if (Surfaces.TryGetValue(surfaceName, out var st)) surface = st;
            else s.Problem(s.At("surface"), $"unknown surface \"{surfaceName}\" (expected {string.Join(", ", Surfaces.Keys)})");
        }
        var water = ReadWater(s, d);
        // Must follow the reading of the theme, whose look fills in the sky fields left out.
        var sky = ReadSky(s, theme);
        var spectators = s.Integer("spectators", required: false);
        if (spectators is < 0 or > SceneryDefinition.MaxSpectators)
        {
            s.Problem(s.At("spectators"), $"must be 0 to {SceneryDefinition.MaxSpectators}, found {spectators}");
            // Clears the refused number so that the default is stored below; a null count never
            // matches the range test.
            spectators = null;
        }
        s.Finish();
        d.Scenery = new SceneryDefinition
        {
            Theme = theme, Seed = seed, Density = density, Props = props, Walls = walls, WallDrawHeight = wallHeight, Surface = surface,
            Water = water, Sky = sky, Spectators = spectators ?? SceneryDefinition.DefaultSpectators,
        };
    }

    private static readonly Dictionary<string, WallStyle> WallStyles = new(StringComparer.Ordinal)
    {
        ["stone"] = WallStyle.Stone,
        ["rock"] = WallStyle.Rock,
        ["hedge"] = WallStyle.Hedge,
        ["fence"] = WallStyle.Fence,
        ["quay"] = WallStyle.Quay,
    };

    private static readonly Dictionary<string, SurfaceStyle> Surfaces = new(StringComparer.Ordinal)
    {
        ["dirt"] = SurfaceStyle.Dirt,
        ["sand"] = SurfaceStyle.Sand,
        ["paving"] = SurfaceStyle.Paving,
        ["asphalt"] = SurfaceStyle.Asphalt,
    };

    /// <summary>
    /// Style and height are independent, and either may be null. This height ends up in
    /// WallDrawHeight and leaves the level's own wallHeight untouched.
    /// </summary>
    private static (WallStyle?, float?) ReadWalls(JsonFieldReader s)
    {
        var w = s.Object("walls", required: false);
        if (w is null) return (null, null);
        WallStyle? style = null;
        if (w.Text("style", required: false) is { } name)
        {
            if (WallStyles.TryGetValue(name, out var st)) style = st;
            else w.Problem(w.At("style"), $"unknown wall style \"{name}\" (expected {string.Join(", ", WallStyles.Keys)})");
        }
        var height = Ranged(w, "height", required: false, SceneryDefinition.MinWallDrawHeight, SceneryDefinition.MaxWallDrawHeight);
        w.Finish();
        return (style, height);
    }

    private static List<WaterArea> ReadWater(JsonFieldReader s, LevelDraft d)
    {
        var result = new List<WaterArea>();
        foreach (var a in s.Objects("water", required: false) ?? [])
        {
            var x = Coordinate(a, "x");
            var z = Coordinate(a, "z");
            var yaw = Ranged(a, "yaw", required: false, -360f, 360f);
            // A refused yaw drops the area, while an absent one means 0.
            bool yawBad = a.Has("yaw") && yaw is null;
            var size = a.Object("size", required: true);
            float? sx = null, sz = null;
            if (size is not null)
            {
                // The upper limit is 20000, the full distance from -10000 to 10000 along one axis.
                sx = Ranged(size, "x", required: true, 1f, 2 * MaxCoordinate);
                sz = Ranged(size, "z", required: true, 1f, 2 * MaxCoordinate);
                size.Finish();
            }
            a.Finish();
            if (x is null || z is null || sx is null || sz is null || yawBad) continue;
            // The second component of the size vector holds the extent along z, not a height.
            result.Add(new WaterArea(new Vector3(x.Value, 0f, z.Value), new Vector2(sx.Value, sz.Value), yaw ?? 0f));
            // Keeps WaterPaths in step with the returned list: the same index in both refers to
            // the same file entry.
            d.WaterPaths.Add(a.Path);
        }
        return result;
    }

    /// <summary>
    /// Null means there was no usable sky object. An empty one gives a complete SkyLook made up of
    /// the theme's values.
    /// </summary>
    private static SkyLook? ReadSky(JsonFieldReader s, SceneryTheme theme)
    {
        var o = s.Object("sky", required: false);
        if (o is null) return null;
        // Fields left out take the theme's.
        var fallback = SkyLook.For(theme);
        var top = Colour(o, "top", fallback.Top);
        var horizon = Colour(o, "horizon", fallback.Horizon);
        var clouds = Ranged(o, "clouds", required: false, 0f, 1f) ?? fallback.Clouds;
        var sunYaw = Ranged(o, "sunYaw", required: false, -360f, 360f) ?? fallback.SunYaw;
        var sunHeight = Ranged(o, "sunHeight", required: false, 10f, 85f) ?? fallback.SunHeight;
        o.Finish();
        return new SkyLook(top, horizon, clouds, sunYaw, sunHeight);

        static LevelColor Colour(JsonFieldReader o, string name, LevelColor fallback)
        {
            var text = o.Text(name, required: false);
            if (text is null) return fallback;
            if (LevelColor.TryParse(text, out var color)) return color;
            o.Problem(o.At(name), $"expected a colour written \"#rrggbb\", found \"{text}\"");
            return fallback;
        }
    }
}

/// <summary>
/// Path is the entry's place in the file, for messages that come after reading. Yaw is null when
/// the file gave no usable one.
/// </summary>
internal sealed record RawRacer(Vector3 Position, float? Yaw, bool IsPlayer, string Path);
internal sealed record RawCameraPoint(Vector3 Position, float? Yaw, Vector3 Size, Vector3 Offset, string Path);
/// <summary>
/// Trigger is set for speed zones and null for other types; Force is set for walls and kickers and
/// null for other types.
/// </summary>
internal sealed record RawObstacle(ObstacleType Type, Vector3 Position, float? Yaw, Vector3 Size, SpeedZoneTrigger? Trigger, float? Force, string Path);

/// <summary>What the reader got out of a file, before the track-wide checks.</summary>
internal sealed class LevelDraft
{
    public string Name { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public int CountSpawnEnergy { get; set; }
    public float? ProcentIncreaseSpeedEnemy { get; set; }
    public float TrackWidth { get; set; }
    public float WallHeight { get; set; }
    public float WallThickness { get; set; }
    public float? StartLength { get; set; }
    public float FinishRunOut { get; set; }
    public LevelColors Colors { get; set; } = LevelColors.Default;
    public List<WaypointDefinition> Waypoints { get; } = [];
    /// <summary>
    /// Null when the file uses a grid or its list was refused. When set, it holds exactly one
    /// player racer.
    /// </summary>
    public List<RawRacer>? Racers { get; set; }
    public StartGridDefinition? Grid { get; set; }
    public List<(RespawnPointDefinition Point, string Path)> RespawnPoints { get; } = [];
    public List<(EnergyAreaDefinition Area, string Path)> EnergyAreas { get; } = [];
    public List<RawCameraPoint> CameraPoints { get; } = [];
    public List<RawObstacle> Obstacles { get; } = [];
    public SceneryDefinition Scenery { get; set; } = SceneryDefinition.Default;
    /// <summary>
    /// Runs parallel to Scenery.Props, one path for each prop kept.
    /// </summary>
    public List<string> PropPaths { get; } = [];
    public List<string> WaterPaths { get; } = [];
}
