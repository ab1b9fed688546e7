using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Rendering;

namespace Levels;

/// <summary>
/// What makes each track a place of its own, from its scenery fields: the walls drawn in the track's style (the
/// colliders stay as the track geometry builds them), water that moves, the sky and sun, and the stands of
/// spectators by the start and the finish. Everything here is drawn only.
/// </summary>
internal static class TrackLook
{
    public const string WallsName = "Wall Look";
    public const string WaterName = "Water";
    public const string StandsName = "Stands";

    /// <summary>A stand's footprint along the track: length, depth, and its gap from the wall's outer face.</summary>
    public const float StandLength = 12f, StandDepth = 4.5f, StandGap = 1.4f;

    private static readonly Material Hedge = new(new Color(0.24f, 0.5f, 0.2f), TrackTextures.Leaves) { Name = "Hedge" };
    private static readonly Material HedgeTop = new(new Color(0.34f, 0.62f, 0.26f), TrackTextures.Leaves) { Name = "Hedge Top" };
    private static readonly Material Concrete = new(new Color(0.72f, 0.71f, 0.68f), TrackTextures.Concrete) { Name = "Quay Edge" };
    private static readonly Material Railing = new(new Color(0.16f, 0.32f, 0.55f)) { Name = "Railing" };
    private static readonly Material FenceWood = new(new Color(0.78f, 0.62f, 0.42f)) { Name = "Fence" };
    private static readonly Material StandWood = new(new Color(0.55f, 0.38f, 0.24f)) { Name = "Stand" };
    private static readonly Material StandRoof = new(new Color(0.9f, 0.25f, 0.2f)) { Name = "Stand Roof" };
    private static readonly Material Skin = new(new Color(0.93f, 0.76f, 0.6f)) { Name = "Spectator Skin" };
    private static readonly Material[] Shirts =
    [
        new(new Color(0.95f, 0.3f, 0.25f)) { Name = "Shirt" }, new(new Color(0.2f, 0.55f, 0.95f)) { Name = "Shirt" },
        new(new Color(1f, 0.8f, 0.2f)) { Name = "Shirt" }, new(new Color(0.3f, 0.8f, 0.4f)) { Name = "Shirt" },
        new(new Color(0.85f, 0.4f, 0.9f)) { Name = "Shirt" }, new(new Color(0.95f, 0.95f, 0.95f)) { Name = "Shirt" },
    ];
    private static readonly Material Water = new(new Color(0.42f, 0.66f, 0.82f), TrackTextures.Water)
    {
        Name = "Water",
        TextureScroll = new Vector2(0.35f, 0.2f),
        DrawOrder = 5,
    };

    /// <summary>
    /// The walls as the player sees them, along every side and end wall of the geometry: "Wall i" pieces in the
    /// order of <see cref="TrackGeometry.Walls"/>, then a "Corner" piece at every bend of either side. The colliders
    /// overlap at bends so a racer finds no seam; drawn that way their faces cross, so the drawn side pieces stop at
    /// the joint and the corner piece fills the wedge between them.
    /// </summary>
    public static void Walls(SceneObject parent, LevelDefinition level, TrackGeometry geometry)
    {
        var folder = Folder(parent, WallsName);
        var scenery = level.Scenery;
        var style = scenery.WallStyleOrTheme;
        float h = scenery.WallHeightDrawn;
        float t = level.WallThickness;
        var wallColour = Color.FromBytes(level.Colors.Wall.R, level.Colors.Wall.G, level.Colors.Wall.B);
        var look = new WallLook(style, h, t,
            new Material(Lift(wallColour), TrackTextures.Wall(scenery.Theme)) { Name = "Wall" },
            new Material(Lift(wallColour), TrackTextures.Rock) { Name = "Rock Face" },
            (uint)scenery.Seed * 2246822519u + 7u);
        var path = geometry.Path;
        int i = 0;
        var corners = new List<(WallJoint Joint, string Name)>();
        foreach (var (edge, outward, side) in new[] { (geometry.LeftEdge, -1f, "L"), (geometry.RightEdge, 1f, "R") })
        {
            var joints = WallJoints(path, edge, outward, look.Band);
            for (int seg = 0; seg < edge.Count - 1; seg++)
            {
                var dir = path.Direction(seg);
                var normal = TrackPath.RightOf(dir) * outward;
                float length = Vector3.Dot(edge[seg + 1] - edge[seg], dir);
                // Each end stops where the nearer face of the piece meets the bisector of the bend.
                float from = -joints[seg].Trim, to = length + joints[seg + 1].Trim;
                var centre = edge[seg] + dir * ((from + to) * 0.5f) + normal * (t * 0.5f);
                var piece = Place(folder, $"Wall {i++}", new Vector3(centre.X, 0f, centre.Z), TrackPath.YawOf(dir));
                // A railing reaches on to its own mitre, so the rails of two pieces meet at the corner post.
                look.Segment(piece, to - from, postAtStart: !joints[seg].HasCorner, postAtEnd: !joints[seg + 1].HasCorner,
                    railsFrom: joints[seg].ReachAt(t * 0.5f), railsTo: joints[seg + 1].ReachAt(t * 0.5f));
            }
            for (int j = 0; j < joints.Length; j++)
                if (joints[j].HasCorner) corners.Add((joints[j], $"Corner {side}{j}"));
        }
        // An end wall's box lies across the track (its size along x): a piece runs along its own z, so it is turned
        // a quarter and runs the box's whole width.
        foreach (var wall in geometry.EndWalls)
        {
            var piece = Place(folder, $"Wall {i++}", new Vector3(wall.Center.X, 0f, wall.Center.Z), wall.YawDegrees + 90f);
            look.Segment(piece, wall.Size.X, postAtStart: true, postAtEnd: true);
        }
        foreach (var (joint, name) in corners)
        {
            var piece = Place(folder, name, new Vector3(joint.Centre.X, 0f, joint.Centre.Z), joint.YawDegrees);
            look.Corner(piece, joint.Across, joint.Along);
        }
    }

    /// <summary>
    /// Where a side's drawn pieces meet at each of its points. <see cref="Trim"/> is how far a piece reaches past the
    /// edge's mitre point along its own direction (negative: it stops short), the same for the piece before and after;
    /// at a bend the wedge left between the two is the corner piece's: centre, yaw (along the bend's bisector), its
    /// size across the wall (along the mitre) and along it.
    /// </summary>
    internal readonly record struct WallJoint(float Trim, bool HasCorner, Vector3 Centre, float YawDegrees, float Across, float Along, float Lean = 0f)
    {
        /// <summary>How much further than the piece a thin part at <paramref name="offset"/> from the edge reaches to meet its neighbour.</summary>
        public float ReachAt(float offset) => Lean * offset - Trim;
    }

    /// <summary>Bends below this many degrees leave no wedge worth a piece; the pieces meet at the mitre.</summary>
    private const float CornerDegrees = 1f;

    /// <param name="band">The drawn pieces' reach across the wall, as offsets from the track's edge outward.</param>
    internal static WallJoint[] WallJoints(TrackPath path, IReadOnlyList<Vector3> edge, float outward, (float Inner, float Outer) band)
    {
        int n = edge.Count;
        var joints = new WallJoint[n];
        float width = band.Outer - band.Inner;
        for (int p = 1; p < n - 1; p++)
        {
            var before = path.Direction(p - 1);
            var after = path.Direction(p);
            var na = TrackPath.RightOf(before) * outward;
            var nb = TrackPath.RightOf(after) * outward;
            var mitre = Vector3.Normalize(na + nb);
            float cos = Vector3.Dot(mitre, na);
            // Along the piece before, an offset line's mitre point lies this far past the edge's per unit of offset.
            float lean = Vector3.Dot(mitre, before) / cos;
            float trim = MathF.Min(band.Inner * lean, band.Outer * lean);
            float bend = MathF.Acos(Math.Clamp(Vector3.Dot(before, after), -1f, 1f)) * MathUtil.Rad2Deg;
            if (bend < CornerDegrees)
            {
                joints[p] = new WallJoint(0f, false, edge[p], 0f, 0f, 0f);
                continue;
            }
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            var centre = edge[p] + mitre * ((band.Inner + band.Outer) * 0.5f / cos);
            joints[p] = new WallJoint(trim, true, centre, TrackPath.YawOf(Vector3.Normalize(before + after)), width / cos, 2f * width * sin, lean);
        }
        return joints;
    }

    /// <summary>One track's wall style: how a straight piece and a corner piece are drawn.</summary>
    private sealed class WallLook(WallStyle style, float h, float t, Material stone, Material rock, uint seed)
    {
        private uint _seed = seed;

        /// <summary>The pieces' reach across the wall, from the track's edge outward (the collider spans 0 to t).</summary>
        public (float Inner, float Outer) Band => style switch
        {
            WallStyle.Hedge => (-0.15f, t + 0.15f),
            // A chunk is up to 0.8 wider than the wall and set up to 0.15 to either side.
            WallStyle.Rock => (-0.55f, t + 0.55f),
            WallStyle.Fence => (t * 0.5f - 0.11f, t * 0.5f + 0.11f),
            _ => (0f, t),
        };

        public void Segment(SceneObject piece, float len, bool postAtStart, bool postAtEnd, float railsFrom = 0f, float railsTo = 0f)
        {
            float railLen = len + railsFrom + railsTo, railShift = (railsTo - railsFrom) * 0.5f;
            switch (style)
            {
                case WallStyle.Stone:
                    Block(piece, stone, new Vector3(0f, h * 0.5f, 0f), new Vector3(t, h, len));
                    break;
                case WallStyle.Hedge:
                    Block(piece, Hedge, new Vector3(0f, h * 0.42f, 0f), new Vector3(t + 0.3f, h * 0.84f, len));
                    Block(piece, HedgeTop, new Vector3(0f, h * 0.9f, 0f), new Vector3(t + 0.1f, h * 0.2f, len));
                    break;
                case WallStyle.Rock:
                    // Rough faces: chunks of uneven height and lean, so the edge never reads as one box; the end chunks
                    // stand square and stop at the piece's ends, where the next piece or a corner takes over.
                    int chunks = Math.Max(1, (int)MathF.Round(len / 2.2f));
                    float step = len / chunks;
                    for (int k = 0; k < chunks; k++)
                    {
                        float r1 = Next(ref _seed), r2 = Next(ref _seed), r3 = Next(ref _seed);
                        float ch = h * (0.7f + 0.55f * r1);
                        bool first = k == 0, last = k == chunks - 1;
                        float lo = first ? 0f : -0.075f * step, hi = last ? 0f : 0.075f * step;
                        var chunk = Block(piece, rock, new Vector3((r2 - 0.5f) * 0.3f, ch * 0.5f, -len * 0.5f + step * (k + 0.5f) + (lo + hi) * 0.5f),
                            new Vector3(t + 0.4f + 0.4f * r3, ch, step + hi - lo));
                        if (!first && !last) chunk.Transform.LocalRotation = MathUtil.Euler((r3 - 0.5f) * 8f, (r1 - 0.5f) * 14f, (r2 - 0.5f) * 8f);
                    }
                    break;
                case WallStyle.Fence:
                    Posts(piece, FenceWood, len, 2f, 0.22f, h, postAtStart, postAtEnd);
                    Block(piece, FenceWood, new Vector3(0f, h * 0.45f, railShift), new Vector3(0.1f, 0.14f, railLen));
                    Block(piece, FenceWood, new Vector3(0f, h * 0.85f, railShift), new Vector3(0.1f, 0.14f, railLen));
                    break;
                case WallStyle.Quay:
                    Block(piece, Concrete, new Vector3(0f, 0.25f, 0f), new Vector3(t, 0.5f, len));
                    Posts(piece, Railing, len, 2.5f, 0.12f, h, postAtStart, postAtEnd);
                    Block(piece, Railing, new Vector3(0f, h - 0.05f, railShift), new Vector3(0.12f, 0.1f, railLen));
                    Block(piece, Railing, new Vector3(0f, (h + 0.5f) * 0.5f, railShift), new Vector3(0.07f, 0.07f, railLen));
                    break;
            }
        }

        /// <summary>The wedge at a bend: <paramref name="across"/> along the mitre, <paramref name="along"/> along the bisector.</summary>
        public void Corner(SceneObject piece, float across, float along)
        {
            switch (style)
            {
                case WallStyle.Stone:
                    Block(piece, stone, new Vector3(0f, h * 0.5f, 0f), new Vector3(across, h, along));
                    break;
                case WallStyle.Hedge:
                    Block(piece, Hedge, new Vector3(0f, h * 0.42f, 0f), new Vector3(across, h * 0.84f, along));
                    Block(piece, HedgeTop, new Vector3(0f, h * 0.9f, 0f), new Vector3(across - 0.2f, h * 0.2f, along));
                    break;
                case WallStyle.Rock:
                    // A boulder a little over the wall where it turns.
                    float ch = h * (0.95f + 0.25f * Next(ref _seed));
                    Block(piece, rock, new Vector3(0f, ch * 0.5f, 0f), new Vector3(across, ch, MathF.Max(along, 0.3f)));
                    break;
                case WallStyle.Fence:
                    Block(piece, FenceWood, new Vector3(0f, h * 0.5f, 0f), new Vector3(0.22f, h, 0.22f));
                    break;
                case WallStyle.Quay:
                    Block(piece, Concrete, new Vector3(0f, 0.25f, 0f), new Vector3(across, 0.5f, along));
                    Block(piece, Railing, new Vector3(0f, h * 0.5f, 0f), new Vector3(0.12f, h, 0.12f));
                    break;
            }
        }
    }

    /// <summary>The level's water: a surface just under the road's level whose ripples drift, with a stone edge around it.</summary>
    public static void WaterAreas(SceneObject parent, LevelDefinition level)
    {
        if (level.Scenery.Water.Count == 0) return;
        var folder = Folder(parent, WaterName);
        int i = 0;
        foreach (var w in level.Scenery.Water)
        {
            var area = Place(folder, $"Water {i++}", w.Center, w.YawDegrees);
            // Just over the field (whose top lies 0.05 under the ground's) and under the road.
            var surface = Block(area, Water, new Vector3(0f, -0.035f, 0f), new Vector3(w.Size.X, 0.02f, w.Size.Y), blocks: false);
            surface.GetComponent<MeshRenderer>()!.CastShadows = false;
            // A low quay edge where the water meets the land.
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Block(area, Concrete, new Vector3(side * (w.Size.X * 0.5f + 0.3f), 0.06f, 0f), new Vector3(0.6f, 0.2f, w.Size.Y + 1.2f), blocks: false);
                Block(area, Concrete, new Vector3(0f, 0.06f, side * (w.Size.Y * 0.5f + 0.3f)), new Vector3(w.Size.X, 0.2f, 0.6f), blocks: false);
            }
        }
    }

    /// <summary>The level's own sky and sun, chosen over the scene's while the level is in the scene.</summary>
    public static void SkyAndSun(SceneObject parent, LevelDefinition level)
    {
        var look = level.Scenery.SkyOrTheme;
        var sky = new SceneObject("Sky");
        sky.SetParent(parent, worldPositionStays: false);
        sky.AddComponent<Sky>(s =>
        {
            s.Priority = 1;
            s.TopColor = Color.FromBytes(look.Top.R, look.Top.G, look.Top.B);
            s.HorizonColor = Color.FromBytes(look.Horizon.R, look.Horizon.G, look.Horizon.B);
            s.BottomColor = new Color(0.55f, 0.6f, 0.62f);
            s.Clouds = look.Clouds;
            s.FogStart = 100f;
            s.FogEnd = 480f;
        });
        var sun = new SceneObject("Sun");
        sun.SetParent(parent, worldPositionStays: false);
        sun.Transform.LocalRotation = MathUtil.Euler(look.SunHeight, look.SunYaw, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Priority = 1;
            l.Color = new Color(1f, 0.96f, 0.88f);
            // Brighter than the scene's sun, since the shadows now take the light away where it does not reach.
            l.Intensity = 0.7f;
            l.AmbientColor = new Color(0.7f, 0.72f, 0.77f);
        });
    }

    /// <summary>The two stands' footprints: centre on the ground, yaw, and which side of the track (-1 left, +1 right).</summary>
    public static (Vector3 Centre, float Yaw)[] StandPlaces(LevelDefinition level, TrackPath path)
    {
        if (level.Scenery.Spectators <= 0) return [];
        float lateral = level.TrackWidth * 0.5f + level.WallThickness + StandGap + StandDepth * 0.5f;
        float start = path.StationOfWaypoint(0) + StandLength * 0.5f + 1f;
        float finish = path.StationOfWaypoint(level.Waypoints.Count - 1) - StandLength * 0.5f - 2f;
        return [At(start, -1f), At(finish, 1f)];

        (Vector3, float) At(float station, float side)
        {
            station = Math.Clamp(station, 0f, path.Length);
            var p = path.PointAt(station) + path.RightNormal(path.SegmentAt(station)) * (side * lateral);
            // The stand's front faces the track.
            return (p, path.YawAt(station) + (side < 0 ? 90f : -90f));
        }
    }

    /// <summary>Stepped stands of spectators by the start and the finish, cheering.</summary>
    public static void Stands(SceneObject parent, LevelDefinition level, TrackPath path)
    {
        var places = StandPlaces(level, path);
        if (places.Length == 0) return;
        var folder = Folder(parent, StandsName);
        uint seed = (uint)level.Scenery.Seed * 747796405u + 11u;
        int count = level.Scenery.Spectators;
        for (int s = 0; s < places.Length; s++)
        {
            var (centre, yaw) = places[s];
            var stand = Place(folder, $"Stand {s}", centre, yaw);
            // Three steps rising away from the track (+z of the stand faces it, so the rows climb toward -z).
            const int rows = 3;
            float rowDepth = StandDepth / rows;
            for (int r = 0; r < rows; r++)
            {
                float top = 0.5f + r * 0.6f;
                Block(stand, StandWood, new Vector3(0f, top * 0.5f, StandDepth * 0.5f - rowDepth * (r + 0.5f)), new Vector3(StandLength, top, rowDepth));
            }
            Block(stand, StandRoof, new Vector3(0f, 4.4f, -0.4f), new Vector3(StandLength + 0.6f, 0.2f, StandDepth + 0.4f));
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                Block(stand, StandWood, new Vector3(side * (StandLength * 0.5f - 0.2f), 2.2f, -StandDepth * 0.5f + 0.2f), new Vector3(0.3f, 4.4f, 0.3f));

            var crowd = new SceneObject("Crowd");
            crowd.SetParent(stand, worldPositionStays: false);
            crowd.AddComponent<CrowdCheerComponent>();
            int perRow = Math.Max(1, (count + rows - 1) / rows);
            for (int k = 0; k < count; k++)
            {
                int r = k / perRow, c = k % perRow;
                float x = -StandLength * 0.5f + 0.8f + (StandLength - 1.6f) * (perRow == 1 ? 0.5f : c / (float)(perRow - 1)) + (Next(ref seed) - 0.5f) * 0.3f;
                float y = 0.5f + r * 0.6f;
                float z = StandDepth * 0.5f - rowDepth * (r + 0.5f);
                var fan = new SceneObject($"Spectator {k}");
                fan.SetParent(crowd, worldPositionStays: false);
                fan.Transform.LocalPosition = new Vector3(x, y, z);
                var shirt = Shirts[(int)(Next(ref seed) * Shirts.Length) % Shirts.Length];
                Block(fan, shirt, new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.45f, 0.4f), PrimitiveMesh.Capsule, blocks: false);
                Block(fan, Skin, new Vector3(0f, 1.08f, 0f), new Vector3(0.38f), PrimitiveMesh.Sphere, blocks: false);
            }
        }
    }

    // The posts at a piece's ends that meet a corner are the corner's one post.
    private static void Posts(SceneObject parent, Material material, float len, float spacing, float size, float height, bool atStart, bool atEnd)
    {
        int n = Math.Max(1, (int)MathF.Round(len / spacing));
        for (int k = atStart ? 0 : 1; k <= (atEnd ? n : n - 1); k++)
            Block(parent, material, new Vector3(0f, height * 0.5f, -len * 0.5f + len * k / n), new Vector3(size, height, size));
    }

    private static SceneObject Folder(SceneObject parent, string name)
    {
        var folder = new SceneObject(name);
        folder.SetParent(parent, worldPositionStays: false);
        return folder;
    }

    private static SceneObject Place(SceneObject parent, string name, Vector3 at, float yaw)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        return o;
    }

    /// <summary>A drawn piece; what the camera must not stand in or look through unless <paramref name="blocks"/> is off.</summary>
    internal static SceneObject Block(SceneObject parent, Material material, Vector3 position, Vector3 scale, PrimitiveMesh mesh = PrimitiveMesh.Box, bool blocks = true)
    {
        var o = new SceneObject(material.Name);
        o.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
        if (blocks) AddBlocker(o, mesh);
        return o;
    }

    /// <summary>Makes a drawn piece something the camera keeps out of, shaped as its mesh.</summary>
    internal static void AddBlocker(SceneObject o, PrimitiveMesh mesh) => o.AddComponent<ViewBlocker>(b =>
    {
        b.Ellipsoid = mesh == PrimitiveMesh.Sphere;
        b.HalfExtents = mesh is PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);
    });

    private static Color Lift(Color c) => new(MathF.Min(1f, c.R * 1.1f), MathF.Min(1f, c.G * 1.1f), MathF.Min(1f, c.B * 1.1f));

    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / (1 << 24));
    }
}

/// <summary>Spectators hop now and then; drawn only.</summary>
public sealed class CrowdCheerComponent : Component
{
    private Transform[] _fans = [];
    private float[] _rest = [];

    protected override void OnStart()
    {
        var children = SceneObject.Children;
        _fans = new Transform[children.Count];
        _rest = new float[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            _fans[i] = children[i].Transform;
            _rest[i] = _fans[i].LocalPosition.Y;
        }
    }

    protected override void OnFrame()
    {
        float t = (float)(World.Clock.UnscaledTime % 10000.0);
        for (int i = 0; i < _fans.Length; i++)
        {
            float hop = MathF.Sin(t * 7f + i * 2.39f);
            var p = _fans[i].LocalPosition;
            p.Y = _rest[i] + (hop > 0.6f ? (hop - 0.6f) * 0.45f : 0f);
            _fans[i].LocalPosition = p;
        }
    }
}
