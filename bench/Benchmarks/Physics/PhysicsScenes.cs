/*
 * Builds the scenes the physics benchmarks step, once as engine objects and once directly in
 * Jitter2, from the same position functions. BuildEngine can add a CircleMover to the bodies,
 * which drives them round a circle, and AddGates puts trigger volumes on that same circle so that
 * the bodies pass through them. The components at the end push the bodies, count trigger calls and
 * give the frame a callback to pay for. A change to one scene has to be made in the other, or the
 * two step times can no longer be compared.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using JWorld = Jitter2.World;

namespace WaypointRush.Benchmarks.Physics;

/// <summary>The measured scene: a floor of 100 static tiles and 10 dynamic bodies on it.</summary>
internal static class PhysicsScenes
{
    public const int Tiles = 10; // per side
    public const int DynamicBodies = 10;
    public const float TileSize = 4f;

    /// <summary>
    /// Lays the tiles out row by row: tile 0 is at x = -20, z = -20 and tile 99 at x = 16, z = 16.
    /// The tiles are 1 thick and centred at -0.5, which puts the floor's surface at height 0.
    /// </summary>
    public static Vector3 TilePosition(int i) =>
        new((i % Tiles - Tiles / 2) * TileSize, -0.5f, (i / Tiles - Tiles / 2) * TileSize);

    /// <summary>
    /// Two rows of five, by integer division. Body 7 is in the second row at (0, 0.65, 1.5). A cube
    /// of side 1 at 0.6 or 0.65 starts just above the floor and drops onto it.
    /// </summary>
    public static Vector3 BodyPosition(int i) => new((i % 5 - 2) * 3f, 0.6f + (i / 5) * 0.05f, (i / 5 - 0.5f) * 3f);

    public static void BuildEngine(World world, bool withMovers)
    {
        for (int i = 0; i < Tiles * Tiles; i++)
        {
            var tile = new SceneObject($"tile{i}");
            tile.Transform.LocalPosition = TilePosition(i);
            tile.AddComponent<BoxCollider>(b => b.Size = new Vector3(TileSize, 1, TileSize));
            world.Add(tile);
        }
        for (int i = 0; i < DynamicBodies; i++)
        {
            var o = new SceneObject($"body{i}");
            o.Transform.LocalPosition = BodyPosition(i);
            o.AddComponent<Rigidbody>(r => r.FreezeRotation = true);
            o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
            if (withMovers) o.AddComponent<CircleMover>(m => m.Phase = i);
            world.Add(o);
        }
    }

    /// <summary>Trigger volumes on the movers' circle, as waypoints stand along a track.</summary>
    public static void AddGates(World world, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Spreads the gates evenly: 20 gates stand 18 degrees apart. The radius of 8 below
            // must match the one in CircleMover, or the bodies miss the gates.
            double a = i * 2 * Math.PI / count;
            var gate = new SceneObject($"gate{i}");
            gate.Transform.LocalPosition = new Vector3((float)Math.Cos(a) * 8f, 1f, (float)Math.Sin(a) * 8f);
            gate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 2, 2); b.IsTrigger = true; });
            gate.AddComponent<GateCounter>();
            world.Add(gate);
        }
    }

    /// <summary>
    /// The Jitter2 counterpart of BuildEngine without movers: same tiles, same bodies, no sleeping.
    /// </summary>
    public static JWorld BuildJitter()
    {
        var world = new JWorld { AllowDeactivation = false };
        for (int i = 0; i < Tiles * Tiles; i++)
        {
            var tile = world.CreateRigidBody();
            tile.AddShape(new BoxShape(TileSize, 1, TileSize));
            var p = TilePosition(i);
            tile.Position = new JVector(p.X, p.Y, p.Z);
            tile.MotionType = MotionType.Static;
        }
        for (int i = 0; i < DynamicBodies; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new BoxShape(1));
            var p = BodyPosition(i);
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.SetMassInertia(1f);
            // Matches FreezeRotation in the engine scene: the body can move but not turn.
            body.AllowedMotion = MotionAxes.Linear;
            body.Damping = (0f, 0.00025f);
        }
        return world;
    }
}

/// <summary>Pushes its body round a circle every physics step, as the race pushes racers.</summary>
internal sealed class CircleMover : Component
{
    /// <summary>
    /// Added to the time as an angle in radians, so the bodies chase points one radian apart.
    /// </summary>
    public int Phase;
    private Rigidbody? _body;

    protected internal override void OnStart() => _body = GetComponent<Rigidbody>();

    protected internal override void OnPhysicsStep()
    {
        if (_body is null) return;
        double t = World.Clock.FixedTime + Phase;
        var target = new Vector3((float)Math.Cos(t) * 8f, 0, (float)Math.Sin(t) * 8f);
        var toward = target - _body.Position;
        toward.Y = 0;
        // Acts as a spring with damping: the pull grows with the distance and the present velocity
        // is taken off. A body at rest 2 units from its target is accelerated by 8. The target
        // moves on, so the body keeps going.
        _body.AddForce(toward * 4f - _body.Velocity, ForceMode.Acceleration);
    }
}

/// <summary>Counts the bodies passing through its trigger volume, as a waypoint does.</summary>
internal sealed class GateCounter : Component
{
    /// <summary>
    /// The frame benchmark's setup sums Entries and throws if no body ever reached a gate.
    /// </summary>
    public int Entries, Stays;
    protected internal override void OnTriggerEnter(Collider other) => Entries++;
    protected internal override void OnTriggerStay(Collider other) => Stays++;
}

/// <summary>One of the components whose per-frame callback the frame pays for.</summary>
internal sealed class FrameWorker : Component
{
    public float Value;
    protected internal override void OnFrame() => Value += World.Clock.DeltaTime;
}
