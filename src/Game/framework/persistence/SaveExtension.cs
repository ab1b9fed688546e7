using Brevan.Tools;
using WaypointRush.Engine;

namespace Brevan.Extensions;

/// <summary>
/// Saves values in the key-value store as standard Base64 text of the <see cref="RecordSerializer"/> stream.
/// </summary>
public static class SaveExtension
{
    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any earlier value, and writes the store.</summary>
    public static void Save<T>(T value, string key)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = Convert.ToBase64String(RecordSerializer.Serialize(value));
        var store = World.Current.Store;
        store.SetString(key, text);
        store.Save();
    }

    /// <summary>
    /// The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.
    /// </summary>
    /// <exception cref="SaveFormatException">The stored text is not Base64 or not a stream of <typeparamref name="T"/>; the store is left as it was.</exception>
    public static T Load<T>(string key, T defaultValue)
    {
        var store = World.Current.Store;
        if (!store.HasKey(key)) return defaultValue;
        if (store.HoldsInt(key))
            throw new SaveFormatException($"The value under \"{key}\" is the integer {store.GetInt(key)}, not the text of a record.");
        return Decode<T>(store.GetString(key), key);
    }

    private static T Decode<T>(string text, string key)
    {
        byte[] stream;
        try
        {
            stream = Convert.FromBase64String(text);
        }
        catch (FormatException e)
        {
            throw new SaveFormatException($"The value under \"{key}\" is not valid Base64 text.", e);
        }
        try
        {
            var value = RecordSerializer.Deserialize<T>(stream);
            return value ?? throw new SaveFormatException($"The value under \"{key}\" is an empty (null) record.");
        }
        catch (SaveFormatException e)
        {
            throw new SaveFormatException($"The value under \"{key}\" is unreadable. {e.Message}", e);
        }
    }
}
