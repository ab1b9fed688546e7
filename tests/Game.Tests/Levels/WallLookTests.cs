/*
 * Loads each level file that ships with the build, instantiates its template in a world and
 * compares the drawn wall boxes with the geometry built from the same definition. Both tests look
 * from above: Footprints flattens boxes into convex outlines through Hull, Inside probes points
 * for gaps, and Clip with Area measures what two pieces share. Inside and Clip rely on the
 * counter-clockwise order that Hull produces. Pieces are found by name, so the numbering matters:
 * the left side starts at 0, the right side at the segment count, the end walls at twice that
 * count.
 */
using System.Numerics;
using Levels;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Game.Tests.Levels;

/// <summary>The drawn walls at the bends of the shipped tracks: the pieces of a side meet without crossing and leave no gap.</summary>
public sealed class WallLookTests
{
    private static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, "content", "Levels");

    public static TheoryData<string> ShippedLevelFiles()
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order, so an ordinal sort keeps the cases in the same
        // order on every machine.
        foreach (var f in Directory.GetFiles(ShippedLevels, "*.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>Drawn area two neighbouring pieces may share, in square units: rounding, and thin rails meeting at their mitre.</summary>
    private const float Tolerance = 0.01f;

    [Theory]
    [MemberData(nameof(ShippedLevelFiles))]
    public void Neighbouring_wall_pieces_meet_at_a_bend_without_overlapping_and_the_corner_is_closed(string file)
    {
        var definition = LevelLoader.LoadFile(Path.Combine(ShippedLevels, file), "Levels/" + file);
        var geometry = TrackGeometry.Build(definition);
        using var world = new World { RethrowExceptions = true };
        var root = world.Instantiate(LevelTemplates.ToTemplate(definition));
        var look = root.FindChild(SceneryBuilder.SceneryName)!.FindChild(TrackLook.WallsName)!;
        var path = geometry.Path;
        int segments = path.SegmentCount;
        float t = definition.WallThickness;
        int bends = 0;
        // A fence is only its posts and rails down the middle of the wall; the other styles fill it.
        float[] offsets = definition.Scenery.WallStyleOrTheme == WallStyle.Fence ? [0.5f] : [0.1f, 0.5f, 0.9f];

        // The sign turns the track's right-hand vector away from the road on either side; the last
        // value is the number of that side's first piece.
        foreach (var (edge, outward, side, first) in new[] { (geometry.LeftEdge, -1f, "L", 0), (geometry.RightEdge, 1f, "R", segments) })
        {
            // Point p joins segments p - 1 and p, so the two ends of the path have no bend to
            // check.
            for (int p = 1; p < segments; p++)
            {
                var before = path.Direction(p - 1);
                var after = path.Direction(p);
                // Near-straight joints are skipped: a turn of 3 degrees has a dot product of
                // 0.9986, above cos 5° = 0.9962, while 10 degrees gives 0.985 and is checked.
                if (Vector3.Dot(before, after) > MathF.Cos(5f * MathF.PI / 180f)) continue;
                bends++;
                var a = Footprints(look.FindChild($"Wall {first + p - 1}", recursive: false)!);
                var b = Footprints(look.FindChild($"Wall {first + p}", recursive: false)!);
                // Every box of one piece is measured against every box of the other, so a fence's
                // separate posts and rails all count towards the total.
                float shared = a.Sum(x => b.Sum(y => Area(Clip(x, y))));
                Assert.True(shared <= Tolerance, $"{file}: the {side} wall's pieces at point {p} overlap by {shared:0.000} square units");

                // Along the bisector of the bend, across the whole wall, and just to either side of it: something is drawn.
                var corner = look.FindChild($"Corner {side}{p}", recursive: false);
                // A corner piece is optional; without one the two wall pieces must cover the bend
                // themselves.
                var all = a.Concat(b).Concat(corner is null ? [] : Footprints(corner)).ToList();
                var na = TrackPath.RightOf(before) * outward;
                var mitre = Vector3.Normalize(na + TrackPath.RightOf(after) * outward);
                var along = Vector3.Normalize(before + after);
                foreach (float u in offsets)
                    foreach (float aside in new[] { -0.05f, 0f, 0.05f })
                    {
                        // Dividing by the cosine stretches the step along the mitre so that it
                        // ends u * t out, measured square to either edge. At a right-angle bend
                        // the cosine is 0.707, so 0.5 out needs a step of 0.707.
                        var at = edge[p] + mitre * (u * t / Vector3.Dot(mitre, na)) + along * aside;
                        var point = new Vector2(at.X, at.Z);
                        Assert.True(all.Any(f => Inside(f, point)), $"{file}: a gap in the {side} wall at point {p}, {u * t:0.00} out from the road");
                    }
            }
        }
        // Keeps the test from passing with nothing checked. Each bend point counts once per side,
        // so more than 3 means at least two bend points.
        Assert.True(bends > 3, $"{file}: only {bends} bends");
    }

    [Theory]
    [MemberData(nameof(ShippedLevelFiles))]
    public void The_walls_behind_the_start_and_past_the_run_out_are_drawn_across_the_whole_track(string file)
    {
        var definition = LevelLoader.LoadFile(Path.Combine(ShippedLevels, file), "Levels/" + file);
        var geometry = TrackGeometry.Build(definition);
        using var world = new World { RethrowExceptions = true };
        var root = world.Instantiate(LevelTemplates.ToTemplate(definition));
        var look = root.FindChild(SceneryBuilder.SceneryName)!.FindChild(TrackLook.WallsName)!;
        int first = 2 * geometry.Path.SegmentCount;
        for (int k = 0; k < geometry.EndWalls.Count; k++)
        {
            var wall = geometry.EndWalls[k];
            var drawn = Footprints(look.FindChild($"Wall {first + k}", recursive: false)!);
            // Across the track along the wall's middle line, from one side wall to the other.
            var right = TrackPath.RightOf(TrackPath.DirectionOfYaw(wall.YawDegrees));
            var across = new Vector2(right.X, right.Z);
            var centre = new Vector2(wall.Center.X, wall.Center.Z);
            // Fractions of the track width from its middle; the outer two stop a twentieth of the
            // width short of the track's edges.
            foreach (float u in new[] { -0.45f, -0.25f, 0f, 0.25f, 0.45f })
            {
                var point = centre + across * (u * definition.TrackWidth);
                Assert.True(drawn.Any(f => Inside(f, point)), $"{file}: end wall {k} is not drawn {u * definition.TrackWidth:0.0} units from the track's middle");
            }
        }
    }

    /// <summary>Where each box drawn under the piece stands, seen from above: the hull of its corners.</summary>
    private static List<Vector2[]> Footprints(SceneObject piece)
    {
        var result = new List<Vector2[]>();
        foreach (var r in piece.GetComponentsInChildren<MeshRenderer>())
        {
            // The corners computed below are those of a unit box, so another mesh would give a
            // wrong outline.
            Assert.Equal(PrimitiveMesh.Box, r.Mesh);
            var corners = new List<Vector2>(8);
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i pick the side on each axis: i = 5 gives (0.5, -0.5, 0.5).
                var local = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                var w = r.Transform.TransformPoint(local);
                // Dropping the height makes the top and bottom corners of an upright box coincide;
                // Hull removes such duplicates.
                corners.Add(new Vector2(w.X, w.Z));
            }
            result.Add(Hull(corners));
        }
        return result;
    }

    /// <summary>
    /// Positive when b lies to the left of the line from o to a, zero when the three are in line:
    /// (0,0), (1,0), (0,1) gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    // Counter-clockwise, by the monotone chain.
    private static Vector2[] Hull(List<Vector2> points)
    {
        var p = points.OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            // The first pass builds the lower chain and the second, over the reversed points, the
            // upper one; this mark stops the second from removing points of the first.
            int start = hull.Count;
            foreach (var v in p)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 1e-7f) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            // The last point of each pass is also the first of the other, so it is dropped here to
            // appear once.
            hull.RemoveAt(hull.Count - 1);
            p.Reverse();
        }
        return [.. hull];
    }

    /// <summary>
    /// Holds for convex, counter-clockwise outlines only. The small negative limit lets a point on
    /// an edge count as inside despite rounding.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 point)
    {
        for (int i = 0; i < polygon.Length; i++)
            if (Cross(polygon[i], polygon[(i + 1) % polygon.Length], point) < -1e-5f) return false;
        return true;
    }

    // The part of the convex polygon a inside the convex polygon b.
    private static List<Vector2> Clip(Vector2[] a, Vector2[] b)
    {
        // Cuts a down by one edge of b at a time, keeping what lies to the left; outlines that do
        // not meet end up empty.
        var output = a.ToList();
        for (int i = 0; i < b.Length && output.Count > 0; i++)
        {
            var (e0, e1) = (b[i], b[(i + 1) % b.Length]);
            var input = output;
            output = new List<Vector2>();
            for (int k = 0; k < input.Count; k++)
            {
                var cur = input[k];
                var prev = input[(k + input.Count - 1) % input.Count];
                float dc = Cross(e0, e1, cur), dp = Cross(e0, e1, prev);
                if (dc >= 0)
                {
                    // The edge comes in from outside, so the crossing goes before the current
                    // point. With dp = -1 and dc = 3 it lies 0.25 of the way from prev.
                    if (dp < 0) output.Add(Vector2.Lerp(prev, cur, dp / (dp - dc)));
                    output.Add(cur);
                }
                else if (dp >= 0)
                {
                    output.Add(Vector2.Lerp(prev, cur, dp / (dp - dc)));
                }
            }
        }
        return output;
    }

    private static float Area(List<Vector2> polygon)
    {
        // Shoelace sum, twice the signed area; fewer than three points give 0.
        float sum = 0f;
        for (int i = 0; i < polygon.Count; i++)
        {
            var (p, q) = (polygon[i], polygon[(i + 1) % polygon.Count]);
            sum += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(sum) * 0.5f;
    }
}
