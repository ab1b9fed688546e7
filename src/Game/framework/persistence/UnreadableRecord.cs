using WaypointRush.Engine.Storage;

namespace Brevan.Tools;

/// <summary>
/// Keeps a stored record that could not be read, so that saving a fresh record in its place loses nothing.
/// </summary>
public static class UnreadableRecord
{
    /// <summary>
    /// Copies the value under <paramref name="key"/> to "key.corrupt", or to "key.corrupt.1", ".2"... when an
    /// earlier backup holds another value; the same value already kept is not copied again. An integer where text
    /// belongs is kept as that integer. Returns the backup key.
    /// </summary>
    public static string Backup(KeyValueStore store, string key)
    {
        bool isInt = store.HoldsInt(key);
        var text = store.GetString(key);
        int number = store.GetInt(key);
        var candidate = key + ".corrupt";
        for (int n = 1; store.HasKey(candidate); n++)
        {
            bool same = isInt
                ? store.HoldsInt(candidate) && store.GetInt(candidate) == number
                : !store.HoldsInt(candidate) && store.GetString(candidate) == text;
            if (same) return candidate;
            candidate = key + ".corrupt." + n;
        }
        if (isInt) store.SetInt(candidate, number);
        else store.SetString(candidate, text);
        store.Save();
        return candidate;
    }
}
