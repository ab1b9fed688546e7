using System.Numerics;

namespace WaypointRush.Engine.Cameras;

/// <summary>
/// Something the camera must not look through or stand in: a wall, a prop. Its shape is its object's placement
/// applied to a box of <see cref="HalfExtents"/> (or the ellipsoid inside that box). Drawn scenery only: it never
/// moves once placed, so its inverse placement is taken at the first look.
/// </summary>
public sealed class ViewBlocker : Component
{
    private Matrix4x4 _toLocal;
    private Vector3 _centre;
    private float _radius;
    private bool _placed;

    /// <summary>Half the size of the shape in the object's own units (0.5 for the unit box and sphere, 1 tall for a cylinder).</summary>
    public Vector3 HalfExtents { get; set; } = new(0.5f);

    /// <summary>The ellipsoid inside the box rather than the box (a sphere mesh).</summary>
    public bool Ellipsoid { get; set; }

    protected internal override void OnEnabled() => ViewRegistry.Of(World).Add(this);
    protected internal override void OnDisabled() => ViewRegistry.Of(World).Remove(this);

    internal Vector3 Centre { get { if (!_placed) Place(); return _centre; } }
    internal float Radius { get { if (!_placed) Place(); return _radius; } }

    /// <summary>
    /// Where along the segment from <paramref name="from"/> to <paramref name="to"/> (0 to 1) it first enters the
    /// shape; null when it misses, or starts inside.
    /// </summary>
    public float? Entry(Vector3 from, Vector3 to)
    {
        if (!_placed) Place();
        // A quick sphere test first: most blockers are far from the camera.
        var d = to - from;
        float len2 = d.LengthSquared();
        float t0 = len2 > 0f ? Math.Clamp(Vector3.Dot(_centre - from, d) / len2, 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(from + d * t0, _centre) > _radius * _radius) return null;

        var a = Vector3.Transform(from, _toLocal);
        var b = Vector3.Transform(to, _toLocal);
        return Ellipsoid ? SphereEntry(a / HalfExtents, b / HalfExtents) : BoxEntry(a, b, HalfExtents);
    }

    private void Place()
    {
        var world = Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(world, out _toLocal);
        _centre = world.Translation;
        // The farthest corner: the box's four diagonals cover all eight.
        float r = 0f;
        foreach (var s in (ReadOnlySpan<Vector3>)[new(1, 1, 1), new(-1, 1, 1), new(1, -1, 1), new(1, 1, -1)])
            r = MathF.Max(r, Vector3.TransformNormal(HalfExtents * s, world).Length());
        _radius = r;
        _placed = true;
    }

    private static float? BoxEntry(Vector3 a, Vector3 b, Vector3 half)
    {
        var d = b - a;
        float enter = 0f, exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (p < -h || p > h) return null;
                continue;
            }
            float t1 = (-h - p) / v, t2 = (h - p) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return null;
        }
        // Starting inside is not an entry: the racer's head in a hedge's box must not pull the camera to nothing.
        bool inside = MathF.Abs(a.X) <= half.X && MathF.Abs(a.Y) <= half.Y && MathF.Abs(a.Z) <= half.Z;
        return inside ? null : enter;
    }

    private static float? SphereEntry(Vector3 a, Vector3 b)
    {
        // Unit sphere after scaling by the half extents.
        var d = b - a;
        float A = d.LengthSquared(), B = 2f * Vector3.Dot(a, d), C = a.LengthSquared() - 1f;
        if (C <= 0f || A < 1e-12f) return null;
        float disc = B * B - 4f * A * C;
        if (disc < 0f) return null;
        float t = (-B - MathF.Sqrt(disc)) / (2f * A);
        return t is >= 0f and <= 1f ? t : null;
    }
}

/// <summary>
/// Something that fades while it stands between the camera and what the camera keeps in view (a rival in front of
/// the player's racer): an upright capsule at its object's position. Fading writes only the drawn opacity of the
/// object's renderers.
/// </summary>
public sealed class ViewFader : Component
{
    private Rendering.MeshRenderer[]? _renderers;
    private float _fade = 1f;

    public float Radius { get; set; } = 0.6f;
    public float Height { get; set; } = 1.9f;

    /// <summary>Opacity while in the way.</summary>
    public float FadedOpacity { get; set; } = 0.3f;

    /// <summary>Seconds to fade out or back in.</summary>
    public float FadeTime { get; set; } = 0.15f;

    /// <summary>Whether it is in the way this frame, as the camera last found.</summary>
    public bool InTheWay { get; internal set; }

    /// <summary>The opacity drawn now.</summary>
    public float Fade => _fade;

    protected internal override void OnEnabled() => ViewRegistry.Of(World).Faders.Add(this);

    // Looked up before the first frame, so the first fade of a race (a rival first passing the camera) allocates nothing.
    protected internal override void OnStart() => _renderers ??= FindRenderers();

    protected internal override void OnDisabled()
    {
        ViewRegistry.Of(World).Faders.Remove(this);
        InTheWay = false;
        Write(1f);
    }

    /// <summary>
    /// Whether any of the capsule could come within <paramref name="reachSq"/>'s root of <paramref name="point"/>
    /// (squared, the capsule's own size added here).
    /// </summary>
    internal bool Near(Vector3 point, float reachSq)
    {
        // From the axis's middle every point of the capsule lies within half its height plus its radius.
        float top = MathF.Max(Radius, Height - Radius);
        float reach = MathF.Sqrt(reachSq) + (top - Radius) * 0.5f + Radius;
        var mid = Transform.Position + new Vector3(0f, (Radius + top) * 0.5f, 0f);
        return Vector3.DistanceSquared(mid, point) <= reach * reach;
    }

    /// <summary>Distance from the segment to the capsule's axis less its radius: below 0 the segment passes through it.</summary>
    public float Clearance(Vector3 from, Vector3 to)
    {
        var bottom = Transform.Position + new Vector3(0f, Radius, 0f);
        var top = Transform.Position + new Vector3(0f, MathF.Max(Radius, Height - Radius), 0f);
        return SegmentDistance(from, to, bottom, top) - Radius;
    }

    internal void Advance(float dt)
    {
        float target = InTheWay ? FadedOpacity : 1f;
        float step = FadeTime > 0f ? dt / FadeTime * (1f - FadedOpacity) : 1f;
        float next = MathUtil.MoveTowards(_fade, target, step);
        if (next != _fade) Write(next);
    }

    private void Write(float fade)
    {
        _fade = fade;
        _renderers ??= FindRenderers();
        foreach (var r in _renderers) r.Fade = fade;
    }

    // Found once: a racer's parts (its bones and clothes) are made with it. Parts see-through already (a blob
    // shadow, dust) keep their own opacity.
    private Rendering.MeshRenderer[] FindRenderers() =>
        SceneObject.GetComponentsInChildren<Rendering.MeshRenderer>(includeInactive: true).Where(r => !r.Material.IsTransparent).ToArray();

    private static float SegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-9f && e <= 1e-9f) return r.Length();
        if (a <= 1e-9f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-9f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }
}

/// <summary>The blockers and faders of one world.</summary>
public sealed class ViewRegistry
{
    // Blockers never move, so they are bucketed once into a flat grid over the ground (x, z) by their bounding
    // spheres; a look tests only the few in the cells its segment covers, not every fence post of the track.
    private const float CellSize = 6f;
    private const int MaxCells = 1 << 16;
    private readonly List<ViewBlocker> _blockers = new();
    private bool _gridDirty = true;
    private float _minX, _minZ, _cell = CellSize;
    private int _columns, _rows;
    private int[] _cellStart = [];
    private int[] _cellItems = [];
    private int[] _seen = [];
    private int[] _counts = [];
    private int _stamp;

    public IReadOnlyList<ViewBlocker> Blockers => _blockers;
    public List<ViewFader> Faders { get; } = new();

    public static ViewRegistry Of(World world)
    {
        var r = world.Services.TryGet<ViewRegistry>();
        if (r is null)
        {
            r = new ViewRegistry();
            world.Services.Set(r);
        }
        return r;
    }

    internal void Add(ViewBlocker blocker)
    {
        _blockers.Add(blocker);
        _gridDirty = true;
    }

    internal void Remove(ViewBlocker blocker)
    {
        if (_blockers.Remove(blocker)) _gridDirty = true;
    }

    /// <summary>The first blocker the segment enters, as a fraction along it; null when it is clear.</summary>
    public float? FirstEntry(Vector3 from, Vector3 to, out ViewBlocker? hit)
    {
        hit = null;
        if (_blockers.Count == 0) return null;
        if (_gridDirty) BuildGrid();
        float? best = null;
        int c0 = Column(MathF.Min(from.X, to.X)), c1 = Column(MathF.Max(from.X, to.X));
        int r0 = Row(MathF.Min(from.Z, to.Z)), r1 = Row(MathF.Max(from.Z, to.Z));
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        for (int row = r0; row <= r1; row++)
        {
            for (int col = c0; col <= c1; col++)
            {
                int cell = row * _columns + col;
                for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    int i = _cellItems[k];
                    if (_seen[i] == _stamp) continue;
                    _seen[i] = _stamp;
                    var blocker = _blockers[i];
                    // The lowest fraction wins; on a tie the earlier blocker, as a plain walk over the list would.
                    if (blocker.Entry(from, to) is not { } t) continue;
                    if (best is { } b && (t > b || (t == b && IndexOf(hit!) < i))) continue;
                    best = t;
                    hit = blocker;
                }
            }
        }
        return best;
    }

    private int IndexOf(ViewBlocker blocker) => _blockers.IndexOf(blocker);

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _columns - 1);
    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _rows - 1);

    private void BuildGrid()
    {
        _gridDirty = false;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var b in _blockers)
        {
            var c = b.Centre;
            float r = b.Radius;
            minX = MathF.Min(minX, c.X - r);
            minZ = MathF.Min(minZ, c.Z - r);
            maxX = MathF.Max(maxX, c.X + r);
            maxZ = MathF.Max(maxZ, c.Z + r);
        }
        // A segment outside the grid lands in its edge cells: every blocker reaching past the edge is bucketed there.
        _minX = minX;
        _minZ = minZ;
        _cell = CellSize;
        while (Cells(maxX - minX) * (long)Cells(maxZ - minZ) > MaxCells) _cell *= 2f;
        _columns = Cells(maxX - minX);
        _rows = Cells(maxZ - minZ);
        // Rebuilt whenever a blocker comes or goes mid-race (a prop switched on): the arrays are kept and only grown.
        int length = _columns * _rows + 1;
        var counts = Room(ref _counts, length);
        Array.Clear(counts, 0, length);
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int i = 1; i < length; i++) counts[i] += counts[i - 1];
                Array.Copy(counts, Room(ref _cellStart, length), length);
                Room(ref _cellItems, counts[length - 1]);
            }
            for (int i = 0; i < _blockers.Count; i++)
            {
                var c = _blockers[i].Centre;
                float r = _blockers[i].Radius;
                int c0 = Column(c.X - r), c1 = Column(c.X + r), r0 = Row(c.Z - r), r1 = Row(c.Z + r);
                for (int row = r0; row <= r1; row++)
                    for (int col = c0; col <= c1; col++)
                    {
                        int cell = row * _columns + col;
                        if (pass == 0) counts[cell + 1]++;
                        else _cellItems[counts[cell]++] = i;
                    }
            }
        }
        Array.Clear(Room(ref _seen, _blockers.Count));
        _stamp = 0;
    }

    private static int[] Room(ref int[] array, int length)
    {
        if (array.Length < length) array = new int[Math.Max(length, array.Length * 2)];
        return array;
    }

    private int Cells(float span) => Math.Max(1, (int)MathF.Ceiling(span / _cell) + 1);
}

/// <summary>
/// Sits on the main camera after the camera brain and keeps the followed target in sight: when a wall or a prop
/// stands between the target's head and the camera, the camera is pulled in along that line to just short of it
/// (its turn is left as the brain set it, so nothing that reads the camera's heading sees a difference), and
/// whatever fades (a rival) in the line from the camera to the head is drawn see-through while it is there.
/// </summary>
[ExecutionOrder(10001)]
public sealed class KeepInView : Component
{
    private CameraBrain? _brain;
    private float _allowed = float.PositiveInfinity;

    /// <summary>The point kept in view, above the target's origin.</summary>
    public Vector3 HeadOffset { get; set; } = new(0f, 1.6f, 0f);

    /// <summary>A second point kept clear of faders, lower on the target: a rival in front of its body, not only its head.</summary>
    public Vector3 BodyOffset { get; set; } = new(0f, 0.8f, 0f);

    /// <summary>How far short of a blocker the camera stops, so its near plane stays out of it.</summary>
    public float Margin { get; set; } = 0.45f;

    /// <summary>A fader closer than this to the camera fades too: something right in front of the lens fills the view.</summary>
    public float NearFade { get; set; } = 2.2f;

    /// <summary>
    /// How far from the centre, as a share of the half width, the head may stand on screen; beyond, the camera slides
    /// sideways (never turns) to bring it back. 1 lets it reach the edge.
    /// </summary>
    public float SafeWidth { get; set; } = 0.7f;

    /// <summary>Seconds to ease back out once nothing blocks the line any more.</summary>
    public float ReleaseTime { get; set; } = 0.35f;

    /// <summary>The point kept in view this frame; null when the brain follows nothing.</summary>
    public Vector3? Head { get; private set; }

    /// <summary>The lower point kept clear of faders this frame.</summary>
    public Vector3? Body { get; private set; }

    /// <summary>Whether the camera stands pulled in this frame.</summary>
    public bool PulledIn { get; private set; }

    private Camera? _camera;

    protected internal override void OnCreated()
    {
        _brain = GetComponent<CameraBrain>();
        _camera = GetComponent<Camera>();
    }

    protected internal override void OnLateFrame()
    {
        _brain ??= GetComponent<CameraBrain>();
        var registry = ViewRegistry.Of(World);
        var target = _brain?.ActiveCamera?.Follow;
        if (target is null || target.SceneObject.IsDestroyed)
        {
            Head = null;
            Body = null;
            PulledIn = false;
            _allowed = float.PositiveInfinity;
            ClearFaders(registry, World.Clock.UnscaledDeltaTime);
            return;
        }
        var head = target.Position + HeadOffset;
        var camera = KeepInFrame(Transform.Position, head);
        var away = camera - head;
        float distance = away.Length();
        float dt = World.Clock.UnscaledDeltaTime;
        if (distance > 1e-4f)
        {
            float reach = distance;
            if (registry.FirstEntry(head, camera, out _) is { } t) reach = MathF.Max(0f, t * distance - Margin);
            // In at once, out gently: the view does not snap back and forth along a fence.
            if (reach < _allowed) _allowed = reach;
            else _allowed = ReleaseTime > 0f ? MathF.Min(reach, _allowed + (distance / ReleaseTime) * dt) : reach;
            PulledIn = _allowed < distance;
            if (PulledIn) camera = head + away * (_allowed / distance);
            else _allowed = float.PositiveInfinity;
            Transform.Position = camera;
        }
        Head = head;
        var body = target.Position + BodyOffset;
        Body = body;
        var faders = registry.Faders;
        float reach2 = MathF.Max(Vector3.Distance(camera, head), Vector3.Distance(camera, body)) + NearFade;
        float reachSq = reach2 * reach2;
        for (int i = 0; i < faders.Count; i++)
        {
            var f = faders[i];
            // Far from the camera's lines it cannot be in the way: skip the capsule tests and the family walk.
            f.InTheWay = f.IsActiveAndEnabled && f.Near(camera, reachSq)
                && (f.Clearance(camera, head) < 0f || f.Clearance(camera, body) < 0f || f.Clearance(camera, camera) < NearFade)
                && !Related(f.Transform, target);
            f.Advance(dt);
        }
    }

    /// <summary>
    /// The camera slid along its own right axis so the head stands within <see cref="SafeWidth"/> of the screen's
    /// centre (a narrow screen shows little to the sides); its turn stays as the brain set it.
    /// </summary>
    private Vector3 KeepInFrame(Vector3 camera, Vector3 head)
    {
        if (_camera is null || _camera.Orthographic || SafeWidth >= 1f) return camera;
        var rotation = Transform.Rotation;
        var forward = Vector3.Transform(MathUtil.Forward, rotation);
        var right = Vector3.Transform(MathUtil.Right, rotation);
        var toHead = head - camera;
        float depth = Vector3.Dot(toHead, forward);
        if (depth < 0.5f) return camera;
        float tanX = MathF.Tan(Math.Clamp(_camera.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad * 0.5f) * Screen.Aspect;
        float x = Vector3.Dot(toHead, right) / (depth * tanX);
        float limit = MathF.Max(0.05f, SafeWidth);
        if (MathF.Abs(x) <= limit) return camera;
        float slide = (x - MathF.Sign(x) * limit) * depth * tanX;
        return camera + right * slide;
    }

    private static bool Related(Transform a, Transform b)
    {
        for (var t = a; t is not null; t = t.Parent) if (ReferenceEquals(t, b)) return true;
        for (var t = b; t is not null; t = t.Parent) if (ReferenceEquals(t, a)) return true;
        return false;
    }

    private static void ClearFaders(ViewRegistry registry, float dt)
    {
        foreach (var f in registry.Faders)
        {
            f.InTheWay = false;
            f.Advance(dt);
        }
    }
}
