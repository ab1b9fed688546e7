using System.Numerics;
using WaypointRush.Engine;

namespace Brevan.Extensions;

public static class MathExtentions
{
    /// <summary>Where <paramref name="value"/> lies between <paramref name="min"/> (0) and <paramref name="max"/> (1); a fraction, not a percent.</summary>
    public static float GetPercentOfValueInRange(float value, float min, float max) => (value - min) / (max - min);

    /// <summary>The world position of <paramref name="to"/> minus that of <paramref name="from"/>.</summary>
    public static Vector3 GetDirection(this Transform from, Transform to) => to.Position - from.Position;

    public static Vector3 GetDirectionNormalized(this Transform from, Transform to) => Vector3.Normalize(from.GetDirection(to));

    /// <summary>The direction flattened onto the ground plane, not normalised.</summary>
    public static Vector3 GetDirectionIgnoreY(this Transform from, Transform to)
    {
        var d = from.GetDirection(to);
        d.Y = 0;
        return d;
    }

    public static Vector3 GetDirectionNormalizedIgnoreY(this Transform from, Transform to) => Vector3.Normalize(from.GetDirectionIgnoreY(to));
}
