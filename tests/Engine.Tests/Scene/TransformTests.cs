/*
 * Checks the placement arithmetic of Transform, the Euler-angle helpers in MathUtil and the rules
 * for parenting. In the first class Obj places objects by local values, the tests read or write
 * world values, and Near and SameRotation compare them with expected results. The second class
 * guards the caching of world poses: it mixes random writes with reads and checks the poses
 * against ones computed from local values alone. Throughout, a parent's rotation multiplies on the
 * left of its child's.
 */
using System.Numerics;

namespace WaypointRush.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// Absorbs single-precision rounding for positions and directions of the sizes used here.
    /// </summary>
    private const float Eps = 1e-4f;
    private readonly World _world = new() { RethrowExceptions = true };

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Measures the distance between the two points, so one bound covers the three components
    /// together. A NaN fails too, because no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations and not by components, because q and -q describe
    /// the same rotation.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(MathUtil.QuaternionAngle(expected, actual) < degrees, $"rotations differ by {MathUtil.QuaternionAngle(expected, actual)}°");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The values are local. A root joins the world, where local and world values agree; a child is
    /// attached without keeping its world placement, since keeping it would rewrite the values just
    /// set.
    /// </summary>
    private SceneObject Obj(string name, Vector3 pos, Vector3 euler, Vector3 scale, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        if (parent is null) _world.Add(o);
        else o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    // Parent at (10,0,0) turned 90° about Y, scaled; child placed locally. Expected world positions worked by hand:
    // +90° about Y maps local +X to world -Z and local +Z to world +X.
    [Theory]
    [InlineData(2f, 2f, 2f, 1f, 0f, 0f, 10f, 0f, -2f)]
    [InlineData(2f, 2f, 2f, 0f, 0f, 1f, 12f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, 1f, 1f, 1f, 13f, 2f, -1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 4f, 0f, 10f, 2f, 0f)]
    public void AChildIsPlacedThroughItsRotatedScaledParent(float sx, float sy, float sz, float lx, float ly, float lz, float wx, float wy, float wz)
    {
        // The order is scale, turn, then shift. In the third row (1,1,1) scales to (1,2,3); the
        // turn sends X 1 to Z -1 and Z 3 to X 3, giving (3,2,-1); adding (10,0,0) gives (13,2,-1).
        var parent = Obj("parent", V(10, 0, 0), V(0, 90, 0), V(sx, sy, sz));
        var child = Obj("child", V(lx, ly, lz), V(0, 0, 0), V(1, 1, 1), parent);

        Near(V(wx, wy, wz), child.Transform.Position);
        // The inverse has to undo the steps in reverse: take away the position, turn back, then
        // divide by the scale.
        Near(V(lx, ly, lz), parent.Transform.InverseTransformPoint(V(wx, wy, wz)));
        // The child's own scale is 1, so its world scale is the parent's.
        Near(V(sx, sy, sz), child.Transform.LossyScale);
        // Writing the world position back gives the same local position.
        child.Transform.Position = V(wx, wy, wz);
        Near(V(lx, ly, lz), child.Transform.LocalPosition);
    }

    [Fact]
    public void WorldRotationComposesDownTheChainAndCanBeWritten()
    {
        var grand = Obj("grand", V(0, 0, 0), V(0, 90, 0), V(1, 1, 1));
        var parent = Obj("parent", V(0, 0, 5), V(30, 0, 0), V(2, 2, 2), grand);
        var child = Obj("child", V(0, 1, 0), V(0, 0, 45), V(1, 1, 1), parent);

        // The outermost rotation stands on the left, so the child's own turn acts first. The
        // parent's scale is the same on all axes and does not affect the result.
        var expected = MathUtil.Euler(0, 90, 0) * MathUtil.Euler(30, 0, 0) * MathUtil.Euler(0, 0, 45);
        SameRotation(expected, child.Transform.Rotation);

        var wanted = MathUtil.Euler(10, 20, 30);
        child.Transform.Rotation = wanted;
        SameRotation(wanted, child.Transform.Rotation);
        // Writing a world rotation stores a local one with the parent's rotation taken out; the
        // parent itself stays as it was.
        SameRotation(Quaternion.Inverse(parent.Transform.Rotation) * wanted, child.Transform.LocalRotation);
        // The world matrix agrees with the point transform.
        Near(child.Transform.TransformPoint(V(1, 2, 3)), Vector3.Transform(V(1, 2, 3), child.Transform.LocalToWorldMatrix));
    }

    // Each row: Euler angles, then the expected forward, up and right.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f, 0f, 1f, 0f, -1f, 0f, 0f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, -1f, 1f, 0f, 0f)]   // pitch up
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]    // pitch down
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f, -1f, 0f, 0f, 0f, 1f, 0f)]    // roll
    [InlineData(90f, 90f, 0f, 0f, -1f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]  // Z, then X, then Y
    public void DirectionsFollowTheRotation(float ex, float ey, float ez, float fx, float fy, float fz, float ux, float uy, float uz, float rx, float ry, float rz)
    {
        // In the last row the pitch acts first and sends forward to -Y and up to +Z; the yaw then
        // leaves forward alone and takes up to +X. The opposite order would give other axes.
        var o = Obj("o", Vector3.Zero, V(ex, ey, ez), Vector3.One);
        Near(V(fx, fy, fz), o.Transform.Forward);
        Near(V(ux, uy, uz), o.Transform.Up);
        Near(V(rx, ry, rz), o.Transform.Right);
    }

    // Target and up vector, then the expected forward and up. Looking along the up vector keeps right on world +X.
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(10f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(3f, 4f, 0f, 0f, 1f, 0f, 0.6f, 0.8f, 0f, -0.8f, 0.6f, 0f)]
    [InlineData(0f, 0f, 10f, 1f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 5f, 1f, 0f, 0f, 1f, 0f, 1f, 0f)]     // the up vector only leans the result
    [InlineData(0f, 10f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 0f, -1f)]    // straight up
    [InlineData(0f, -10f, 0f, 0f, 1f, 0f, 0f, -1f, 0f, 0f, 0f, 1f)]   // straight down
    public void LookAtPointsForwardAtTheTargetWithUpTowardTheUpVector(float tx, float ty, float tz, float upx, float upy, float upz, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // The start is turned on all three axes, which shows that LookAt replaces the old rotation
        // and does not add to it.
        var o = Obj("o", Vector3.Zero, V(20, 30, 40), Vector3.One);
        o.Transform.LookAt(V(tx, ty, tz), V(upx, upy, upz));
        Near(V(fx, fy, fz), o.Transform.Forward);
        // In the third row forward is (3,4,0) / 5 = (0.6,0.8,0). Taking the forward part out of
        // the up vector (0,1,0) leaves (-0.48,0.36,0), which has length 0.6 and normalizes to
        // (-0.8,0.6,0).
        Near(V(ux, uy, uz), o.Transform.Up);
        // Ties the three axes together: right is up cross forward, as (0,1,0) cross (0,0,1) is
        // (1,0,0). A mirrored result would fail here.
        Near(Vector3.Cross(o.Transform.Up, o.Transform.Forward), o.Transform.Right);
    }

    [Fact]
    public void LookAtUnderATurnedParentAimsInWorldSpace()
    {
        // Shifted, turned on two axes and unevenly scaled, so a direction worked out in the
        // parent's space would miss the target.
        var parent = Obj("parent", V(5, 0, 0), V(0, 90, 30), V(2, 1, 1));
        var child = Obj("child", V(1, 0, 0), V(0, 0, 0), Vector3.One, parent);
        var target = V(-4, 7, 2);
        child.Transform.LookAt(target);
        Near(Vector3.Normalize(target - child.Transform.Position), child.Transform.Forward);

        var before = child.Transform.Rotation;
        // A target at the object's own position gives no direction to aim in, so the rotation must
        // stay exactly as it was, without tolerance.
        child.Transform.LookAt(child.Transform.Position);
        Assert.Equal(before, child.Transform.Rotation);
    }

    // Start turned 90° about Y (forward = +X, right = -Z); then turn 90° about X of the object or of the world.
    [Theory]
    [InlineData(Space.Self, 0f, -1f, 0f, 1f, 0f, 0f)]   // pitches about its own right: forward goes down, up turns to +X
    [InlineData(Space.World, 1f, 0f, 0f, 0f, 0f, 1f)]   // turns about world X: forward stays +X, up turns to +Z
    public void RotateTurnsAboutTheObjectsAxesOrTheWorlds(Space space, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // The parent is not turned yet, so the first results are the same as for a root.
        var parent = Obj("parent", Vector3.Zero, Vector3.Zero, Vector3.One);
        var o = Obj("o", Vector3.Zero, V(0, 90, 0), Vector3.One, parent);
        o.Transform.Rotate(90, 0, 0, space);
        Near(V(fx, fy, fz), o.Transform.Forward);
        Near(V(ux, uy, uz), o.Transform.Up);

        // The same under a turned parent: world-space turns ignore it, self turns carry it.
        parent.Transform.LocalEulerAngles = V(0, 0, 90);
        // Read after the parent has turned, so it is the object's world rotation under the new
        // parent pose.
        var before = o.Transform.Rotation;
        o.Transform.Rotate(0, 45, 0, space);
        // A turn multiplied on the left acts about the world's axes, one on the right about the
        // object's own.
        var expected = space == Space.World ? MathUtil.Euler(0, 45, 0) * before : before * MathUtil.Euler(0, 45, 0);
        SameRotation(expected, o.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-30f, 200f, 10f)]
    [InlineData(350f, 359.9f, 0.1f)]
    [InlineData(89.9f, 10f, 20f)]
    [InlineData(90f, 30f, 0f)]     // gimbal lock: yaw and roll share an axis
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 10f, 20f)]
    [InlineData(270f, 0f, 0f)]
    [InlineData(180f, 0f, 0f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(45f, -45f, 720f)]
    [InlineData(-89.99f, 123f, -77f)]
    public void EulerAnglesComeBackInZeroTo360AndRebuildTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        // Compares the rebuilt rotation and not the angles, since different triples can describe
        // one rotation. At a pitch of 90 only a combination of yaw and roll is fixed, so the input
        // angles need not come back.
        SameRotation(q, MathUtil.Euler(e), 0.01f);

        // Repeats the round trip through the transform's own setter and getter.
        var o = Obj("o", Vector3.Zero, V(x, y, z), Vector3.One);
        SameRotation(q, MathUtil.Euler(o.Transform.EulerAngles), 0.01f);
    }

    /// <summary>
    /// For a turn of 0.01 degrees the cosine of the half angle differs from 1 by about 4e-9, which
    /// a float cannot hold, so an arc cosine of the dot product would give 0. The tolerance of 3e-4
    /// is below the smallest turn, 0.001, so a result of 0 fails. A turn of 270 counts as 90, the
    /// shorter way round.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f, 0.01f)]
    [InlineData(0f, 0.001f, 0.001f)]
    [InlineData(10f, 100f, 90f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 270f, 90f)]
    [InlineData(0f, 360f, 0f)]
    public void TheAngleBetweenRotationsIsExactEvenForTinyTurns(float fromYaw, float toYaw, float degrees) =>
        Assert.Equal(degrees, MathUtil.QuaternionAngle(MathUtil.Euler(0, fromYaw, 0), MathUtil.Euler(0, toYaw, 0)), 3e-4f);

    [Fact]
    public void ReparentingKeepsTheWorldPlacementWhenAsked()
    {
        var parent = Obj("parent", V(1, 2, 3), V(0, 90, 0), V(2, 2, 2));
        var child = Obj("child", V(5, 0, 0), V(0, 30, 0), V(4, 4, 4));

        // To keep world scale 4 under a parent of scale 2, the child's local scale has to become
        // 2; position and rotation are converted in the same way.
        child.SetParent(parent, worldPositionStays: true);
        Near(V(5, 0, 0), child.Transform.Position);
        SameRotation(MathUtil.Euler(0, 30, 0), child.Transform.Rotation);
        Near(V(4, 4, 4), child.Transform.LossyScale);
        Assert.Same(parent, child.Parent);
        // The roots list holds top-level objects only, so the child leaves it here and has to
        // return once it is detached below.
        Assert.DoesNotContain(child, _world.Roots);

        child.SetParent(null, worldPositionStays: true);
        Near(V(5, 0, 0), child.Transform.Position);
        SameRotation(MathUtil.Euler(0, 30, 0), child.Transform.Rotation);
        // Without a parent, local and world values are the same, so the full 4 must be back in the
        // local scale.
        Near(V(4, 4, 4), child.Transform.LocalScale);
        Assert.Contains(child, _world.Roots);
    }

    [Fact]
    public void ReparentingWithoutKeepingTheWorldPlacementKeepsTheLocalValues()
    {
        var parent = Obj("parent", V(1, 2, 3), V(0, 90, 0), V(2, 2, 2));
        var child = Obj("child", V(5, 0, 0), V(0, 30, 0), V(1, 1, 1));

        child.SetParent(parent, worldPositionStays: false);

        Near(V(5, 0, 0), child.Transform.LocalPosition);
        // The local (5,0,0) doubles to 10 along X, the parent's turn sends that to -Z, and the
        // parent's position is added.
        Near(V(1, 2, 3) + V(0, 0, -10), child.Transform.Position);
        // Both turns are about Y, so they add up: 90 + 30 = 120.
        SameRotation(MathUtil.Euler(0, 120, 0), child.Transform.Rotation);
        Near(V(2, 2, 2), child.Transform.LossyScale);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        var a = Obj("a", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Obj("b", Vector3.Zero, Vector3.Zero, Vector3.One, a);
        // Here b already lies below a, so the call would close a loop that walks up or down the
        // tree could never leave. The refusal must leave the existing link in place.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
    }

    [Theory]
    [InlineData("destroyed parent")]
    [InlineData("parent in no world")]
    [InlineData("parent in another world")]
    [InlineData("destroyed child")]
    public void ALiveObjectIsNotParentedWhereTheSceneCannotReachIt(string what)
    {
        using var other = new World { RethrowExceptions = true };
        var child = Obj("child", V(1, 0, 0), Vector3.Zero, Vector3.One);
        // Starts in no world, which is already the second case; that is why the switch has no
        // branch for it.
        var parent = new SceneObject("parent");
        switch (what)
        {
            case "destroyed parent": _world.Add(parent); _world.DestroyNow(parent); break;
            case "parent in another world": other.Add(parent); break;
            // The parent is live in the same world here, so only the destroyed child can be the
            // reason for the refusal.
            case "destroyed child": _world.Add(parent); _world.DestroyNow(child); break;
        }

        Assert.Throws<InvalidOperationException>(() => child.SetParent(parent));

        // The refused call must leave nothing half done: no parent set, no child listed, and a
        // live child still reachable from its world.
        Assert.Null(child.Parent);
        Assert.Empty(parent.Children);
        if (!child.IsDestroyed) Assert.Same(child, _world.Find("child"));
    }

    [Fact]
    public void ADetachedObjectCanBeParentedUnderALiveOneAndJoinsItsWorld()
    {
        var parent = Obj("parent", V(1, 0, 0), Vector3.Zero, Vector3.One);
        // Never added to a world itself; it takes over the parent's when it is attached.
        var child = new SceneObject("child");
        child.SetParent(parent, worldPositionStays: false);
        Assert.Same(_world, child.World);
        Assert.Same(child, _world.Find("child"));
    }

    [Fact]
    public void ACopyPlacedUnderAParentLandsAtTheWorldPositionGiven()
    {
        var parent = Obj("parent", V(10, 0, 0), V(0, 90, 0), V(2, 2, 2));
        var template = new Template("t", () => new SceneObject("copy"));
        // The pose given is in world space, so it has to be converted for the parent. World
        // (0,0,5) lies (-10,0,5) from the parent, which is (-2.5,0,-5) in its turned and doubled
        // space.
        var copy = _world.Instantiate(template, V(0, 0, 5), MathUtil.Euler(0, 45, 0), parent);
        Assert.Same(parent, copy.Parent);
        Near(V(0, 0, 5), copy.Transform.Position);
        SameRotation(MathUtil.Euler(0, 45, 0), copy.Transform.Rotation);
    }
}

/// <summary>World poses are cached; after any mix of writes and reads they must equal the poses derived afresh.</summary>
public sealed class CachedWorldPoseTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };

    public void Dispose() => _world.Dispose();

    // Derived from the local values alone, up the whole chain.
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Derived(Transform t)
    {
        // At a root the local values are the world values, which ends the recursion.
        if (t.Parent is not { } p) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var (pp, pr, ps) = Derived(p);
        // The parent's scale is applied first, then its rotation, then its position. Scales
        // multiply axis by axis. The results are compared exactly, so even an equivalent rewrite
        // with another order of operations could differ in the last bits and fail.
        return (pp + Vector3.Transform(t.LocalPosition * ps, pr), Quaternion.Normalize(pr * t.LocalRotation), ps * t.LocalScale);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void A_deep_hierarchy_keeps_the_derived_poses_through_moves_turns_and_new_parents(int seed)
    {
        // A fixed seed repeats the same sequence of operations on each run, so a failure can be
        // reproduced.
        var random = new Random(seed);
        // Gives a value between -range and +range.
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        var nodes = new List<SceneObject>();
        // A chain twelve deep with side branches, so a write high up has many stale descendants.
        for (int i = 0; i < 24; i++)
        {
            var o = new SceneObject($"n{i}");
            o.Transform.LocalPosition = new Vector3(R(2), R(2), R(2));
            o.Transform.LocalEulerAngles = new Vector3(R(180), R(180), R(180));
            // Factors stay between 0.5 and 1.5. A zero scale would leave no way to turn a world
            // position back into a local one.
            o.Transform.LocalScale = new Vector3(1 + R(0.5f), 1 + R(0.5f), 1 + R(0.5f));
            // Nodes 1 to 11 each hang from the one before, which forms the chain; nodes 12 to 23
            // each hang from a random earlier node.
            if (i == 0) _world.Add(o);
            else o.SetParent(nodes[i < 12 ? i - 1 : random.Next(i)], worldPositionStays: false);
            nodes.Add(o);
        }

        // Each round makes one random change and then checks three random poses, so a pose left
        // stale shows up near the change that caused it.
        for (int round = 0; round < 300; round++)
        {
            var o = nodes[random.Next(nodes.Count)];
            switch (random.Next(6))
            {
                case 0: o.Transform.LocalPosition += new Vector3(R(1), R(1), R(1)); break;
                case 1: o.Transform.Rotate(R(45), R(45), R(45)); break;
                case 2: o.Transform.Position = new Vector3(R(5), R(5), R(5)); break;
                // These angles are in radians, unlike the degrees used above, so 3 is close to
                // half a turn.
                case 3: o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(3), R(3), R(3)); break;
                case 4:
                {
                    // A new parent that is not below the object, keeping or not keeping its world pose.
                    var candidate = nodes[random.Next(nodes.Count)];
                    bool below = false;
                    // Walks from the candidate up to its root. The walk starts at the candidate
                    // itself, so picking the object as its own parent is ruled out as well; such a
                    // round changes nothing.
                    for (var p = candidate; p is not null; p = p.Parent) below |= p == o;
                    if (!below) o.SetParent(candidate, worldPositionStays: random.Next(2) == 0);
                    break;
                }
                default: o.Transform.LocalScale = new Vector3(1 + R(0.5f), 1 + R(0.5f), 1 + R(0.5f)); break;
            }
            // Read a few poses between writes so some are cached when their ancestors change next.
            for (int k = 0; k < 3; k++)
            {
                var t = nodes[random.Next(nodes.Count)].Transform;
                AssertDerived(t, round);
            }
        }
        // Covers the nodes that the random reads missed; -1 in a failure message means this final
        // pass.
        foreach (var n in nodes) AssertDerived(n.Transform, -1);
    }

    /// <summary>
    /// Uses exact equality, not a tolerance, so a cached pose has to match the derived one in every
    /// component, including the sign of the quaternion.
    /// </summary>
    private static void AssertDerived(Transform t, int round)
    {
        var (p, r, s) = Derived(t);
        Assert.True(p == t.Position, $"{t.SceneObject.Name} position after round {round}: {t.Position}, derived {p}");
        Assert.True(r == t.Rotation, $"{t.SceneObject.Name} rotation after round {round}: {t.Rotation}, derived {r}");
        Assert.True(s == t.LossyScale, $"{t.SceneObject.Name} scale after round {round}: {t.LossyScale}, derived {s}");
    }

    [Fact]
    public void A_destroyed_childs_pose_no_longer_follows_its_old_parent()
    {
        var parent = _world.Add(new SceneObject("parent"));
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var child = new SceneObject("child");
        child.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Reading the position here (5 + 1 = 6) lets it be cached while the parent still counts.
        Assert.Equal(new Vector3(6, 0, 0), child.Transform.Position);
        _world.Destroy(child);
        // Destroy only marks the child; the removal happens when a frame ends, so one has to run.
        _world.RunFrame(0.1f);
        // With no parent left, the world position is the local one. A result of 6 would mean that
        // the old cached pose was still in use.
        Assert.Equal(new Vector3(1, 0, 0), child.Transform.Position);
    }
}
