using WaypointRush.Engine.Storage;

namespace Brevan.Tools;

/// <summary>
/// Keeps a stored record that could not be read, so that saving a fresh record in its place loses nothing.
/// </summary>
public static class UnreadableRecord
{
    /// <summary>
    /// Copies the text under <paramref name="key"/> to "key.corrupt", or to "key.corrupt.1", ".2"... when an
    /// earlier backup holds other text; the same text already kept is not copied again. Returns the backup key.
    /// </summary>
    public static string Backup(KeyValueStore store, string key)
    {
        var text = store.GetString(key);
        var candidate = key + ".corrupt";
        for (int n = 1; store.HasKey(candidate); n++)
        {
            if (store.GetString(candidate) == text) return candidate;
            candidate = key + ".corrupt." + n;
        }
        store.SetString(candidate, text);
        store.Save();
        return candidate;
    }
}
