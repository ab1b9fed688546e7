using System.Numerics;

namespace Levels;

/// <summary>
/// Places a track's props from its centre line: walking both sides at the theme's spacing, a near band of
/// small props just beyond the walls and a far band of large ones, each kept clear of every part of the
/// track and of the designer's own props. Draws from its own generator seeded by the level, so the same file
/// always gets the same scenery and the race's random sequence is never touched.
/// </summary>
public static class SceneryGenerator
{
    /// <summary>Gap kept between a prop's footprint and the outer face of a wall.</summary>
    public const float WallClearance = 1f;

    private readonly record struct Band(float Spacing, float Near, float Far, PropKind[] Kinds, float MinScale, float MaxScale);

    public static IReadOnlyList<PropPlacement> Place(LevelDefinition level) => Place(level, TrackPath.Of(level));

    public static IReadOnlyList<PropPlacement> Place(LevelDefinition level, TrackPath path)
    {
        var scenery = level.Scenery;
        var result = new List<PropPlacement>(scenery.Props);
        if (scenery.Density <= 0f) return result;
        uint state = (uint)scenery.Seed * 2654435761u ^ 0x5bd1e995u;
        if (state == 0) state = 1;
        float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (1f / (1 << 24));
        }

        float edge = level.TrackWidth * 0.5f + level.WallThickness;
        // The stands and the water have their own ground.
        var stands = TrackLook.StandPlaces(level, path);
        foreach (var band in Bands(scenery.Theme))
        {
            float spacing = band.Spacing / scenery.Density;
            for (float station = 0f; station < path.Length; station += spacing)
            {
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var kind = band.Kinds[(int)(Next() * band.Kinds.Length) % band.Kinds.Length];
                    float scale = band.MinScale + (band.MaxScale - band.MinScale) * Next();
                    float radius = PropPlacement.BaseRadius(kind) * scale;
                    float along = station + (Next() - 0.5f) * spacing * 0.8f;
                    float lateral = edge + WallClearance + radius + band.Near + (band.Far - band.Near) * Next();
                    float yaw = Next() * 360f;
                    int segment = path.SegmentAt(Math.Clamp(along, 0f, path.Length));
                    var position = path.PointAt(Math.Clamp(along, 0f, path.Length)) + path.RightNormal(segment) * (side * lateral);
                    var prop = new PropPlacement(kind, position, yaw, scale);
                    if (IsClear(prop, path, edge, result) && ClearOfStandsAndWater(prop, stands, scenery.Water)) result.Add(prop);
                }
            }
        }
        return result;
    }

    /// <summary>True when the prop's footprint keeps clear of the walls along the whole track and of other props.</summary>
    public static bool IsClear(PropPlacement prop, TrackPath path, float wallOuterEdge, IReadOnlyList<PropPlacement> others)
    {
        if (path.Project(prop.Position).Distance < wallOuterEdge + WallClearance + prop.Radius) return false;
        foreach (var other in others)
        {
            float gap = Vector2.Distance(new Vector2(prop.Position.X, prop.Position.Z), new Vector2(other.Position.X, other.Position.Z));
            if (gap < (prop.Radius + other.Radius) * 0.8f) return false;
        }
        return true;
    }

    private static bool ClearOfStandsAndWater(PropPlacement prop, (Vector3 Centre, float Yaw)[] stands, IReadOnlyList<WaterArea> water)
    {
        float standReach = MathF.Sqrt(TrackLook.StandLength * TrackLook.StandLength + TrackLook.StandDepth * TrackLook.StandDepth) * 0.5f + 1f;
        foreach (var (centre, _) in stands)
            if (Vector2.Distance(new Vector2(prop.Position.X, prop.Position.Z), new Vector2(centre.X, centre.Z)) < standReach + prop.Radius) return false;
        foreach (var w in water)
        {
            var local = Vector3.Transform(prop.Position - w.Center, Quaternion.Inverse(WaypointRush.Engine.MathUtil.Euler(0f, w.YawDegrees, 0f)));
            if (MathF.Abs(local.X) < w.Size.X * 0.5f + prop.Radius && MathF.Abs(local.Z) < w.Size.Y * 0.5f + prop.Radius) return false;
        }
        return true;
    }

    private static Band[] Bands(SceneryTheme theme) => theme switch
    {
        SceneryTheme.Canyon =>
        [
            new Band(7f, 0f, 6f, [PropKind.Cactus, PropKind.Rock, PropKind.Boulder, PropKind.Cactus], 0.8f, 1.4f),
            new Band(26f, 10f, 45f, [PropKind.Mesa, PropKind.Boulder], 0.8f, 1.6f),
        ],
        SceneryTheme.Harbour =>
        [
            new Band(6f, 0f, 4f, [PropKind.Crate, PropKind.Barrel, PropKind.Bollard, PropKind.Lamp, PropKind.Crate], 0.8f, 1.3f),
            new Band(20f, 8f, 35f, [PropKind.Container], 0.9f, 1.3f),
        ],
        _ =>
        [
            new Band(6f, 0f, 7f, [PropKind.Tree, PropKind.Bush, PropKind.Flowers, PropKind.Tree, PropKind.Rock], 0.8f, 1.4f),
            new Band(24f, 12f, 45f, [PropKind.Hill, PropKind.Tree, PropKind.Tree], 0.8f, 1.5f),
        ],
    };
}
