using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace Pellora;

/// <summary>
/// Entry point of the publisher's services. Only analytics is used by the game; the platform decides which
/// manager serves it, and without one the events go to a local file in the data folder. Each world has its own
/// instance: the manager handed over (a setting, which also holds for the worlds created after it on the thread)
/// or its own local file writer.
/// </summary>
public static class PelloraSDK
{
    /// <summary>File in the data folder that the local analytics manager appends to.</summary>
    public const string LocalFileName = "analytics.jsonl";

    private static readonly WorldLocal<IAnalyticsManager?> Chosen = new(inherited: true);
    private static readonly WorldLocal<IAnalyticsManager?> Local = new();

    /// <summary>The analytics manager; ready once <see cref="Initialize"/> has run (or on first use).</summary>
    public static IAnalyticsManager Analytics => Chosen.Value ?? (Local.Value ??= new LocalAnalytics(DataFolder.File(LocalFileName)));

    /// <summary>Makes the analytics manager ready before the first event.</summary>
    public static void Initialize() => _ = Analytics;

    /// <summary>Hands analytics to another manager (a platform backend, a test); null returns to the local file.</summary>
    public static void Use(IAnalyticsManager? manager)
    {
        Chosen.Value = manager;
        Local.Value = null;
    }
}

public interface IAnalyticsManager
{
    /// <summary>The level object that the progression events of <paramref name="levelNumber"/> are sent through.</summary>
    ILevel GetLevel(int levelNumber);

    void CustomEvent(string eventName);

    void CustomEvent(string eventName, Data data);
}

public interface ILevel
{
    int LevelNumber { get; }

    void ProgressionStart(ProgressionEvent progressionEvent);

    void ProgressionComplete(ProgressionEndEvent progressionEvent);

    void ProgressionFailed(ProgressionEndEvent progressionEvent);
}

/// <summary>The key-value pairs of one event, in the order they were added.</summary>
public sealed class Data
{
    private readonly List<KeyValuePair<string, string>> _values = new();

    public IReadOnlyList<KeyValuePair<string, string>> Values => _values;

    public void AddValue(string key, string value) => _values.Add(new KeyValuePair<string, string>(key, value));
}

public class ProgressionEvent(Data data)
{
    public Data Data { get; } = data;
}

public sealed class ProgressionEndEvent(Data data) : ProgressionEvent(data);
