using System.Numerics;
using Brevan;
using WaypointRush.Engine.Physics;

/// <summary>The push shared by the track's walls: toward the nearest waypoint, horizontally.</summary>
public class ObstacleSystem : GameSystem
{
    /// <summary>The tag every obstacle of a level carries.</summary>
    public const string ObstacleTag = "Obstacle";

    /// <summary>
    /// Applies to the racer's main body the continuous force <paramref name="forcePushAway"/> toward the nearest
    /// waypoint (the earliest on a tie). A racer standing on the waypoint itself has no direction and gets none.
    /// </summary>
    public void SelectDirectionPushAway(RacerComponent racer, float forcePushAway)
    {
        var waypoints = game.Waypoints;
        if (waypoints.Count == 0) return;
        var position = racer.Transform.Position;
        int nearest = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < waypoints.Count; i++)
        {
            float d = Vector3.Distance(position, waypoints[i].Transform.Position);
            if (d < best) { best = d; nearest = i; }
        }
        PushAlong(racer, waypoints[nearest].Transform.Position - position, forcePushAway);
    }

    /// <summary>A horizontal continuous force along <paramref name="toward"/>; a zero-length direction pushes nothing.</summary>
    internal static void PushAlong(RacerComponent racer, Vector3 toward, float force)
    {
        float length = toward.Length();
        // Normalising a zero vector would put NaN into the body and lose the racer.
        if (!(length > 1e-5f)) return;
        var d = toward / length;
        racer.Movement.Rigidbody.AddForce(new Vector3(d.X * force, 0f, d.Z * force), ForceMode.Force);
    }
}
