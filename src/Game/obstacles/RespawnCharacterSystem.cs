using System.Numerics;
using Brevan;

/// <summary>Puts a racer that fell into a pit back at the respawn point nearest to where it fell.</summary>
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

    private const float StillSpeed = 0.3f;

    private float[] _stillFor = [];

    public override void OnFixedUpdate()
    {
        var racers = game.Racers;
        if (_stillFor.Length != racers.Count) _stillFor = new float[racers.Count];
        float dt = World.Clock.FixedDeltaTime;
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            var body = racer.Movement.Rigidbody;
            if (racer.IsFinish)
            {
                _stillFor[i] = 0f;
                continue;
            }
            if (racer.Transform.Position.Y < FallOutDepth)
            {
                PutBack(racer, body);
                _stillFor[i] = 0f;
                continue;
            }
            var v = body.Velocity;
            bool still = !racer.IsFell && !body.IsKinematic && racer.Movement.MovementForce > 0f && v.X * v.X + v.Z * v.Z < StillSpeed * StillSpeed;
            _stillFor[i] = still ? _stillFor[i] + dt : 0f;
            if (_stillFor[i] < StuckSeconds) continue;
            PutBack(racer, body);
            _stillFor[i] = 0f;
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
