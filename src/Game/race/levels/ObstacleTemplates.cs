/*
 * Turns an ObstacleDefinition into a scene object at the definition's position and rotation: a
 * trigger box, the component for its type, and child pieces that only draw. Build does the shared
 * part and then branches by type, with BuildPit and BuildKicker handling the larger cases and Draw
 * making the visible pieces. Sizes and offsets are in the obstacle's own axes, with y = 0 at the
 * ground. Two components carry on at run time and move only what is drawn: PitSinkComponent lowers
 * fallen racers, and KickLegSwingComponent turns the kicker's leg. The materials are static and
 * shared by all obstacles, so changing one in play would show on each obstacle using it.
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

    /// <summary>How deep a pit is drawn; its trigger and the ground's collider are as before, so nothing falls in it.</summary>
    public const float PitDepth = 1.6f;
    /// <summary>
    /// The pit materials work as a set: the opening is the hole mask, while floor and sides take
    /// the hole-inside draw order. A new piece meant to show through the opening needs that order
    /// too.
    /// </summary>
    private static readonly Material PitOpening = new(new Color(0.05f, 0.04f, 0.03f)) { Name = "Pit Opening", HoleMask = true };
    private static readonly Material PitFloor = new(new Color(0.12f, 0.09f, 0.07f)) { Name = "Pit", DrawOrder = Material.HoleInsideOrder };
    private static readonly Material PitSide = new(new Color(0.36f, 0.26f, 0.17f), TrackTextures.Rock) { Name = "Pit Side", DrawOrder = Material.HoleInsideOrder };
    private static readonly Material PitRim = new(new Color(0.95f, 0.75f, 0.2f)) { Name = "Pit Rim" };
    private static readonly Material PitRimDark = new(new Color(0.15f, 0.13f, 0.12f)) { Name = "Pit Rim Dark" };
    private static readonly Material Beacon = new(new Color(1f, 0.45f, 0.1f)) { Name = "Beacon", Unlit = true };
    private static readonly Material ZoneBackMark = new(new Color(1.00f, 0.55f, 0.10f)) { Name = "Speed Zone Back Mark", Unlit = true };
    private static readonly Material ZoneForwardMark = new(new Color(0.30f, 0.85f, 0.35f)) { Name = "Speed Zone Forward Mark", Unlit = true };
    private static readonly Material PadGlow = new(new Color(0.6f, 0.95f, 1f)) { Name = "Jump Pad Glow", Unlit = true };
    private static readonly Material Stripe = new(new Color(0.1f, 0.1f, 0.1f)) { Name = "Kicker Stripe" };
    private static readonly Material Warning = new(new Color(1f, 0.8f, 0.1f)) { Name = "Kicker Warning" };
    private static readonly Material Pad = new(new Color(0.10f, 0.55f, 0.95f)) { Name = "Jump Pad" };
    private static readonly Material PadTop = new(new Color(0.55f, 0.90f, 1.00f)) { Name = "Jump Pad Top" };
    /// <summary>
    /// The two band colours repeat the RGB of the zone marks above with alpha 0.55, so change both
    /// together to keep arrows, lights and band matching.
    /// </summary>
    private static readonly Material ZoneBack = new(new Color(1.00f, 0.55f, 0.10f, 0.55f)) { Name = "Speed Zone Back" };
    private static readonly Material ZoneForward = new(new Color(0.30f, 0.85f, 0.35f, 0.55f)) { Name = "Speed Zone Forward" };
    private static readonly Material Kerb = new(new Color(0.85f, 0.15f, 0.12f)) { Name = "Wall Kerb" };
    private static readonly Material KerbLight = new(new Color(0.95f, 0.95f, 0.95f)) { Name = "Wall Kerb Light" };
    private static readonly Material Post = new(new Color(0.25f, 0.25f, 0.30f)) { Name = "Kicker Post" };
    private static readonly Material Leg = new(new Color(0.95f, 0.35f, 0.10f)) { Name = "Kicker Leg" };
    private static readonly Material Boot = new(new Color(0.15f, 0.12f, 0.10f)) { Name = "Kicker Boot" };

    /// <summary>
    /// The index goes only into the object's name, and the centre line matters only to a kicker.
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
            // Raised by half its height so the box stands on the ground: a height of 3 covers y
            // from 0 to 3.
            c.Center = new Vector3(0f, o.Size.Y * 0.5f, 0f);
        });
        // There is no default case, so a type not listed here gets the trigger box but no
        // behaviour and nothing drawn.
        switch (o.Type)
        {
            case ObstacleType.Wall:
                // Only a missing force falls back to 15000; an explicit 0 in the definition is
                // kept. The kicker's leg treats its own default, 21000, the same way.
                obstacle.AddComponent<WallComponent>(w => w.ForcePushAway = o.ForcePushAway ?? 15000f);
                Stripes(obstacle, o.Size, Kerb, KerbLight);
                break;
            case ObstacleType.Pit:
                obstacle.AddComponent<PitComponent>();
                BuildPit(obstacle, o.Size);
                break;
            case ObstacleType.JumpPad:
                obstacle.AddComponent<TramplineTriggerComponent>();
                Draw(obstacle, "Pad", new Vector3(0f, 0.06f, 0f), new Vector3(o.Size.X, 0.12f, o.Size.Z), Pad);
                // A chevron pointing along the run, so the pad reads as "go faster".
                for (int k = 0; k < 2; k++)
                {
                    // Places the chevrons at -0.2 and +0.1 of the pad's length, so a pad 4 long
                    // has them at z = -0.8 and 0.4.
                    float z = -o.Size.Z * 0.2f + k * o.Size.Z * 0.3f;
                    var arm = new Vector3(o.Size.X * 0.42f, 0.04f, 0.28f);
                    // The arm is 0.42 of the width long. Turned by 35 degrees, its half length
                    // spans about 0.17 of the width, which equals its offset, so the left and
                    // right arms meet at the middle. At y = 0.14 and 0.04 thick it rests on the
                    // pad's top at 0.12.
                    Draw(obstacle, $"Chevron {k}L", new Vector3(-o.Size.X * 0.17f, 0.14f, z), arm, PadTop, MathUtil.Euler(0f, -35f, 0f));
                    Draw(obstacle, $"Chevron {k}R", new Vector3(o.Size.X * 0.17f, 0.14f, z), arm, PadTop, MathUtil.Euler(0f, 35f, 0f));
                }
                // Glowing posts at its corners read from the far end of a straight.
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    Draw(obstacle, "Pad Post", new Vector3(side * (o.Size.X * 0.5f + 0.15f), 0.5f, -o.Size.Z * 0.5f), new Vector3(0.16f, 1f, 0.16f), Pad);
                    Draw(obstacle, "Pad Light", new Vector3(side * (o.Size.X * 0.5f + 0.15f), 1.1f, -o.Size.Z * 0.5f), new Vector3(0.32f, 0.32f, 0.32f), PadGlow, mesh: PrimitiveMesh.Sphere);
                }
                break;
            case ObstacleType.SpeedZone:
                // Anything other than Back is built as a Forward zone.
                var type = o.TriggerType == SpeedZoneTrigger.Back ? TriggerType.Back : TriggerType.Forward;
                obstacle.AddComponent<TriggerSpeedCharacterComponent>(t => t.TriggerType = type);
                Draw(obstacle, "Band", new Vector3(0f, 0.03f, 0f), new Vector3(o.Size.X, 0.02f, o.Size.Z), type == TriggerType.Back ? ZoneBack : ZoneForward, shadows: false);
                // Arrows on the band and lit poles at its ends: a zone reads as one from afar.
                var mark = type == TriggerType.Back ? ZoneBackMark : ZoneForwardMark;
                // Three arrows at -0.3, 0 and 0.3 of the width: on a zone 10 wide they centre on x
                // = -3, 0 and 3. They span y 0.04 to 0.06, directly on top of the band, which ends
                // at 0.04.
                for (int k = -1; k <= 1; k++)
                {
                    var arm = new Vector3(o.Size.X * 0.12f, 0.02f, 0.22f);
                    Draw(obstacle, "Zone Arrow L", new Vector3(k * o.Size.X * 0.3f - o.Size.X * 0.05f, 0.05f, 0f), arm, mark, MathUtil.Euler(0f, -35f, 0f), shadows: false);
                    Draw(obstacle, "Zone Arrow R", new Vector3(k * o.Size.X * 0.3f + o.Size.X * 0.05f, 0.05f, 0f), arm, mark, MathUtil.Euler(0f, 35f, 0f), shadows: false);
                }
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    Draw(obstacle, "Zone Pole", new Vector3(side * (o.Size.X * 0.5f - 0.3f), 0.9f, 0f), new Vector3(0.14f, 1.8f, 0.14f), PitRimDark);
                    Draw(obstacle, "Zone Light", new Vector3(side * (o.Size.X * 0.5f - 0.3f), 1.95f, 0f), new Vector3(0.36f, 0.36f, 0.36f), mark, mesh: PrimitiveMesh.Sphere);
                }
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
        // Zero counts as positive, so side is never 0; an empty centre line also ends up here with
        // +1.
        float side = local.X >= 0f ? 1f : -1f;
        float reach = Math.Clamp(MathF.Abs(local.X), 2f, 4f) + o.Size.X * 0.5f;
        var pivot = new Vector3(-side * o.Size.X * 0.5f, 0f, 0f);
        // A striped post with a beacon on top: a hazard seen coming. It fades when it stands in front of the camera.
        var post = new SceneObject("Post");
        post.SetParent(obstacle, worldPositionStays: false);
        post.Transform.LocalPosition = pivot;
        post.AddComponent<WaypointRush.Engine.Cameras.ViewFader>(f => { f.Radius = 0.5f; f.Height = 2.5f; });
        // Four blocks of 0.5 stack from the ground to y = 2. The beacon above ends just under 2.5,
        // the height given to the fader, so adjust that too if the post grows.
        for (int k = 0; k < 4; k++)
            Draw(post, "Post", new Vector3(0f, 0.25f + k * 0.5f, 0f), new Vector3(0.7f, 0.5f, 0.7f), k % 2 == 0 ? Warning : Stripe);
        Draw(post, "Beacon", new Vector3(0f, 2.25f, 0f), new Vector3(0.45f, 0.45f, 0.45f), Beacon, mesh: PrimitiveMesh.Sphere);

        var leg = new SceneObject(KickLegName);
        leg.SetParent(obstacle, worldPositionStays: false);
        leg.Transform.LocalPosition = pivot;
        leg.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(reach, 1.6f, 1.6f);
            // Centred half a reach from the pivot, so the trigger runs from the pivot to the leg's
            // tip on the chosen side.
            c.Center = new Vector3(side * reach * 0.5f, 0.8f, 0f);
        });
        leg.AddComponent<KickLegComponent>(k => k.ForcePushAway = o.ForcePushAway ?? 21000f);
        // The drawn leg hangs on its own child object so that swinging it leaves the trigger on
        // the parent unturned.
        var swing = new SceneObject("Swing");
        swing.SetParent(leg, worldPositionStays: false);
        swing.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        swing.AddComponent<KickLegSwingComponent>(s => s.Side = side);
        // Centred at 0.45 of the reach and 0.9 long, the shin starts exactly at the pivot, which
        // is the point it swings around.
        Draw(swing, "Shin", new Vector3(side * reach * 0.45f, 0f, 0f), new Vector3(reach * 0.9f, 0.35f, 0.35f), Leg);
        Draw(swing, "Boot", new Vector3(side * (reach - 0.2f), -0.1f, 0.15f), new Vector3(0.45f, 0.5f, 0.75f), Boot);
        // The leg starts inactive, trigger and drawing together, and is handed to
        // KickCharacterComponent below by reference.
        leg.SetActive(false);

        obstacle.AddComponent<KickCharacterComponent>(k => k.ColliderKickLeg = leg);
    }

    /// <summary>
    /// Checks each segment in turn and keeps the nearest point, measured in all three axes. An
    /// empty line gives back p itself and a single point gives that point. The last point is not
    /// joined to the first.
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
            // Projects p onto the segment as a fraction, clamped so the result stays between its
            // ends. From (0,0,0) to (10,0,0), p = (4,0,3) gives 40 / 100 = 0.4 and the point
            // (4,0,0). Two equal points would divide by zero, so they use t = 0.
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var q = a + ab * t;
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestDistance) { bestDistance = d; best = q; }
        }
        return best;
    }

    private static void Stripes(SceneObject parent, Vector3 size, Material a, Material b)
    {
        // Stripes are about one unit long, stretched to fill the length exactly: 4.6 gives 5
        // stripes of 0.92. The minimum of 1 keeps a very short wall from dividing by zero in the
        // next step.
        int count = Math.Max(1, (int)MathF.Round(size.Z / 1f));
        float step = size.Z / count;
        for (int i = 0; i < count; i++)
            Draw(parent, $"Kerb {i}", new Vector3(0f, 0.12f, -size.Z * 0.5f + step * (i + 0.5f)), new Vector3(size.X, 0.24f, step), i % 2 == 0 ? a : b);
    }

    /// <summary>
    /// A hole with depth: its opening clears the road where it is seen, and its sides and floor, drawn below the
    /// ground, show through it; a rim around it marks the edge.
    /// </summary>
    private static void BuildPit(SceneObject pit, Vector3 size)
    {
        float x = size.X, z = size.Z, d = PitDepth, wall = 0.2f;
        Draw(pit, "Opening", new Vector3(0f, 0.035f, 0f), new Vector3(x, 0.01f, z), PitOpening, shadows: false);
        Draw(pit, "Floor", new Vector3(0f, -d, 0f), new Vector3(x, 0.1f, z), PitFloor, shadows: false);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Walls stand outside the opening so they don't narrow it. This pair is longer by two
            // wall thicknesses to close the corners, and the other pair is only as wide as the
            // opening, so they meet without overlapping. The rims below follow the same scheme
            // with 0.24.
            Draw(pit, "Side", new Vector3(side * (x * 0.5f + wall * 0.5f), -d * 0.5f, 0f), new Vector3(wall, d, z + 2 * wall), PitSide, shadows: false);
            Draw(pit, "Side", new Vector3(0f, -d * 0.5f, side * (z * 0.5f + wall * 0.5f)), new Vector3(x, d, wall), PitSide, shadows: false);
            // A striped kerb around the edge.
            Draw(pit, "Rim", new Vector3(side * (x * 0.5f + 0.12f), 0.06f, 0f), new Vector3(0.24f, 0.1f, z + 0.48f), PitRim, shadows: false);
            Draw(pit, "Rim", new Vector3(0f, 0.06f, side * (z * 0.5f + 0.12f)), new Vector3(x, 0.1f, 0.24f), PitRimDark, shadows: false);
        }
        // Lowers racers by 0.88 of the 1.6 depth, which keeps a lying body's drawn parts above the
        // floor's surface at -1.55.
        pit.AddComponent<PitSinkComponent>(s => s.Depth = d * 0.55f);
    }

    /// <summary>
    /// Adds a child with a renderer and no collider, so drawn pieces never affect the trigger. Size
    /// is applied as scale on this child alone, leaving the parent unscaled for its other children.
    /// </summary>
    private static void Draw(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null,
        bool shadows = true, PrimitiveMesh mesh = PrimitiveMesh.Box)
    {
        var piece = new SceneObject(name);
        piece.SetParent(parent, worldPositionStays: false);
        piece.Transform.LocalPosition = position;
        // A null rotation must become the identity here, since a default Quaternion is all zeros
        // and not a valid rotation.
        piece.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        piece.Transform.LocalScale = size;
        piece.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
            r.CastShadows = shadows;
        });
    }
}

/// <summary>
/// Shows a racer lying in the pit down inside it: while a fallen racer's body lies over the opening, its drawn
/// parts are lowered (the body stays on the ground's collider, so the race is untouched).
/// </summary>
public sealed class PitSinkComponent : Component
{
    /// <summary>
    /// Sunk is how far this pit has lowered the racer so far, from 0 to Depth.
    /// </summary>
    private readonly List<(RacerComponent Racer, MeshRenderer[] Parts, float Sunk)> _racers = new();

    public float Depth { get; set; } = 0.9f;

    /// <summary>Units per second a racer is lowered or raised.</summary>
    public float Speed { get; set; } = 4f;

    protected override void OnLateFrame()
    {
        if (!Brevan.Bootstrap.HasInstance || Brevan.Bootstrap.Instance.GameData is not { } data) return;
        var box = GetComponent<BoxCollider>();
        if (box is null) return;
        // Filled once, on the first frame that has racers, to avoid searching their children every
        // frame. Inactive parts are included so they are already lowered if shown later, and
        // "Shadow" is left out so it stays on the ground.
        if (_racers.Count == 0)
            foreach (var r in data.Racers)
                _racers.Add((r, r.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                    .Where(m => m.SceneObject.Name != "Shadow").ToArray(), 0f));
        var inverse = Quaternion.Inverse(Transform.Rotation);
        float dt = World.Clock.FrameDeltaTime;
        for (int i = 0; i < _racers.Count; i++)
        {
            var (racer, parts, sunk) = _racers[i];
            if (!racer.SceneObject.IsLive) continue;
            // Brings the racer into the pit's axes so a rotated pit can be tested as a plain
            // rectangle; height is ignored.
            var local = Vector3.Transform(racer.Transform.Position - Transform.Position, inverse);
            // The 0.3 margin counts a body lying slightly past the edge: a pit 4 wide reaches 2.3
            // from its middle.
            bool over = racer.IsFell && MathF.Abs(local.X) < box.Size.X * 0.5f + 0.3f && MathF.Abs(local.Z) < box.Size.Z * 0.5f + 0.3f;
            // Moves gradually both ways, so a racer who gets up or leaves rises back to 0. At
            // speed 4, a depth of 0.88 takes 0.22 seconds.
            float next = MathUtil.MoveTowards(sunk, over ? Depth : 0f, Speed * dt);
            // Besides saving work, this matters with several pits: each has its own component
            // writing the same DrawOffset, and a pit whose value rests at 0 must not overwrite the
            // offset set by the pit the racer lies in.
            if (next == sunk) continue;
            foreach (var p in parts) p.DrawOffset = new Vector3(0f, -next, 0f);
            // The tuple read above is a copy, so the new value has to be stored back or the racer
            // would never sink beyond one step.
            _racers[i] = (racer, parts, next);
        }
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
        // Restarts the swing on each enabling and poses at once, so the leg does not first appear
        // in its last, fully extended position.
        _elapsed = 0f;
        Pose();
    }

    protected override void OnFrame()
    {
        // Once the time is up the leg holds its final pose until it is enabled again.
        if (_elapsed >= SwingTime) return;
        _elapsed += World.Clock.DeltaTime;
        Pose();
    }

    // From folded back along the track to straight across it.
    private void Pose()
    {
        float t = MathUtil.Clamp01(_elapsed / SwingTime);
        // Fast at first, then slowing: halfway through, at 0.11 seconds, t = 0.5 gives 0.75,
        // leaving 20 of the 80 degrees.
        float eased = 1f - (1f - t) * (1f - t);
        // Side flips the angle along with the leg's direction, so left and right legs both fold
        // toward the same end of the kicker's z axis.
        Transform.LocalRotation = MathUtil.Euler(0f, Side * 80f * (1f - eased), 0f);
    }
}
