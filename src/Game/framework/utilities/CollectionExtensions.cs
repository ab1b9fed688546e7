using WaypointRush.Engine;

namespace Brevan.Extensions;

public static class CollectionExtensions
{
    /// <summary>An element at a uniformly random index of the whole collection.</summary>
    public static T GetRandom<T>(this IList<T> collection) => collection.GetRandom(0, 0);

    /// <summary>An element at a uniformly random index from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive); a <paramref name="max"/> of 0 means the count.</summary>
    public static T GetRandom<T>(this IList<T> collection, int min, int max) => collection.GetRandom(out _, min, max);

    /// <summary>The same, also returning the index drawn.</summary>
    public static T GetRandom<T>(this IList<T> collection, out int index, int min, int max)
    {
        if (max == 0) max = collection.Count;
        index = Rng.Range(min, max);
        return collection[index];
    }

    /// <summary>Uses the list as a bounded queue of the latest items: past <paramref name="maxCount"/> the oldest is dropped.</summary>
    public static void Push<T>(this IList<T> collection, T item, int maxCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxCount);
        if (collection.Count < maxCount)
        {
            collection.Add(item);
            return;
        }
        for (int i = 1; i < maxCount; i++) collection[i - 1] = collection[i];
        collection[maxCount - 1] = item;
    }
}
