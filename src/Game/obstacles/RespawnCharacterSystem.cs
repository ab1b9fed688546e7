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

    public override void OnFixedUpdate()
    {
        var racers = game.Racers;
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            if (racer.IsFinish || racer.Transform.Position.Y > FallOutDepth) continue;
            RespawnCharacter(racer);
            if (!racer.Movement.Rigidbody.IsKinematic) racer.Movement.Rigidbody.Velocity = Vector3.Zero;
        }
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
