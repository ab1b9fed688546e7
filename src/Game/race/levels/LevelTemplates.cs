using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;

namespace Levels;

/// <summary>
/// Turns level files into level templates: each copy is the level's object tree, built afresh from the file's
/// definition. The root carries the <see cref="LevelComponent"/>; below it, in this order, the racers (the
/// player's first, so its movement component is the first of the level), the waypoints, the track, the respawn
/// points, and named places for energy areas, camera points and obstacles that later parts fill.
/// </summary>
public static class LevelTemplates
{
    public const string RespawnTag = "Respawn";
    public const string PlayerTag = "Player";

    /// <summary>
    /// Waypoint triggers reach this high whatever the track's geometry says, so a racer thrown into the air
    /// by a jump pad still passes through them.
    /// </summary>
    public const float WaypointTriggerHeight = 8f;

    /// <summary>How far the drawn land reaches past the solid ground, and how far its top lies below the ground's.</summary>
    private const float FieldReach = 500f;
    private const float FieldDepth = 0.05f;

    /// <summary>Folder names of the level tree, in hierarchy order.</summary>
    public const string RacersName = "Racers";
    public const string WaypointsName = "Waypoints";
    public const string TrackName = "Track";
    public const string RespawnPointsName = "RespawnPoints";
    public const string EnergyAreasName = "EnergyAreas";
    public const string CameraPointsName = "CameraPoints";
    public const string ObstaclesName = "Obstacles";

    /// <summary>
    /// Lets the resource store turn level files under "Levels/" into templates (<c>LoadAll&lt;Template&gt;("Levels/")</c>).
    /// A broken file is refused by the loader, logged by the store with the file and field named, and left out.
    /// </summary>
    public static void Register(ResourceRegistry registry, Func<bool, Template>? racer = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // The game registers its scene at every start-up of a world; one loader per store is enough.
        if (Registered.TryGetValue(registry, out _)) return;
        Registered.Add(registry, new object());
        // The store loads a folder's files in name order, so the earlier of two files with one level name is seen first.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        registry.AddLoader(".json", file =>
        {
            var template = Load(file, racer, out var level);
            string source = level.SourceFile;
            if (names.TryGetValue(level.Name, out var earlier) && earlier != source)
                Log.Warning(new LevelProblem(source, "name", $"\"{level.Name}\" is also the name of {earlier}").ToString());
            else
                names[level.Name] = source;
            return template;
        });
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceRegistry, object> Registered = new();

    /// <summary>The levels built into the game, for when no level file on disk can be loaded; read once per process.</summary>
    public static IReadOnlyList<Template> BuiltIn() => _builtIn ??= [.. Brevan.ContentFiles.BuiltInFiles(LevelLoader.ResourceFolder)
        .Select(file => ToTemplate(LevelLoader.Parse(Brevan.ContentFiles.BuiltIn(file), file)))];

    private static IReadOnlyList<Template>? _builtIn;

    /// <summary>Reads one level file of the store as a template; the file's warnings go to the log.</summary>
    /// <exception cref="LevelFormatException">The file is not a playable level.</exception>
    public static Template Load(ResourceFile file, Func<bool, Template>? racer = null) => Load(file, racer, out _);

    private static Template Load(ResourceFile file, Func<bool, Template>? racer, out LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(file);
        // The store offers every ".json" file asked for as a template; only the level folder holds levels.
        if (!file.Path.StartsWith(LevelLoader.ResourceFolder + "/", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"'{file.Path}' is not under \"{LevelLoader.ResourceFolder}/\", so it is not a level.");
        level = LevelLoader.Load(file);
        foreach (var warning in level.Warnings) Log.Warning(warning.ToString());
        return ToTemplate(level, racer);
    }

    /// <summary>A template whose copies are the level tree of <paramref name="level"/>.</summary>
    /// <param name="racer">The racer character template, given whether it is the player's; the shipped one by default.</param>
    public static Template ToTemplate(LevelDefinition level, Func<bool, Template>? racer = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var geometry = TrackGeometry.Build(level);
        var racerTemplate = racer ?? CharacterTemplates.Racer;
        // Materials are shared by every copy, as a designer's material asset would be.
        var materials = new TrackMaterials(level.Colors, level.Scenery);
        // Placed once per level: every copy shows the same scenery.
        var props = SceneryGenerator.Place(level, geometry.Path);
        return new Template(level.Name, () => Build(level, geometry, racerTemplate, materials, props));
    }

    private static SceneObject Build(LevelDefinition level, TrackGeometry geometry, Func<bool, Template> racer, TrackMaterials materials,
        IReadOnlyList<PropPlacement> props)
    {
        var root = new SceneObject(level.DisplayName);
        root.AddComponent<LevelComponent>(l =>
        {
            l.CountSpawnEnergy = level.CountSpawnEnergy;
            l.ProcentIncreaseSpeedEnemy = level.ProcentIncreaseSpeedEnemy;
        });

        var racers = Folder(root, RacersName);
        int computer = 0;
        // The definition lists the player's racer first; hierarchy order follows it.
        foreach (var start in level.Racers)
        {
            var copy = racer(start.IsPlayer).Build();
            copy.Name = start.IsPlayer ? PlayerTag : $"Racer {++computer}";
            copy.SetParent(racers, worldPositionStays: false);
            copy.Transform.LocalPosition = start.Position;
            copy.Transform.LocalRotation = start.Rotation;
            WireRacer(copy, start.IsPlayer);
            AddGroundEffects(copy);
        }

        var waypoints = Folder(root, WaypointsName);
        for (int k = 0; k < level.Waypoints.Count; k++)
        {
            var trigger = geometry.WaypointTriggers[k];
            var point = Child(waypoints, $"Waypoint {k}", level.Waypoints[k].Position, trigger.Rotation);
            point.AddComponent<WaypointComponent>(w => w.IsPlayerUsePoint = level.Waypoints[k].IsPlayerUsePoint);
            point.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(trigger.Size.X, WaypointTriggerHeight, trigger.Size.Z);
                c.Center = new Vector3(0f, WaypointTriggerHeight * 0.5f, 0f);
            });
        }

        var track = Folder(root, TrackName);
        // Solid but not drawn: the field below shows the same ground everywhere, and one layer is half the cost.
        Piece(track, "Ground", geometry.Ground, materials.Ground, solid: true, drawn: false);
        // Drawn only: the land beyond the ground reaches into the fog, so the world has no visible edge.
        var ground = geometry.Ground;
        Piece(track, "Field", ground with
        {
            Center = new Vector3(ground.Center.X, -FieldDepth - ground.Size.Y * 0.5f, ground.Center.Z),
            Size = new Vector3(ground.Size.X + 2 * FieldReach, ground.Size.Y, ground.Size.Z + 2 * FieldReach),
        }, materials.Ground, solid: false);
        int s = 0;
        foreach (var surface in geometry.Surfaces) Piece(track, $"Road {s++}", surface, materials.Track, solid: false);
        // The walls' colliders as the geometry builds them; the scenery draws them in the track's style.
        int w = 0;
        foreach (var wall in geometry.LeftWalls) Piece(track, $"Wall L{w++}", wall, materials.Wall, solid: true, drawn: false);
        w = 0;
        foreach (var wall in geometry.RightWalls) Piece(track, $"Wall R{w++}", wall, materials.Wall, solid: true, drawn: false);
        Piece(track, "Wall Start", geometry.EndWalls[0], materials.Wall, solid: true, drawn: false);
        Piece(track, "Wall End", geometry.EndWalls[1], materials.Wall, solid: true, drawn: false);
        Piece(track, "Start", geometry.StartLine, materials.StartLine, solid: false);

        var respawns = Folder(root, RespawnPointsName);
        for (int i = 0; i < level.RespawnPoints.Count; i++)
            Child(respawns, $"Respawn {i}", level.RespawnPoints[i].Position, Quaternion.Identity).Tag = RespawnTag;

        // Sized by scale: a unit box collider takes the area's size. A trigger, so it is no bump in the road.
        var energy = Folder(root, EnergyAreasName);
        for (int i = 0; i < level.EnergyAreas.Count; i++)
        {
            var area = level.EnergyAreas[i];
            var obj = Child(energy, $"Energy Area {i}", area.Center, Quaternion.Identity);
            obj.Transform.LocalScale = NonZero(area.Size);
            obj.AddComponent<BoxCollider>(c => c.IsTrigger = true);
            obj.AddComponent<AreaEnergyComponent>();
        }
        var cameras = Folder(root, CameraPointsName);
        for (int i = 0; i < level.CameraPoints.Count; i++)
        {
            var point = level.CameraPoints[i];
            var obj = Child(cameras, $"Camera Point {i}", point.Position, point.Rotation);
            obj.Transform.LocalScale = NonZero(point.Size);
            // Standing on the ground like the waypoints' gates, so a racer running through meets it.
            obj.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Center = new Vector3(0f, 0.5f, 0f);
            });
            obj.AddComponent<PointCameraComponent>(p => p.OffsetCamera = point.Offset);
        }
        var obstacles = Folder(root, ObstaclesName);
        var centreLine = level.Waypoints.Select(w => w.Position).ToArray();
        for (int i = 0; i < level.Obstacles.Count; i++)
            ObstacleTemplates.Build(level.Obstacles[i], i, centreLine).SetParent(obstacles, worldPositionStays: false);
        SceneryBuilder.Build(root, level, geometry, props);
        return root;
    }

    /// <summary>
    /// Gives a racer copy what the race reads: a <see cref="RacerComponent"/> and a <see cref="MovementComponent"/>
    /// on its root wired to the main body and collider (added here when the character template has none), and the
    /// player's <see cref="InputHandlerComponent"/> and tag.
    /// </summary>
    internal static void WireRacer(SceneObject root, bool isPlayer)
    {
        var body = root.GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"The racer template '{root.Name}' has no rigid body on its root object.");
        var collider = root.GetComponent<Collider>()
            ?? throw new InvalidOperationException($"The racer template '{root.Name}' has no collider on its root object.");
        var movement = root.GetComponent<MovementComponent>() ?? root.AddComponent<MovementComponent>();
        movement.Rigidbody ??= body;
        movement.Collider ??= collider;
        var racer = root.GetComponent<RacerComponent>() ?? root.AddComponent<RacerComponent>();
        racer.Movement ??= movement;
        racer.Animator ??= root.GetComponentInChildren<WaypointRush.Engine.Animation.AnimationController>(includeInactive: true);
        racer.RagdollControll ??= root.GetComponentInChildren<RagdollCharacterControllerComponent>(includeInactive: true);
        if (!isPlayer) return;
        root.Tag = PlayerTag;
        var input = root.GetComponent<InputHandlerComponent>() ?? root.AddComponent<InputHandlerComponent>();
        input.movementComponent ??= movement;
    }

    private static readonly Material ShadowMaterial = new(new Color(0.04f, 0.06f, 0.04f, 0.38f)) { Name = "Racer Shadow" };

    /// <summary>
    /// A blob shadow, running dust and the fade that shows the player's racer through a rival in front of the
    /// camera; drawn only, so none can touch the race.
    /// </summary>
    private static void AddGroundEffects(SceneObject racer)
    {
        racer.AddComponent<WaypointRush.Engine.Cameras.ViewFader>();
        var shadow = new SceneObject("Shadow");
        shadow.SetParent(racer, worldPositionStays: false);
        shadow.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMesh.Cylinder;
            r.Material = ShadowMaterial;
            r.CastShadows = false;
        });
        shadow.AddComponent<BlobShadowComponent>(s => s.Target = racer.Transform);
        var dust = new SceneObject("Dust");
        dust.SetParent(racer, worldPositionStays: false);
        dust.AddComponent<DustTrailComponent>(d => d.Target = racer.Transform);
    }

    private static SceneObject Folder(SceneObject parent, string name)
    {
        var folder = new SceneObject(name);
        folder.SetParent(parent, worldPositionStays: false);
        return folder;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalPosition = position;
        child.Transform.LocalRotation = rotation;
        return child;
    }

    // A box scaled to its size: the unit box mesh and a unit collider both take the scale.
    private static void Piece(SceneObject parent, string name, TrackBox box, Material material, bool solid, bool drawn = true)
    {
        var piece = Child(parent, name, box.Center, box.Rotation);
        piece.Transform.LocalScale = box.Size;
        if (solid) piece.AddComponent<BoxCollider>();
        if (!drawn) return;
        piece.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMesh.Box;
            r.Material = material;
            // The ground, the road and the lines only take shadows.
            r.CastShadows = false;
        });
    }

    private static Vector3 NonZero(Vector3 size) => new(size.X > 0 ? size.X : 1f, size.Y > 0 ? size.Y : 1f, size.Z > 0 ? size.Z : 1f);

    private sealed class TrackMaterials(LevelColors colors, SceneryDefinition scenery)
    {
        // Textures darken what they cover a little; the colours are lifted to match the level's own.
        public Material Ground { get; } = new(Lift(colors.Ground), TrackTextures.Ground(scenery.Theme)) { Name = "Ground", DrawOrder = 10 };
        public Material Track { get; } = new(Lift(colors.Track), TrackTextures.Surface(scenery.SurfaceOrTheme)) { Name = "Road" };
        public Material Wall { get; } = new(Lift(colors.Wall), TrackTextures.Wall(scenery.Theme)) { Name = "Wall" };
        public Material StartLine { get; } = new(new Color(0.95f, 0.95f, 0.95f)) { Name = "Start Line" };

        private static Color Lift(LevelColor c)
        {
            var color = Color.FromBytes(c.R, c.G, c.B);
            return new Color(MathF.Min(1f, color.R * 1.1f), MathF.Min(1f, color.G * 1.1f), MathF.Min(1f, color.B * 1.1f));
        }
    }
}
