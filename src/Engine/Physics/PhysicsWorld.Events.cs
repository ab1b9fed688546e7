using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace WaypointRush.Engine.Physics;

// Trigger and contact bookkeeping. Each step yields the sorted set of overlapping trigger pairs and of
// touching pairs; comparing it with the previous step's set gives enter, stay and exit. Pairs are keyed by
// the colliders' registration ids, so the order of callbacks is the same in every run.
public sealed partial class PhysicsWorld
{
    private struct PairRecord
    {
        public long Key;
        public Collider A, B;
        public Rigidbody? HostA, HostB;
        public Vector3 Point;
        /// <summary>From A toward B.</summary>
        public Vector3 Normal;
        /// <summary>Steps a contact has been missing while both colliders stayed in the simulation.</summary>
        public int Missing;
    }

    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, ContactEnter, ContactExit }

    private struct PendingEvent
    {
        public EventKind Kind;
        public PairRecord Pair;
    }

    /// <summary>
    /// Insertion sort by key: the lists arrive nearly sorted step after step, and unlike the framework's sort
    /// with a comparer it allocates nothing.
    /// </summary>
    private static void SortByKey(List<PairRecord> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Key > x.Key) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    // Room for a race's worth of pairs up front: six ragdolls falling together end and begin a few hundred
    // contacts in one step, and lists grown to each new most mid-race were most of what a fall allocated.
    private const int PairRoom = 256;
    private List<PairRecord> _triggerPairs = new(PairRoom);
    private List<PairRecord> _triggerNext = new(PairRoom);
    private readonly List<PairRecord> _stepTriggers = new(PairRoom);
    private List<PairRecord> _contactPairs = new(PairRoom);
    private List<PairRecord> _contactNext = new(PairRoom);
    private List<PairRecord> _contactMerged = new(PairRoom);
    private readonly List<PendingEvent> _events = new(2 * PairRoom);
    private readonly List<IDynamicTreeProxy> _queryHits = new(64);

    private static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    private void RecordTrigger(Collider a, Collider b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        _stepTriggers.Add(new PairRecord { Key = PairKey(a.Id, b.Id), A = a, B = b, HostA = a.Host, HostB = b.Host });
    }

    /// <summary>Whether the simulation's own pair test runs for this collider: only active dynamic bodies are tested.</summary>
    private static bool SimulationTests(Collider c) =>
        c.Host?.Body is { MotionType: MotionType.Dynamic, IsActive: true };

    private static bool IsTriggerShape(RigidBodyShape? s) => s is IColliderShape { IsTrigger: true };

    /// <summary>
    /// The simulation never pairs a kinematic body with a static or kinematic one, nor tests bodies that sleep.
    /// Those overlaps are tested here, on the poses the simulation's own test uses (the start of the step).
    /// </summary>
    private void DetectUntestedTriggerPairs()
    {
        _stepTriggers.Clear();
        foreach (var p in _triggerPairs)
        {
            if (SimulationTests(p.A) || SimulationTests(p.B)) continue;
            if (!IsTriggerShape(p.A.Shape) && !IsTriggerShape(p.B.Shape)) continue;
            if (Overlap(p.A, p.B)) RecordTrigger(p.A, p.B);
        }
        foreach (var rb in _bodies)
        {
            if (!rb.IsKinematic) continue;
            foreach (var c in rb.Attached) QueryUntested(c);
        }
        foreach (var c in _movedStatics)
        {
            c.MovedThisStep = false;
            if (c.Shape is not null && c.Host is null) QueryUntested(c);
        }
        _movedStatics.Clear();
    }

    private void QueryUntested(Collider c)
    {
        if (c.Shape is not { } shape) return;
        bool selfTrigger = IsTriggerShape(shape);
        var box = shape.WorldBoundingBox;
        _queryHits.Clear();
        _sim.DynamicTree.Query(_queryHits, in box);
        foreach (var proxy in _queryHits)
        {
            if (proxy is not IColliderShape other) continue;
            var o = other.Owner;
            if (o == c || (!selfTrigger && !other.IsTrigger)) continue;
            if (c.Host is not null && c.Host == o.Host) continue;
            if (c.Host is null && o.Host is null) continue; // static against static never meets
            if (SimulationTests(o)) continue;
            if (Overlap(c, o)) RecordTrigger(c, o);
        }
        _queryHits.Clear();
    }

    private bool Overlap(Collider a, Collider b)
    {
        if (a.Shape is not { } sa || b.Shape is not { } sb) return false;
        if (HasIgnores && IsIgnored(a, b)) return false;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba is null || bb is null || ba == bb) return false;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    private void CollectEvents()
    {
        // Triggers: this step's pairs, sorted and without repeats.
        SortByKey(_stepTriggers);
        _triggerNext.Clear();
        foreach (var p in _stepTriggers)
            if (_triggerNext.Count == 0 || _triggerNext[^1].Key != p.Key) _triggerNext.Add(p);
        _stepTriggers.Clear();
        MergeTriggers(_triggerPairs, _triggerNext);
        (_triggerPairs, _triggerNext) = (_triggerNext, _triggerPairs);
        _triggerNext.Clear();

        // Contacts: every touching pair the simulation keeps, asleep or awake.
        _contactNext.Clear();
        foreach (ref var cd in _sim.RawData.Contacts)
        {
            // Low four bits: points valid now; high four: points the solver used this step. A sliding contact
            // often breaks right after the solve and is found again in the next step, so either counts as touching.
            uint mask = cd.UsageMask;
            uint used = (mask | (mask >> 4)) & ContactData.MaskContactAll;
            if (used == 0) continue;
            if (!_byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !_byShapeId.TryGetValue(cd.Key.Key2, out var c2)) continue;
            ref var contact = ref cd.Contact0;
            if ((used & ContactData.MaskContact0) == 0)
            {
                if ((used & ContactData.MaskContact1) != 0) contact = ref cd.Contact1;
                else if ((used & ContactData.MaskContact2) != 0) contact = ref cd.Contact2;
                else contact = ref cd.Contact3;
            }
            var point = (cd.Body1.Data.Position + contact.RelativePosition1).ToNumerics();
            var normal = contact.Normal.ToNumerics(); // from the first shape toward the second
            if (c1.Id > c2.Id) { (c1, c2) = (c2, c1); normal = -normal; }
            _contactNext.Add(new PairRecord
            {
                Key = PairKey(c1.Id, c2.Id), A = c1, B = c2, HostA = c1.Host, HostB = c2.Host, Point = point, Normal = normal,
            });
        }
        SortByKey(_contactNext);
        MergeContacts();
        MatchRoom(_contactPairs, _contactNext, _contactMerged);
        MatchRoom(_triggerPairs, _triggerNext, _triggerNext);
    }

    /// <summary>
    /// The lists trade places step after step: one that grew to a new most of pairs (ragdolls lying in a heap)
    /// gives the others the same room at once, so the next swaps do not grow them one after another, step after
    /// step, fall after fall.
    /// </summary>
    private static void MatchRoom(List<PairRecord> a, List<PairRecord> b, List<PairRecord> c)
    {
        int room = Math.Max(a.Capacity, Math.Max(b.Capacity, c.Capacity));
        if (a.Capacity < room) a.Capacity = room;
        if (b.Capacity < room) b.Capacity = room;
        if (c.Capacity < room) c.Capacity = room;
    }

    /// <summary>
    /// Like <see cref="MergeTriggers"/>, except that a sliding contact the simulation drops for a single step and finds
    /// again is not an exit. A contact whose collider left the simulation ends at once.
    /// </summary>
    private void MergeContacts()
    {
        var before = _contactPairs;
        var now = _contactNext;
        var merged = _contactMerged;
        merged.Clear();
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j >= now.Count || (i < before.Count && before[i].Key < now[j].Key))
            {
                var gone = before[i++];
                if (gone.Missing == 0 && gone.A.Shape is not null && gone.B.Shape is not null)
                {
                    gone.Missing = 1;
                    merged.Add(gone);
                }
                else _events.Add(new PendingEvent { Kind = EventKind.ContactExit, Pair = gone });
            }
            else if (i >= before.Count || now[j].Key < before[i].Key)
            {
                _events.Add(new PendingEvent { Kind = EventKind.ContactEnter, Pair = now[j] });
                merged.Add(now[j++]);
            }
            else
            {
                merged.Add(now[j]);
                i++;
                j++;
            }
        }
        before.Clear();
        now.Clear();
        _contactPairs = merged;
        _contactMerged = before;
    }

    private void MergeTriggers(List<PairRecord> before, List<PairRecord> now)
    {
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j >= now.Count || (i < before.Count && before[i].Key < now[j].Key))
            {
                _events.Add(new PendingEvent { Kind = EventKind.TriggerExit, Pair = before[i++] });
            }
            else if (i >= before.Count || now[j].Key < before[i].Key)
            {
                _events.Add(new PendingEvent { Kind = EventKind.TriggerEnter, Pair = now[j++] });
            }
            else
            {
                _events.Add(new PendingEvent { Kind = EventKind.TriggerStay, Pair = now[j] });
                i++;
                j++;
            }
        }
    }

    private void DispatchEvents()
    {
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                ref readonly var p = ref e.Pair;
                Deliver(e.Kind, p.A, p.HostA, p.B, p.Point, -p.Normal);
                Deliver(e.Kind, p.B, p.HostB, p.A, p.Point, p.Normal);
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    /// <summary>Calls the receiving components on the collider's object and, if different, on its body's object.</summary>
    private void Deliver(EventKind kind, Collider self, Rigidbody? host, Collider other, Vector3 point, Vector3 normalTowardSelf)
    {
        DeliverTo(self.SceneObject, kind, self, other, point, normalTowardSelf);
        if (host is not null && host.SceneObject != self.SceneObject)
            DeliverTo(host.SceneObject, kind, self, other, point, normalTowardSelf);
    }

    private void DeliverTo(SceneObject obj, EventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        if (!obj.IsLive || !obj.ActiveInHierarchy) return;
        var phase = kind <= EventKind.TriggerExit ? Phases.Triggers : Phases.Contacts;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.EnabledCallbackDone || c.Destroyed || !c.TypeInfo.Has(phase)) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                    case EventKind.ContactEnter: c.OnContactEnter(new Contact(self, other, point, normal)); break;
                    case EventKind.ContactExit: c.OnContactExit(new Contact(self, other, point, normal)); break;
                }
            }
            catch (Exception e) when (!_world.RethrowExceptions)
            {
                _world.ReportException(e, c);
            }
        }
    }

    private void ClearEventState()
    {
        _triggerPairs.Clear();
        _triggerNext.Clear();
        _stepTriggers.Clear();
        _contactPairs.Clear();
        _contactNext.Clear();
        _contactMerged.Clear();
        _events.Clear();
    }

    /// <summary>Trigger pairs become records instead of contacts; other pairs go to the library's own filter.</summary>
    private sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public INarrowPhaseFilter? Inner;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.IsTrigger || b.IsTrigger))
            {
                // A negative depth is a predicted contact, not an overlap.
                if (penetration >= 0) owner.RecordTrigger(a.Owner, b.Owner);
                return false;
            }
            return Inner is null || Inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    /// <summary>
    /// Ignored pairs go no further. Trigger pairs are settled here with a plain overlap test: the simulation's own
    /// test would compute a contact (the full penetration solver for a racer deep inside a gate) only to throw it away.
    /// </summary>
    private sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            if (owner.HasIgnores && owner.IsIgnored(a.Owner, b.Owner)) return false;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            var sa = (RigidBodyShape)proxyA;
            var sb = (RigidBodyShape)proxyB;
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            // The pairs the simulation would have tested: one side awake, one side dynamic.
            if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
            if (NarrowPhase.Overlap(in sa, in sb, in da.Orientation, in db.Orientation, in da.Position, in db.Position))
                owner.RecordTrigger(a.Owner, b.Owner);
            return false;
        }
    }
}
