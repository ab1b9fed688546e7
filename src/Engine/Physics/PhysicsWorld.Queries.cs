using System.Numerics;
using Jitter2.Collision;

namespace WaypointRush.Engine.Physics;

// Ray casts and the pairs that must not collide.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private bool _rayHitsTriggers;
    private Func<Collider, bool>? _rayFilter;

    // Room for a race's rules (each thrower's bananas with it) made ahead, so a throw does not grow them.
    private readonly HashSet<long> _colliderIgnores = new(IgnoreRoom);
    private readonly HashSet<long> _bodyIgnores = new(IgnoreRoom);
    private readonly List<long> _ignoreScratch = new(IgnoreRoom);
    private const int IgnoreRoom = 128;
    private readonly Dictionary<long, (Rigidbody A, Rigidbody B, int Holds)> _jointIgnores = new();

    private bool HasIgnores => _colliderIgnores.Count > 0 || _bodyIgnores.Count > 0 || _jointIgnores.Count > 0;

    /// <summary>
    /// Casts a ray and reports the first collider it meets within <paramref name="maxDistance"/>. Triggers are
    /// skipped unless <paramref name="hitTriggers"/> is set; a collider the ray starts inside is not reported.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Sync();
        var dir = direction / length;
        _rayHitsTriggers = hitTriggers;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_sim.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, out _);

    /// <summary>
    /// Casts a ray that meets only the colliders, triggers included, that <paramref name="filter"/> accepts. Keep the
    /// filter in a field: a fresh lambda per call would allocate.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool> filter, out RaycastHit hit)
    {
        ArgumentNullException.ThrowIfNull(filter);
        _rayFilter = filter;
        try
        {
            return Raycast(origin, direction, maxDistance, out hit, hitTriggers: true);
        }
        finally
        {
            _rayFilter = null;
        }
    }

    private long _staticVersion;
    private long _solidStaticVersion;
    private readonly List<Rigidbody> _carriers = new(ColliderRoom);
    private bool _carriersDirty = true;

    /// <summary>
    /// Counts the changes of static colliders (one joining, leaving, being moved or reshaped, a fresh simulation).
    /// While it stays the same, a ray that can meet only static colliders meets what it met before.
    /// </summary>
    public long StaticVersion
    {
        get
        {
            Sync();
            return _staticVersion;
        }
    }

    /// <summary>
    /// Like <see cref="StaticVersion"/>, except that a static trigger moved about (a homing harpoon, moved every frame)
    /// does not count: while it stays the same, a ray that sees through moving triggers meets what it met before.
    /// Static colliders joining or leaving, solid ones moving or reshaped, and a fresh simulation count.
    /// </summary>
    public long SolidStaticVersion
    {
        get
        {
            Sync();
            return _solidStaticVersion;
        }
    }

    /// <summary>
    /// Whether a collider of a body (dynamic or kinematic) may reach into the box from <paramref name="min"/> to
    /// <paramref name="max"/>: its bounds overlap it. False means no ray within the box can meet a body.
    /// </summary>
    public bool AnyBodyColliderIn(Vector3 min, Vector3 max)
    {
        Sync();
        if (_carriersDirty)
        {
            // Most bodies carry no collider (animated ragdoll bones): keep the few that do.
            _carriers.Clear();
            foreach (var rb in _bodies)
                if (rb.Attached.Count > 0) _carriers.Add(rb);
            _carriersDirty = false;
        }
        foreach (var rb in _carriers)
        {
            var attached = rb.Attached;
            for (int i = 0; i < attached.Count; i++)
            {
                if (attached[i].Shape is not { } shape) continue;
                var box = shape.WorldBoundingBox;
                if (box.Min.X <= max.X && box.Max.X >= min.X && box.Min.Y <= max.Y && box.Max.Y >= min.Y && box.Min.Z <= max.Z && box.Max.Z >= min.Z)
                    return true;
            }
        }
        return false;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && (_rayFilter is { } filter ? filter(s.Owner) : _rayHitsTriggers || !s.IsTrigger);

    // A ray that starts inside a shape meets it at once with no normal.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0 || !result.Normal.IsZero();

    /// <summary>Stops (or resumes) collisions and trigger reports between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        if (a.Id == 0) a.Id = ++_nextColliderId;
        if (b.Id == 0) b.Id = ++_nextColliderId;
        long key = OrderedKey(a.Id, b.Id);
        if (ignore)
        {
            if (!_colliderIgnores.Add(key)) return;
            a.IgnoreRefs++;
            b.IgnoreRefs++;
            DropContact(a, b);
        }
        else if (_colliderIgnores.Remove(key))
        {
            a.IgnoreRefs--;
            b.IgnoreRefs--;
        }
    }

    /// <summary>Stops (or resumes) collisions and trigger reports between every collider of two bodies.</summary>
    public void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        if (a.Id == 0) a.Id = ++_nextBodyId;
        if (b.Id == 0) b.Id = ++_nextBodyId;
        long key = OrderedKey(a.Id, b.Id);
        if (ignore)
        {
            if (!_bodyIgnores.Add(key)) return;
            a.IgnoreRefs++;
            b.IgnoreRefs++;
            DropContacts(a, b);
        }
        else if (_bodyIgnores.Remove(key))
        {
            a.IgnoreRefs--;
            b.IgnoreRefs--;
        }
    }

    public bool IsIgnoringCollision(Collider a, Collider b) => IsIgnored(a, b);

    // A destroyed body's or collider's rules can never apply again (ids are not reused): dropped, so the races of a
    // session do not pile them up and grow the set mid-race.
    private void ForgetIgnores(HashSet<long> set, int id, int refs)
    {
        if (refs == 0 || id == 0) return;
        _ignoreScratch.Clear();
        foreach (var key in set)
            if ((int)(key >> 32) == id || (int)key == id) _ignoreScratch.Add(key);
        foreach (var key in _ignoreScratch) set.Remove(key);
        _ignoreScratch.Clear();
    }

    // Runs for every candidate pair of every step: the counters let pairs without any rule out at once.
    private bool IsIgnored(Collider a, Collider b)
    {
        if (a.IgnoreRefs > 0 && b.IgnoreRefs > 0 && _colliderIgnores.Contains(OrderedKey(a.Id, b.Id))) return true;
        var ha = a.Shape is not null ? a.Host : FindHost(a.SceneObject);
        var hb = b.Shape is not null ? b.Host : FindHost(b.SceneObject);
        if (ha is null || hb is null || ha == hb || ha.IgnoreRefs == 0 || hb.IgnoreRefs == 0) return false;
        long key = OrderedKey(ha.Id, hb.Id);
        return _bodyIgnores.Contains(key) || _jointIgnores.ContainsKey(key);
    }

    private long HoldJointIgnore(Rigidbody a, Rigidbody b)
    {
        long key = OrderedKey(a.Id, b.Id);
        if (_jointIgnores.TryGetValue(key, out var held)) _jointIgnores[key] = (held.A, held.B, held.Holds + 1);
        else
        {
            _jointIgnores[key] = (a, b, 1);
            a.IgnoreRefs++;
            b.IgnoreRefs++;
        }
        DropContacts(a, b);
        return key;
    }

    private void ReleaseJointIgnore(long key)
    {
        if (!_jointIgnores.TryGetValue(key, out var held)) return;
        if (held.Holds > 1)
        {
            _jointIgnores[key] = (held.A, held.B, held.Holds - 1);
            return;
        }
        _jointIgnores.Remove(key);
        held.A.IgnoreRefs--;
        held.B.IgnoreRefs--;
    }

    private void ClearJointIgnores()
    {
        foreach (var held in _jointIgnores.Values)
        {
            held.A.IgnoreRefs--;
            held.B.IgnoreRefs--;
        }
        _jointIgnores.Clear();
    }

    private static long OrderedKey(int a, int b) => a < b ? PairKey(a, b) : PairKey(b, a);

    private void DropContacts(Rigidbody a, Rigidbody b)
    {
        foreach (var ca in a.Attached)
            foreach (var cb in b.Attached)
                DropContact(ca, cb);
    }

    /// <summary>Ends a contact at once: the pair filter only keeps new contacts from forming.</summary>
    private void DropContact(Collider a, Collider b)
    {
        if (_disposed || a.Shape is not { } sa || b.Shape is not { } sb) return;
        if (_sim.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter)) _sim.Remove(arbiter);
        if (_sim.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter)) _sim.Remove(arbiter);
    }
}
