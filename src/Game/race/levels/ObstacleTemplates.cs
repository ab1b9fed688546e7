/*
 * Turns one obstacle definition into a scene object made of a trigger box, a gameplay component
 * and drawn boxes that have no collider. Build makes the common part and then switches on the
 * type; a kicker goes on to BuildKicker, which asks ClosestOnLine where the track lies and hangs
 * an inactive leg from the obstacle. Every piece is placed in its parent's local space with y = 0
 * as the ground, so moving or turning the obstacle carries them along. When the leg is enabled,
 * KickLegSwingComponent turns only the drawn shin and boot, using the side that BuildKicker gave
 * it.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;

namespace Levels;

/// <summary>
/// Builds a level's obstacles: a trigger box standing on the ground with the obstacle's component, tagged
/// "Obstacle", and a few drawn pieces so a player sees it coming. A kicker also gets its kicking leg, inactive,
/// reaching from the kicker's post toward the centre line.
/// </summary>
internal static class ObstacleTemplates
{
    public const string KickLegName = "Kick Leg";

    private static readonly Material PitFloor = new(new Color(0.09f, 0.07f, 0.06f)) { Name = "Pit" };
    private static readonly Material PitRim = new(new Color(0.35f, 0.24f, 0.14f)) { Name = "Pit Rim" };
    private static readonly Material Pad = new(new Color(0.10f, 0.55f, 0.95f)) { Name = "Jump Pad" };
    private static readonly Material PadTop = new(new Color(0.55f, 0.90f, 1.00f)) { Name = "Jump Pad Top" };
    private static readonly Material ZoneBack = new(new Color(1.00f, 0.55f, 0.10f, 0.55f)) { Name = "Speed Zone Back" };
    private static readonly Material ZoneForward = new(new Color(0.30f, 0.85f, 0.35f, 0.55f)) { Name = "Speed Zone Forward" };
    private static readonly Material Kerb = new(new Color(0.85f, 0.15f, 0.12f)) { Name = "Wall Kerb" };
    private static readonly Material KerbLight = new(new Color(0.95f, 0.95f, 0.95f)) { Name = "Wall Kerb Light" };
    private static readonly Material Post = new(new Color(0.25f, 0.25f, 0.30f)) { Name = "Kicker Post" };
    private static readonly Material Leg = new(new Color(0.95f, 0.35f, 0.10f)) { Name = "Kicker Leg" };
    private static readonly Material Boot = new(new Color(0.15f, 0.12f, 0.10f)) { Name = "Kicker Boot" };

    /// <summary>
    /// The index only goes into the name, and the centre line only matters for kickers. The result
    /// has no parent yet, so the caller has to attach it.
    /// </summary>
    public static SceneObject Build(ObstacleDefinition o, int index, IReadOnlyList<Vector3> centreLine)
    {
        var obstacle = new SceneObject($"Obstacle {index} ({o.Type})") { Tag = ObstacleSystem.ObstacleTag };
        obstacle.Transform.LocalPosition = o.Position;
        obstacle.Transform.LocalRotation = o.Rotation;
        obstacle.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = o.Size;
            // Lifting the centre by half the height puts the bottom of the box on the ground: a
            // height of 2 gives a centre at 1 and a box from 0 to 2.
            c.Center = new Vector3(0f, o.Size.Y * 0.5f, 0f);
        });
        switch (o.Type)
        {
            case ObstacleType.Wall:
                // Only a missing force takes the default; an explicit 0 is kept.
                obstacle.AddComponent<WallComponent>(w => w.ForcePushAway = o.ForcePushAway ?? 15000f);
                Stripes(obstacle, o.Size, Kerb, KerbLight);
                break;
            case ObstacleType.Pit:
                obstacle.AddComponent<PitComponent>();
                // The rim is 0.3 larger overall, so 0.15 shows on each side of the hole. Its top
                // is at 0.035 and the hole's at 0.055, which keeps the dark floor visible above
                // it.
                Draw(obstacle, "Rim", new Vector3(0f, 0.02f, 0f), new Vector3(o.Size.X + 0.3f, 0.03f, o.Size.Z + 0.3f), PitRim);
                Draw(obstacle, "Hole", new Vector3(0f, 0.04f, 0f), new Vector3(o.Size.X, 0.03f, o.Size.Z), PitFloor);
                break;
            case ObstacleType.JumpPad:
                obstacle.AddComponent<TramplineTriggerComponent>();
                Draw(obstacle, "Pad", new Vector3(0f, 0.06f, 0f), new Vector3(o.Size.X, 0.12f, o.Size.Z), Pad);
                // A chevron pointing along the run, so the pad reads as "go faster".
                for (int k = 0; k < 2; k++)
                {
                    // The two chevrons sit at -0.2 and +0.1 of the length, so a pad 4 long has
                    // them at z = -0.8 and 0.4. Centred at y = 0.14 and 0.04 thick, the arms rest
                    // on the pad's top at 0.12.
                    float z = -o.Size.Z * 0.2f + k * o.Size.Z * 0.3f;
                    var arm = new Vector3(o.Size.X * 0.42f, 0.04f, 0.28f);
                    Draw(obstacle, $"Chevron {k}L", new Vector3(-o.Size.X * 0.17f, 0.14f, z), arm, PadTop, MathUtil.Euler(0f, -35f, 0f));
                    Draw(obstacle, $"Chevron {k}R", new Vector3(o.Size.X * 0.17f, 0.14f, z), arm, PadTop, MathUtil.Euler(0f, 35f, 0f));
                }
                break;
            case ObstacleType.SpeedZone:
                // Any value other than Back counts as Forward. The band's colour is chosen from
                // this same result, so it cannot disagree with the component.
                var type = o.TriggerType == SpeedZoneTrigger.Back ? TriggerType.Back : TriggerType.Forward;
                obstacle.AddComponent<TriggerSpeedCharacterComponent>(t => t.TriggerType = type);
                Draw(obstacle, "Band", new Vector3(0f, 0.03f, 0f), new Vector3(o.Size.X, 0.02f, o.Size.Z), type == TriggerType.Back ? ZoneBack : ZoneForward);
                break;
            case ObstacleType.Kicker:
                BuildKicker(obstacle, o, centreLine);
                break;
        }
        return obstacle;
    }

    private static void BuildKicker(SceneObject obstacle, ObstacleDefinition o, IReadOnlyList<Vector3> centreLine)
    {
        // The leg reaches across the track, toward the side of the centre line.
        var local = Vector3.Transform(ClosestOnLine(centreLine, o.Position) - o.Position, Quaternion.Inverse(o.Rotation));
        // The offset to the nearest centre-line point has been turned into the kicker's own axes,
        // so the sign of X tells the side. An offset of 0, which an empty centre line also gives,
        // picks +x.
        float side = local.X >= 0f ? 1f : -1f;
        // Reach is measured from the pivot on the edge away from the track, hence the added half
        // width. With local X = -3 and a width of 1, the pivot is at +0.5 and the reach is 3.5, so
        // the tip lands at -3, on the centre line. Beyond the 2 to 4 range the tip stops at the
        // nearer limit.
        float reach = Math.Clamp(MathF.Abs(local.X), 2f, 4f) + o.Size.X * 0.5f;
        var pivot = new Vector3(-side * o.Size.X * 0.5f, 0f, 0f);
        Draw(obstacle, "Post", pivot + new Vector3(0f, 0.8f, 0f), new Vector3(0.7f, 1.6f, 0.7f), Post);

        var leg = new SceneObject(KickLegName);
        leg.SetParent(obstacle, worldPositionStays: false);
        leg.Transform.LocalPosition = pivot;
        leg.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(reach, 1.6f, 1.6f);
            // The box starts at the pivot and runs the full reach toward the track, from the
            // ground up to 1.6.
            c.Center = new Vector3(side * reach * 0.5f, 0.8f, 0f);
        });
        leg.AddComponent<KickLegComponent>(k => k.ForcePushAway = o.ForcePushAway ?? 21000f);
        // The drawn parts get their own child so that the swing can rotate them without turning
        // the collider on the leg.
        var swing = new SceneObject("Swing");
        swing.SetParent(leg, worldPositionStays: false);
        swing.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        swing.AddComponent<KickLegSwingComponent>(s => s.Side = side);
        Draw(swing, "Shin", new Vector3(side * reach * 0.45f, 0f, 0f), new Vector3(reach * 0.9f, 0.35f, 0.35f), Leg);
        Draw(swing, "Boot", new Vector3(side * (reach - 0.2f), -0.1f, 0.15f), new Vector3(0.45f, 0.5f, 0.75f), Boot);
        leg.SetActive(false);

        obstacle.AddComponent<KickCharacterComponent>(k => k.ColliderKickLeg = leg);
    }

    /// <summary>
    /// Finds the nearest point on the polyline in all three axes. An empty line returns p itself
    /// and a single point returns that point.
    /// </summary>
    private static Vector3 ClosestOnLine(IReadOnlyList<Vector3> line, Vector3 p)
    {
        if (line.Count == 0) return p;
        var best = line[0];
        float bestDistance = Vector3.DistanceSquared(p, best);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            // Projects p onto the segment and clamps to its ends. From (0,0,0) to (10,0,0) with p
            // = (4,0,3), t is 40/100 = 0.4 and q is (4,0,0). Repeated points have zero length and
            // take t = 0, which avoids dividing by zero.
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var q = a + ab * t;
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestDistance) { bestDistance = d; best = q; }
        }
        return best;
    }

    private static void Stripes(SceneObject parent, Vector3 size, Material a, Material b)
    {
        // Aims for stripes about 1 long, with at least one on a very short wall. The step is then
        // recomputed to fill the length exactly: 3.4 gives 3 stripes of about 1.13.
        int count = Math.Max(1, (int)MathF.Round(size.Z / 1f));
        float step = size.Z / count;
        for (int i = 0; i < count; i++)
            Draw(parent, $"Kerb {i}", new Vector3(0f, 0.12f, -size.Z * 0.5f + step * (i + 0.5f)), new Vector3(size.X, 0.24f, step), i % 2 == 0 ? a : b);
    }

    private static void Draw(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var piece = new SceneObject(name);
        piece.SetParent(parent, worldPositionStays: false);
        piece.Transform.LocalPosition = position;
        piece.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        piece.Transform.LocalScale = size;
        piece.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMesh.Box;
            r.Material = material;
        });
    }
}

/// <summary>Swings a kicker's drawn leg out across the track when the leg comes out; the trigger itself stays put.</summary>
public class KickLegSwingComponent : Component
{
    private const float SwingTime = 0.22f;
    private float _elapsed;

    /// <summary>+1 when the leg reaches along the kicker's +x, -1 along -x.</summary>
    public float Side { get; set; } = 1f;

    protected override void OnEnabled()
    {
        // Restarting the clock and posing at once makes each enabling begin folded, not in the
        // pose the last swing ended in.
        _elapsed = 0f;
        Pose();
    }

    protected override void OnFrame()
    {
        // The frame that passes SwingTime still poses, with t clamped to 1, so the leg ends
        // exactly straight before this return stops further work.
        if (_elapsed >= SwingTime) return;
        _elapsed += World.Clock.DeltaTime;
        Pose();
    }

    // From folded back along the track to straight across it.
    private void Pose()
    {
        float t = MathUtil.Clamp01(_elapsed / SwingTime);
        // Eases out, fast at first and slow at the end: halfway through, t = 0.5 gives 0.75,
        // leaving 20 of the 80 degrees.
        float eased = 1f - (1f - t) * (1f - t);
        Transform.LocalRotation = MathUtil.Euler(0f, Side * 80f * (1f - eased), 0f);
    }
}
