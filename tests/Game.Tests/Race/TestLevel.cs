using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.Physics;

namespace WaypointRush.Game.Tests.Race;

/// <summary>
/// Small levels built in code: waypoints with box triggers across the track, the player and computer racers
/// with bodies and colliders on a flat ground, and respawn points.
/// </summary>
public sealed class TestLevel
{
    /// <summary>Waypoint positions on the ground, start to finish.</summary>
    public Vector3[] Waypoints { get; init; } = Line(6, 12f);

    /// <summary>Which waypoints the player's racer steers for; null flags them all.</summary>
    public bool[]? PlayerPoints { get; init; }

    /// <summary>Index positions the designer put in the waypoints (overwritten at initialisation).</summary>
    public int DesignerIndex { get; init; } = -1;

    public int ComputerRacers { get; init; } = 2;

    /// <summary>Width of a waypoint's trigger across the track.</summary>
    public float GateWidth { get; init; } = 14f;

    public Vector3 PlayerStart { get; init; } = new(0, 1, -4);

    /// <summary>Where computer racer k starts; by default a row beside the player.</summary>
    public Func<int, Vector3> ComputerStart { get; init; } = k => new Vector3((k % 2 == 0 ? -2.5f : 2.5f) * (1 + k / 2), 1, -4);

    /// <summary>Wrap the player's racer in a parent object that carries the input handler.</summary>
    public bool InputHandlerOnParent { get; init; }

    public int RespawnPoints { get; init; } = 2;

    /// <summary>Where the respawn points stand; by default on every other waypoint.</summary>
    public Vector3[]? RespawnAt { get; init; }

    /// <summary>Racers are the shipped character (bones, ragdoll and all) instead of a bare capsule.</summary>
    public bool ShippedCharacters { get; init; }

    /// <summary>Obstacles built as the level files' obstacles are.</summary>
    public global::Levels.ObstacleDefinition[] Obstacles { get; init; } = [];

    /// <summary>Waypoints every <paramref name="spacing"/> units along +z, the first at z = 0.</summary>
    public static Vector3[] Line(int count, float spacing)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++) points[i] = new Vector3(0, 0, i * spacing);
        return points;
    }

    /// <summary>A straight run, then a long right-hand bend: a short track every racer can finish.</summary>
    public static Vector3[] StraightAndBend()
    {
        var points = new List<Vector3>();
        for (int i = 0; i < 4; i++) points.Add(new Vector3(0, 0, i * 12f));
        // A quarter circle of radius 40 to the right, centre at (40, 0, 36).
        for (int k = 1; k <= 4; k++)
        {
            float a = k * MathF.PI / 8f;
            points.Add(new Vector3(40f - 40f * MathF.Cos(a), 0, 36f + 40f * MathF.Sin(a)));
        }
        return points.ToArray();
    }

    public Template Template(string name = "Test level") => new(name, Build);

    public SceneObject Build()
    {
        var root = new SceneObject("Level");
        root.AddComponent<LevelComponent>();

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 40);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 1, 400));
        ground.SetParent(root, false);

        var track = new SceneObject("Track");
        track.SetParent(root, false);
        for (int i = 0; i < Waypoints.Length; i++)
        {
            var w = new SceneObject("Waypoint " + i);
            w.Transform.Position = Waypoints[i] + new Vector3(0, 1.5f, 0);
            var along = i + 1 < Waypoints.Length ? Waypoints[i + 1] - Waypoints[i] : Waypoints[i] - Waypoints[i - 1];
            w.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(along.X, 0, along.Z)));
            w.AddComponent<BoxCollider>(b =>
            {
                b.IsTrigger = true;
                b.Size = new Vector3(GateWidth, 3, 2);
            });
            bool flagged = PlayerPoints is null || PlayerPoints[i];
            w.AddComponent<WaypointComponent>(c =>
            {
                c.IsPlayerUsePoint = flagged;
                c.IndexPoint = DesignerIndex;
            });
            w.SetParent(track, false);
        }

        var racers = new SceneObject("Racers");
        racers.SetParent(root, false);
        if (ShippedCharacters)
        {
            ShippedRacer("Player", PlayerStart, isPlayer: true).SetParent(racers, false);
            for (int k = 0; k < ComputerRacers; k++) ShippedRacer("Computer " + (k + 1), ComputerStart(k), isPlayer: false).SetParent(racers, false);
        }
        else
        {
        var player = Racer("Player", PlayerStart, isPlayer: true);
        if (InputHandlerOnParent)
        {
            var holder = new SceneObject("Player holder");
            holder.AddComponent<InputHandlerComponent>(h => h.movementComponent = player.GetComponent<MovementComponent>()!);
            player.SetParent(holder, false);
            holder.SetParent(racers, false);
        }
        else
        {
            player.AddComponent<InputHandlerComponent>(h => h.movementComponent = player.GetComponent<MovementComponent>()!);
            player.SetParent(racers, false);
        }
        for (int k = 0; k < ComputerRacers; k++) Racer("Computer " + (k + 1), ComputerStart(k), isPlayer: false).SetParent(racers, false);
        }

        var respawns = RespawnAt ?? Enumerable.Range(0, RespawnPoints).Select(r => Waypoints[Math.Min(r * 2, Waypoints.Length - 1)]).ToArray();
        for (int r = 0; r < respawns.Length; r++)
        {
            var point = new SceneObject("Respawn " + r) { Tag = "Respawn" };
            point.Transform.Position = respawns[r];
            point.SetParent(root, false);
        }

        var obstacles = new SceneObject("Obstacles");
        obstacles.SetParent(root, false);
        for (int i = 0; i < Obstacles.Length; i++)
            global::Levels.ObstacleTemplates.Build(Obstacles[i], i, Waypoints).SetParent(obstacles, false);
        return root;
    }

    /// <summary>The shipped racer character, standing on the ground at <paramref name="position"/> (its height is ignored).</summary>
    public static SceneObject ShippedRacer(string name, Vector3 position, bool isPlayer)
    {
        var o = CharacterTemplates.Racer(isPlayer).Build();
        o.Name = name;
        o.Transform.Position = position with { Y = 0f };
        return o;
    }

    /// <summary>A racer's root: body with rotation frozen, capsule collider, race state, movement and animator.</summary>
    public static SceneObject Racer(string name, Vector3 position, bool isPlayer)
    {
        var o = new SceneObject(name) { Tag = isPlayer ? "Player" : "Untagged" };
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>(b => b.FreezeRotation = true);
        var collider = o.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.4f;
            c.Height = 2f;
        });
        var movement = o.AddComponent<MovementComponent>(m =>
        {
            m.Rigidbody = body;
            m.Collider = collider;
        });
        var animator = o.AddComponent<AnimationController>(a => a.Graph = RacerAnimator.CreateGraph());
        o.AddComponent<RacerComponent>(r =>
        {
            r.Movement = movement;
            r.Animator = animator;
        });
        return o;
    }
}
