using System.Numerics;
using WaypointRush.Engine;

namespace Brevan.Extensions;

public static class OderinExtensions
{
    /// <summary>A uniformly random float between x (lower) and y (upper), both included.</summary>
    public static float FromMinMax(this Vector2 minmax) => Rng.Range(minmax.X, minmax.Y);

    /// <summary><paramref name="field"/> when it is set, else the first active object of its class in the scene.</summary>
    public static T? FindOrUse<T>(this T? field) where T : class => field ?? World.Current.FindFirst<T>();

    public static string GetName<T>(this T value) where T : struct, Enum => Enum.GetName(value) ?? value.ToString();

    public static string[] GetNames<T>(this IEnumerable<T> values) where T : struct, Enum => values.Select(GetName).ToArray();
}
