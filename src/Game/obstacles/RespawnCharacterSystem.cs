using System.Numerics;
using Brevan;

/// <summary>
/// Puts a racer that fell into a pit back at the respawn point nearest to where it fell; every physics step it also
/// puts back a racer that fell out of the world, stands stuck or makes no progress, so no race can go on for ever.
/// </summary>
public class RespawnCharacterSystem : GameSystem
{
    /// <summary>
    /// A racer this far below the ground has left the world (thrown over the end wall at a jump's burst of allowed
    /// speed, say): nothing else brings it back, and its race would never end. A pit's fall stays far above it.
    /// </summary>
    public const float FallOutDepth = -40f;

    /// <summary>
    /// Seconds a racer on its feet may stand still while pushed forward before it counts as stuck (thrown through a
    /// side wall and pressed against its back, say) and is put back on the track.
    /// </summary>
    public const float StuckSeconds = 4f;

    /// <summary>
    /// Seconds a racer may go without reaching its next waypoint before it counts as lost (outside the walls, running
    /// up and down behind one, say) and is put back on the track; a normal stretch takes a few seconds, a fall three.
    /// </summary>
    public const float LostSeconds = 20f;

    private const float StillSpeed = 0.3f;

    private float[] _stillFor = [];
    private float[] _sinceProgress = [];
    private int[] _waypointSeen = [];

    public override void OnFixedUpdate()
    {
        var racers = game.Racers;
        if (_stillFor.Length != racers.Count)
        {
            _stillFor = new float[racers.Count];
            _sinceProgress = new float[racers.Count];
            _waypointSeen = new int[racers.Count];
        }
        float dt = World.Clock.FixedDeltaTime;
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            var body = racer.Movement.Rigidbody;
            if (racer.IsFinish || racer.CurrentWaypoint != _waypointSeen[i])
            {
                _waypointSeen[i] = racer.CurrentWaypoint;
                _stillFor[i] = _sinceProgress[i] = 0f;
                if (racer.IsFinish) continue;
            }
            var v = body.Velocity;
            bool pushed = racer.Movement.MovementForce > 0f;
            bool still = !racer.IsFell && !body.IsKinematic && pushed && v.X * v.X + v.Z * v.Z < StillSpeed * StillSpeed;
            _stillFor[i] = still ? _stillFor[i] + dt : 0f;
            if (pushed) _sinceProgress[i] += dt;
            if (racer.Transform.Position.Y > FallOutDepth && _stillFor[i] < StuckSeconds && _sinceProgress[i] < LostSeconds) continue;
            PutBack(racer, body);
            _stillFor[i] = _sinceProgress[i] = 0f;
        }
    }

    private void PutBack(RacerComponent racer, WaypointRush.Engine.Physics.Rigidbody body)
    {
        RespawnCharacter(racer);
        if (!body.IsKinematic) body.Velocity = Vector3.Zero;
    }

    /// <summary>Moves the racer's root to the nearest respawn point (the earliest on a tie); nothing else changes.</summary>
    public void RespawnCharacter(RacerComponent racer)
    {
        var points = game.RespawnPoints;
        if (points.Count == 0) return;
        var position = racer.Transform.Position;
        int nearest = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.Distance(points[i].Transform.Position, position);
            // Strictly nearer only, so a tie keeps the point found first.
            if (d < best) { best = d; nearest = i; }
        }
        racer.Transform.Position = points[nearest].Transform.Position;
    }
}
