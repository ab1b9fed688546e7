using System.Numerics;
using Brevan;

/// <summary>Puts a racer that fell into a pit back at the respawn point nearest to where it fell.</summary>
public class RespawnCharacterSystem : GameSystem
{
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
