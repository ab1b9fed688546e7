/*
 * Builds the whole demo world in one pass: Register stores a callback that runs Build, and Build
 * creates light, sky, track, gates, racers, pickups, camera, stands and scenery in that order.
 * Nearly all geometry goes through the local function Prim, which is also handed to the static
 * helpers as a PrimFactory, so one running count covers their work too. The order matters: pickups
 * and camera need the racers, and the crowd and scenery are sized from what the count has left
 * over. Movement comes from the Demo components attached here, which take over once the world
 * runs.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Rendering;
using WaypointRush.Engine.Tweening;
using WaypointRush.Desktop.UI;

namespace WaypointRush.Desktop.Demo;

/// <summary>
/// A showcase and benchmark scene until the race scene exists: a circuit with curbs, gates and pickups,
/// six running racers built from primitives, grandstands with a cheering crowd (two tweens per fan at all
/// times), scenery filled up to a requested number of mesh renderers, a sky, a sun, sparkle and explosion
/// bursts, and optionally the demo HUD. Built from a fixed seed, so it looks the same every run.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    /// <summary>
    /// A target rather than a hard cap. The track, gates, racers, pickups and jump pad take 391
    /// primitives and the six stand blocks 397 in total, whatever is asked for; only fans, hills
    /// and plants give way to a smaller number.
    /// </summary>
    public const int DefaultPrimitives = 1000;
    /// <summary>Each fan hops and squashes: two running tweens a fan.</summary>
    public const int DefaultSpectators = 250;

    private static readonly Color Grass = Color.FromHex("#6DAA45");
    private static readonly Color Asphalt = Color.FromHex("#5B5F66");
    private static readonly Color CurbRed = Color.FromHex("#D8413A");
    private static readonly Color CurbWhite = Color.FromHex("#F2F2EE");
    private static readonly Color Trunk = Color.FromHex("#7A5234");
    private static readonly Color[] Leaves = [Color.FromHex("#3F8A3A"), Color.FromHex("#4E9B3F"), Color.FromHex("#2F7A3C"), Color.FromHex("#6BAF3F")];
    private static readonly Color Rock = Color.FromHex("#9A9690");
    private static readonly Color Skin = Color.FromHex("#F1C27D");

    /// <summary>
    /// The length of this table sets the size of the field, and a racer's index picks its row. Row
    /// 0 is the lead that the camera follows, so the table must keep at least one entry.
    /// </summary>
    private static readonly (Color Body, Color Boots)[] RacerColours =
    [
        (Color.FromHex("#2E7DF6"), Color.FromHex("#FFD23F")),
        (Color.FromHex("#E8453C"), Color.FromHex("#2B2B2B")),
        (Color.FromHex("#F5A623"), Color.FromHex("#5A3E1B")),
        (Color.FromHex("#8E44AD"), Color.FromHex("#F2F2F2")),
        (Color.FromHex("#1ABC9C"), Color.FromHex("#34495E")),
        (Color.FromHex("#F06292"), Color.FromHex("#4A148C")),
    ];

    /// <summary>Registers the demo under build index 0 with the given size.</summary>
    public static void Register(World world, int primitives = DefaultPrimitives, bool withHud = false, int spectators = DefaultSpectators) =>
        world.RegisterScene(0, Name, w => Build(w, primitives, withHud, spectators));

    /// <summary>
    /// Adds the demo to the world; scenery fills the scene up to <paramref name="primitives"/> mesh renderers
    /// (the spectators count among them, as far as the budget allows).
    /// </summary>
    public static void Build(World world, int primitives = DefaultPrimitives, bool withHud = false, int spectators = DefaultSpectators)
    {
        // Stands and scenery draw from this one generator in turn, so the number and order of
        // draws shape the scene. Each fan uses four draws; a different crowd size or one extra
        // draw therefore moves the hills and plants that come after it.
        var rng = new Random(20240611);
        var track = new DemoTrack();
        // Mesh renderers made so far, raised by Prim alone. Geometry added without Prim would not
        // be seen by the budget sums for the crowd and the scenery.
        int count = 0;

        // Makes one coloured mesh object, attaches it and counts it. Position, scale and rotation
        // are local to the parent: they are set first and then kept as they are by
        // worldPositionStays: false. A missing rot means no rotation.
        SceneObject Prim(SceneObject? parent, string name, PrimitiveMesh mesh, Color color, Vector3 pos, Vector3 scale, Quaternion? rot = null, bool unlit = false)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalScale = scale;
            o.Transform.LocalRotation = rot ?? Quaternion.Identity;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(color) { Name = name, Unlit = unlit }; });
            if (parent is null) world.Add(o);
            else o.SetParent(parent, worldPositionStays: false);
            count++;
            return o;
        }

        // Makes an empty parent that holds related objects and is not counted, as it draws
        // nothing. Build leaves these groups where they start, so track coordinates can be used
        // directly as local positions beneath them.
        SceneObject Group(string name)
        {
            var g = new SceneObject(name);
            world.Add(g);
            return g;
        }

        // Light and sky.
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48f, 28f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.84f); l.Intensity = 1.05f; l.AmbientColor = new Color(0.52f, 0.58f, 0.68f); });
        world.Add(sun);
        var skyObject = new SceneObject("Sky");
        skyObject.AddComponent<Sky>(s => { s.FogStart = 70f; s.FogEnd = 330f; });
        world.Add(skyObject);

        // Ground and track.
        var ground = Group("Ground");
        Prim(ground, "Grass", PrimitiveMesh.Plane, Grass, Vector3.Zero, new Vector3(70, 1, 70));
        // Mown stripes across the infield.
        float infield = track.Radius - track.Width / 2 - 1.5f;
        for (int k = 0; k < 4; k++)
        {
            // Divides the infield into eighths and fills every second one, leaving plain grass
            // between. With the default track infield is 32.5, so the stripes are 8.125 wide and
            // centred at about -20.3, -4.1, 12.2 and 28.4; the last ends flush with the edge at
            // 32.5.
            float x = -infield + infield * 2 * (2 * k + 1.5f) / 8f;
            Prim(ground, "Stripe", PrimitiveMesh.Box, Color.Lerp(Grass, Color.FromHex("#A5D46A"), 0.35f), new Vector3(x, 0.01f, 0),
                new Vector3(infield * 2 / 8f, 0.02f, track.Straight));
        }
        var trackRoot = Group("Track");
        BuildTrack(track, trackRoot, Prim);

        // Gates every quarter of the lap, the first one over the start line.
        var gates = Group("Gates");
        for (int i = 0; i < 6; i++)
        {
            // Six gates a sixth of the lap apart, about 82 units on the default track. The shift
            // of 2 puts the first gate over the first row of the start line's checks, which
            // BuildTrack lays at the same distance.
            float s = track.Length * i / 6f + 2f;
            var (p, f) = track.At(s);
            var gate = new SceneObject($"Gate {i + 1}");
            gate.Transform.LocalPosition = p;
            // Turns the gate to face along the track, so the posts at plus and minus half in local
            // X stand on either side of the lane, on curves as well.
            gate.Transform.LocalRotation = MathUtil.LookRotation(f, MathUtil.Up);
            gate.SetParent(gates, worldPositionStays: false);
            var colour = i == 0 ? Color.FromHex("#FFFFFF") : Color.FromHex("#FF8A1F");
            float half = track.Width / 2 + 0.6f;
            // Tall enough for the chase camera to pass under the banner with room to spare.
            Prim(gate, "Post L", PrimitiveMesh.Cylinder, colour, new Vector3(-half, 3.6f, 0), new Vector3(0.5f, 3.6f, 0.5f));
            Prim(gate, "Post R", PrimitiveMesh.Cylinder, colour, new Vector3(half, 3.6f, 0), new Vector3(0.5f, 3.6f, 0.5f));
            // Centred at 7.4 and 1.1 high, the banner's underside is at 6.85, above the chase
            // camera's default height of 4.2. Its width of 2 * half + 0.6 carries it a little past
            // both posts.
            Prim(gate, "Banner", PrimitiveMesh.Box, i == 0 ? Color.FromHex("#1F2A44") : Color.FromHex("#2E7DF6"), new Vector3(0, 7.4f, 0), new Vector3(2 * half + 0.6f, 1.1f, 0.35f));
        }

        // Racers.
        var racers = Group("Racers");
        // Collected before the pickups are made, since each pickup copies this list and tests its
        // distance to those racers only.
        var racerTransforms = new List<Transform>();
        DemoRunner? lead = null;
        for (int i = 0; i < RacerColours.Length; i++)
        {
            var runner = BuildRacer(racers, i, track, Prim);
            racerTransforms.Add(runner.Transform);
            if (i == 0) lead = runner;
        }

        // Energy pickups in a zig-zag along the straights, each with a sparkle.
        var pickups = Group("Pickups");
        for (int i = 0; i < 16; i++)
        {
            // Spreads the 16 pickups evenly over the full lap, curves included, about 30.7 units
            // apart. The lateral offset below cycles through -3.2, 0 and 3.2 as i % 3 runs through
            // 0, 1 and 2.
            float s = 14f + i * (track.Length / 16f);
            var pos = track.Offset(s, (i % 3 - 1) * 3.2f) + new Vector3(0, 1.1f, 0);
            var pickup = new SceneObject($"Pickup {i + 1}");
            pickup.Transform.LocalPosition = pos;
            pickup.SetParent(pickups, worldPositionStays: false);
            // The tilt that stands the box on a corner belongs to this child, because DemoPickup
            // overwrites the rotation of the pickup object itself on each frame.
            var gem = Prim(pickup, "Gem", PrimitiveMesh.Box, Color.FromHex("#3EF0FF"), Vector3.Zero, new Vector3(0.55f), MathUtil.Euler(45, 0, 45), unlit: true);
            var sparkle = new SceneObject("Sparkle");
            sparkle.SetParent(pickup, worldPositionStays: false);
            var burst = sparkle.AddComponent<ParticleBurst>(b =>
            {
                // The burst waits for DemoPickup to call Play when a racer comes within reach,
                // instead of going off as the scene starts.
                b.PlayOnStart = false;
                b.Count = 28;
                b.Speed = 3.5f;
                b.Lifetime = 0.7f;
                b.Color = Color.FromHex("#B9FBFF");
                b.Size = 0.16f;
            });
            // Phase differs by 0.7 from one pickup to the next, so neighbours bob and spin out of
            // step. Visual is only the gem's renderer; switching it off leaves the pickup object
            // and its sparkle running, which is what lets the gem return.
            pickup.AddComponent<DemoPickup>(p => { p.Visual = gem.GetComponent<MeshRenderer>(); p.Sparkle = burst; p.Phase = i * 0.7f; p.Racers.AddRange(racerTransforms); });
        }

        // A jump pad on the back straight with a recurring burst, and an explosion beside the far curve.
        var props = Group("Props");
        // Forty units into the second straight: the distance skips the first straight and one half
        // circle. On the default track that is x = -40, z = 20. The pad and its arrows need no
        // rotation, as this straight runs along Z.
        var padPos = track.Offset(track.Straight + MathF.PI * track.Radius + 40f, 0);
        Prim(props, "Jump pad", PrimitiveMesh.Box, Color.FromHex("#FF6B1A"), padPos + new Vector3(0, 0.2f, 0), new Vector3(5f, 0.25f, 3f));
        for (int k = 0; k < 3; k++)
            Prim(props, "Pad arrow", PrimitiveMesh.Box, Color.FromHex("#FFE066"), padPos + new Vector3(0, 0.36f, -0.9f + k * 0.9f), new Vector3(1.6f, 0.08f, 0.35f), unlit: true);
        var boom = new SceneObject("Explosion");
        // Half of the first half circle, so the tip of that curve, and 7 units beyond the track's
        // edge. A positive lateral offset points out of the circuit; with the defaults the burst
        // sits at x = 0, z = 113.
        boom.Transform.LocalPosition = track.Offset(track.Straight + MathF.PI * track.Radius * 0.5f, track.Width / 2 + 7f) + new Vector3(0, 1f, 0);
        boom.AddComponent<ParticleBurst>(b =>
        {
            b.Count = 80;
            b.Speed = 7f;
            b.Lifetime = 1.3f;
            b.Gravity = 6f;
            b.Upward = true;
            b.Color = Color.FromHex("#FF9A2E");
            b.Size = 0.3f;
        });
        // DemoRepeatingBurst looks up the ParticleBurst on its own object, so the two must share
        // one. The interval of 2.2 is longer than the 1.3 lifetime, which lets one explosion fade
        // before the next.
        boom.AddComponent<DemoRepeatingBurst>(r => r.Interval = 2.2f);
        world.Add(boom);
        var fountain = new SceneObject("Start sparkle");
        fountain.Transform.LocalPosition = track.Offset(10f, 2.5f) + new Vector3(0, 0.5f, 0);
        fountain.AddComponent<ParticleBurst>(b => { b.Count = 40; b.Speed = 4f; b.Upward = true; b.Gravity = 5f; b.Lifetime = 1.1f; b.Color = Color.FromHex("#FFE45C"); });
        fountain.AddComponent<DemoRepeatingBurst>(r => r.Interval = 1.6f);
        world.Add(fountain);

        // Camera behind the lead racer.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.NearClip = 0.2f; c.FarClip = 600f; });
        // lead is set in the first pass of the racer loop, so the null-forgiving mark holds as
        // long as RacerColours is not empty.
        cam.AddComponent<DemoChaseCamera>(c => c.Target = lead!.Transform);
        world.Add(cam);

        // Grandstands beside both straights, with the crowd (two primitives and two tweens a fan).
        BuildStands(track, Group("Stands"), Prim, rng, Math.Clamp(Math.Min(spectators, (primitives - count - 6) / 2), 0, spectators));

        // The HUD is added directly and not through Prim, so it uses none of the primitive budget.
        if (withHud) world.Add(UiDemo.Build("Hud"));

        // Scenery up to the requested size: distant hills first, then trees, bushes and rocks.
        var scenery = Group("Scenery");
        for (int i = 0; i < 14 && count < primitives; i++)
        {
            // Spaces 14 hills evenly round a circle. The random shift of up to 0.2 radians is
            // under half of the 0.45 step, so the hills keep their order and do not bunch up.
            float a = MathF.Tau * i / 14f + (float)rng.NextDouble() * 0.2f;
            float d = 230f + (float)rng.NextDouble() * 40f;
            var hill = new Color(0.36f + (float)rng.NextDouble() * 0.08f, 0.55f + (float)rng.NextDouble() * 0.08f, 0.36f);
            Prim(scenery, "Hill", PrimitiveMesh.Sphere, hill, new Vector3(MathF.Cos(a) * d, -8f, MathF.Sin(a) * d),
                new Vector3(90f + (float)rng.NextDouble() * 50f, 40f + (float)rng.NextDouble() * 30f, 90f + (float)rng.NextDouble() * 50f));
        }
        int guard = 0;
        // Each pass tries one random spot in a 300 by 300 square. The guard also counts rejected
        // spots, so the loop ends even when hardly any place is free; otherwise it stops exactly
        // at the budget.
        while (count < primitives && guard++ < 100_000)
        {
            var p = new Vector3((float)(rng.NextDouble() * 2 - 1) * 150f, 0, (float)(rng.NextDouble() * 2 - 1) * 150f);
            float fromTrack = track.DistanceFromCentre(p);
            // Keeps plants and rocks at least 4 units clear of the track's edge, which is 10 from
            // the centre line by default. The infield passes this test, so it is planted too.
            if (fromTrack < track.Width / 2 + 4f) continue;
            int left = primitives - count;
            double kind = rng.NextDouble();
            // A tree takes three primitives and would overrun the budget with fewer left. A roll
            // of 0.3 with two left fails here and falls into the bush branch, since 0.3 is also
            // below 0.8. Otherwise the shares are 55% trees, 25% bushes and 20% rocks.
            if (kind < 0.55 && left >= 3)
            {
                float h = 2.2f + (float)rng.NextDouble() * 2.5f;
                var leaves = Leaves[rng.Next(Leaves.Length)];
                var tree = new SceneObject("Tree");
                tree.Transform.LocalPosition = p;
                tree.Transform.LocalRotation = MathUtil.Euler(0, (float)rng.NextDouble() * 360f, 0);
                tree.SetParent(scenery, worldPositionStays: false);
                // Position and scale are both h / 2 because the cylinder is taken as two units
                // tall: the trunk then reaches from the ground to h, where the crown sits over its
                // end.
                Prim(tree, "Trunk", PrimitiveMesh.Cylinder, Trunk, new Vector3(0, h / 2, 0), new Vector3(0.45f, h / 2, 0.45f));
                Prim(tree, "Crown", PrimitiveMesh.Sphere, leaves, new Vector3(0, h + 0.6f, 0), new Vector3(2.6f, 2.3f, 2.6f));
                Prim(tree, "Top", PrimitiveMesh.Sphere, Color.Lerp(leaves, Color.White, 0.12f), new Vector3(0.3f, h + 1.9f, 0.2f), new Vector3(1.7f, 1.5f, 1.7f));
            }
            else if (kind < 0.8)
            {
                float s = 0.8f + (float)rng.NextDouble() * 1.2f;
                var c = Color.Lerp(Leaves[rng.Next(Leaves.Length)], Grass, 0.4f);
                Prim(scenery, "Bush", PrimitiveMesh.Sphere, c, p + new Vector3(0, s * 0.3f, 0), new Vector3(s * 1.4f, s, s * 1.2f));
            }
            else
            {
                float s = 0.6f + (float)rng.NextDouble() * 1.4f;
                var c = Color.Lerp(Rock, Color.FromHex("#7E7468"), (float)rng.NextDouble());
                Prim(scenery, "Rock", PrimitiveMesh.Box, c, p + new Vector3(0, s * 0.25f, 0), new Vector3(s * 1.3f, s * 0.8f, s),
                    MathUtil.Euler((float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 20f));
            }
        }
    }

    /// <summary>
    /// Matches the signature of Prim, optional parameters included, so the static helpers can leave
    /// out rot and unlit and still feed the count inside Build.
    /// </summary>
    private delegate SceneObject PrimFactory(SceneObject? parent, string name, PrimitiveMesh mesh, Color color, Vector3 pos, Vector3 scale, Quaternion? rot = null, bool unlit = false);

    /// <summary>
    /// Lays both halves of the circuit in the same way, each a straight followed by its half
    /// circle, then the start line. Heights are layered to avoid surfaces in the same plane:
    /// asphalt tops out at 0.1, while dashes and checks reach 0.12.
    /// </summary>
    private static void BuildTrack(DemoTrack track, SceneObject root, PrimFactory prim)
    {
        float half = track.Width / 2;
        // The surface: long slabs on the straights, short overlapping ones round the curves.
        for (int side = 0; side < 2; side++)
        {
            // Distance at which this half begins: 0 for the first and, on the default track, about
            // 245.7 for the second. The distances below are added to it.
            float s0 = side * (track.Straight + MathF.PI * track.Radius);
            var (p, f) = track.At(s0 + track.Straight / 2);
            prim(root, "Straight", PrimitiveMesh.Box, Asphalt, p + new Vector3(0, 0.05f, 0), new Vector3(track.Width, 0.1f, track.Straight + 0.5f), MathUtil.LookRotation(f, MathUtil.Up));
            int pieces = 36;
            float arc = MathF.PI * track.Radius;
            for (int k = 0; k < pieces; k++)
            {
                float s = s0 + track.Straight + arc * (k + 0.5f) / pieces;
                var (cp, cf) = track.At(s);
                // Slab length measured along the outer edge, where the curve is longest, plus 0.3
                // of overlap. By default 46 * pi / 36 + 0.3 is about 4.31; sized by the centre
                // line, the slabs would leave wedge-shaped gaps outside.
                float outer = (track.Radius + half) * MathF.PI / pieces + 0.3f;
                prim(root, "Curve", PrimitiveMesh.Box, Asphalt, cp + new Vector3(0, 0.05f, 0), new Vector3(track.Width, 0.1f, outer), MathUtil.LookRotation(cf, MathUtil.Up));
            }
            // Curbs on both edges of the curve, red and white in turn.
            int curbs = 40;
            for (int k = 0; k < curbs; k++)
            {
                float s = s0 + track.Straight + arc * (k + 0.5f) / curbs;
                var (_, cf) = track.At(s);
                var rot = MathUtil.LookRotation(cf, MathUtil.Up);
                var colour = k % 2 == 0 ? CurbRed : CurbWhite;
                // Each block just covers its share of the edge; alternate heights keep the overlaps from flickering.
                float h = k % 2 == 0 ? 0.17f : 0.15f;
                // Scales the arc from the centre line to the radius at the middle of each curb,
                // then shares it among the blocks. By default an inner block is about 2.71 long
                // and an outer one 3.73, each with 0.08 of overlap.
                float inner = arc * (track.Radius - half - 0.5f) / track.Radius / curbs + 0.08f;
                float outer = arc * (track.Radius + half + 0.5f) / track.Radius / curbs + 0.08f;
                prim(root, "Curb", PrimitiveMesh.Box, colour, track.Offset(s, -half - 0.5f) + new Vector3(0, h / 2 + 0.02f, 0), new Vector3(1f, h, inner), rot);
                prim(root, "Curb", PrimitiveMesh.Box, colour, track.Offset(s, half + 0.5f) + new Vector3(0, h / 2 + 0.02f, 0), new Vector3(1f, h, outer), rot);
            }
            // Dashed centre line down the straight.
            for (int k = 0; k < 12; k++)
            {
                // Twelve dashes of 4 units with gaps of 6, from 5 to 115 along the straight. Count
                // and spacing are fixed and suit a straight of 120.
                float s = s0 + 5f + k * 10f;
                var (lp, lf) = track.At(s);
                prim(root, "Line", PrimitiveMesh.Box, CurbWhite, lp + new Vector3(0, 0.11f, 0), new Vector3(0.3f, 0.02f, 4f), MathUtil.LookRotation(lf, MathUtil.Up));
            }
        }
        // Start line: a checkered strip across the first straight.
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < 12; k++)
            {
                // Twelve tiles one unit wide fill the default width of 12, centred from -5.5 to
                // 5.5. They need no rotation because the first straight runs along Z.
                var pos = track.Offset(2f + row * 1f, -half + 0.5f + k) + new Vector3(0, 0.11f, 0);
                prim(root, "Check", PrimitiveMesh.Box, (k + row) % 2 == 0 ? Color.FromHex("#111111") : CurbWhite, pos, new Vector3(1f, 0.02f, 1f));
            }
    }

    /// <summary>
    /// Builds three tiers on each side and seats at most the given number of fans. Build sets that
    /// number from the room left, keeping back six primitives for the blocks and two per fan: with
    /// the defaults (1000 - 391 - 6) / 2 gives 301, so all 250 requested are allowed, and 103
    /// primitives remain for scenery.
    /// </summary>
    private static void BuildStands(DemoTrack track, SceneObject root, PrimFactory prim, Random rng, int fans)
    {
        const int tiers = 3;
        const float length = 76f, spacing = 1.75f;
        var concrete = Color.FromHex("#B8B4AC");
        var shirts = new[] { "#E8453C", "#2E7DF6", "#FFD23F", "#FFFFFF", "#1ABC9C", "#F06292", "#8E44AD", "#F5A623" }.Select(Color.FromHex).ToArray();
        float edge = track.Radius + track.Width / 2 + 5f;
        // Whole seats in a row: 76 / 1.75 rounds down to 43. Six rows hold 258 fans, so a larger
        // request is cut off there and the scenery takes up the rest.
        int perTier = (int)(length / spacing);
        var crowd = root.AddComponent<DemoCrowd>();
        int placed = 0;
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? 1 : -1;
            // Fans look toward the track, which lies toward the centre of the circuit.
            var facing = MathUtil.LookRotation(new Vector3(-sign, 0, 0), MathUtil.Up);
            for (int tier = 0; tier < tiers; tier++)
            {
                // Each tier is 2 units further out and 0.8 higher than the one before. As the
                // blocks are 2 wide, the tiers touch and form steps.
                float x = sign * (edge + 1f + tier * 2f);
                float top = 0.8f + tier * 0.8f;
                prim(root, "Stand", PrimitiveMesh.Box, concrete, new Vector3(x, top / 2, 0), new Vector3(2f, top, length));
                // placed runs on across tiers and sides, so seats fill row by row from the first
                // side. With 250 fans, that side gets 129 and the other 121.
                for (int k = 0; k < perTier && placed < fans; k++, placed++)
                {
                    float z = -length / 2 + spacing * (k + 0.5f) + (float)(rng.NextDouble() - 0.5) * 0.4f;
                    var fan = new SceneObject("Fan");
                    // Set before the scene starts, because DemoCrowd records this position as the
                    // spot the fan hops from and lands on.
                    fan.Transform.LocalPosition = new Vector3(x, top, z);
                    fan.Transform.LocalRotation = facing;
                    fan.SetParent(root, worldPositionStays: false);
                    // Body and head are separate children of the fan: the hop moves the fan and so
                    // both of them, while the squash scales the body alone and leaves the head
                    // round.
                    var body = prim(fan, "Body", PrimitiveMesh.Capsule, shirts[rng.Next(shirts.Length)], new Vector3(0, 0.42f, 0), new Vector3(0.55f, 0.42f, 0.45f));
                    prim(fan, "Head", PrimitiveMesh.Sphere, Skin, new Vector3(0, 1.05f, 0), new Vector3(0.38f));
                    // The delay grows with the seat's place along the stand, from near 0 to just
                    // under 1.5, which makes the first hops travel as a wave. Random heights and
                    // half periods then let the fans drift apart.
                    crowd.Add(fan.Transform, body.Transform, 0.25f + (float)rng.NextDouble() * 0.35f, 0.22f + (float)rng.NextDouble() * 0.12f, (z + length / 2) / length * 1.5f);
                }
            }
        }
    }

    /// <summary>
    /// Puts a racer together from primitives under one root and gives its four joints to a
    /// DemoRunner, which moves the root along the track and swings the joints on each frame.
    /// </summary>
    private static DemoRunner BuildRacer(SceneObject parent, int index, DemoTrack track, PrimFactory prim)
    {
        var (body, boots) = RacerColours[index];
        var pants = Color.Lerp(body, Color.Black, 0.45f);
        var root = new SceneObject(index == 0 ? "Player" : $"Racer {index}");
        root.SetParent(parent, worldPositionStays: false);

        // A flat, partly transparent disc just above the asphalt's top at 0.1, so that it is not
        // hidden in the surface.
        prim(root, "Shadow", PrimitiveMesh.Cylinder, new Color(0.05f, 0.08f, 0.05f, 0.35f), new Vector3(0, 0.12f, 0), new Vector3(1.1f, 0.005f, 1.1f));
        prim(root, "Body", PrimitiveMesh.Capsule, body, new Vector3(0, 1.2f, 0), new Vector3(0.8f, 0.45f, 0.55f));
        prim(root, "Head", PrimitiveMesh.Sphere, Skin, new Vector3(0, 1.92f, 0), new Vector3(0.52f));
        prim(root, "Cap", PrimitiveMesh.Sphere, body, new Vector3(0, 2.02f, -0.02f), new Vector3(0.55f, 0.32f, 0.56f));
        prim(root, "Visor", PrimitiveMesh.Box, Color.FromHex("#22262E"), new Vector3(0, 1.95f, 0.22f), new Vector3(0.38f, 0.1f, 0.12f));

        // Returns an empty joint at the pivot with the box hung half its length below, so turning
        // the joint swings the limb from its top end. For a leg the boot's sole ends up at about
        // 0.1, level with the asphalt. Arms pass null for foot and get no boot.
        Transform Limb(string name, Vector3 pivot, Vector3 size, Color c, Color? foot)
        {
            var joint = new SceneObject(name);
            joint.Transform.LocalPosition = pivot;
            joint.SetParent(root, worldPositionStays: false);
            prim(joint, name + " limb", PrimitiveMesh.Box, c, new Vector3(0, -size.Y / 2, 0), size);
            if (foot is { } f) prim(joint, name + " boot", PrimitiveMesh.Box, f, new Vector3(0, -size.Y - 0.06f, 0.07f), new Vector3(size.X + 0.06f, 0.16f, 0.36f));
            return joint.Transform;
        }

        var leftHip = Limb("Left hip", new Vector3(-0.18f, 0.86f, 0), new Vector3(0.22f, 0.62f, 0.24f), pants, boots);
        var rightHip = Limb("Right hip", new Vector3(0.18f, 0.86f, 0), new Vector3(0.22f, 0.62f, 0.24f), pants, boots);
        var leftArm = Limb("Left shoulder", new Vector3(-0.47f, 1.48f, 0), new Vector3(0.17f, 0.6f, 0.17f), body, null);
        var rightArm = Limb("Right shoulder", new Vector3(0.47f, 1.48f, 0), new Vector3(0.17f, 0.6f, 0.17f), body, null);

        // The lead starts at the back of the pack so the chase camera sees everyone ahead.
        float lane = (index % 3 - 1) * 3.4f;
        return root.AddComponent<DemoRunner>(r =>
        {
            r.Track = track;
            r.Distance = 6f + index * 2.6f;
            // The lead runs at 9.35. For the others, index * 37 % 10 gives 7, 4, 1, 8 and 5, so
            // 9.42, 9.24, 9.06, 9.48 and 9.30: fixed but uneven speeds, some above and some below
            // the lead's.
            r.Speed = 9f + (index == 0 ? 0.35f : (index * 37 % 10) * 0.06f);
            r.Lane = lane;
            // A different phase for each racer puts their surges and sideways sway out of step.
            // The sway of 0.8 on top of a lane at 3.4 reaches 4.2, inside the default half width
            // of 6.
            r.SurgePhase = index * 1.3f;
            r.LeftHip = leftHip;
            r.RightHip = rightHip;
            r.LeftShoulder = leftArm;
            r.RightShoulder = rightArm;
        });
    }
}
