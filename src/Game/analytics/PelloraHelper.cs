using System.Globalization;
using System.Text;
using Pellora;
using WaypointRush.Engine;

/// <summary>
/// The game's one way into analytics: level progression and custom events, with names, keys and values turned
/// into lower-case text with underscores before the publisher SDK sees them.
/// </summary>
public sealed class PelloraHelper : Component
{
    /// <summary>Write a log line for every event.</summary>
    public bool logs = true;

    private static readonly WorldLocal<PelloraHelper?> Registered = new();

    private ILevel? levelEvent;

    /// <summary>The current world's registered component; found in the scene or created on first use, then kept for the world's life.</summary>
    public static PelloraHelper Instance
    {
        get
        {
            if (Registered.Value is { } instance) return instance;
            PelloraSDK.Initialize();
            var world = World.Current;
            var found = world.FindFirst<PelloraHelper>(includeInactive: true);
            if (found is null)
            {
                var obj = new SceneObject(nameof(PelloraHelper)) { SurvivesSceneLoad = true };
                found = obj.AddComponent<PelloraHelper>();
                world.Add(obj);
            }
            Registered.Value = found;
            return found;
        }
    }

    /// <summary>Forgets the registered component (a new process, in tests).</summary>
    internal static void ForgetInstance() => Registered.Value = null;

    public void LevelStart(int level, (string key, object value)? data1 = null, (string key, object value)? data2 = null, (string key, object value)? data3 = null)
    {
        levelEvent = PelloraSDK.Analytics.GetLevel(level);
        var data = DataCreator("progression_start", data1, data2, data3);
        levelEvent.ProgressionStart(new ProgressionEvent(data));
    }

    public void LevelComplete((string key, object value)? data1 = null, (string key, object value)? data2 = null, (string key, object value)? data3 = null)
    {
        var data = DataCreator("progression_complete", data1, data2, data3);
        if (LevelOrWarn("progression_complete") is { } level) level.ProgressionComplete(new ProgressionEndEvent(data));
    }

    public void LevelFailed((string key, object value)? data1 = null, (string key, object value)? data2 = null, (string key, object value)? data3 = null)
    {
        var data = DataCreator("progression_failed", data1, data2, data3);
        if (LevelOrWarn("progression_failed") is { } level) level.ProgressionFailed(new ProgressionEndEvent(data));
    }

    public void CustomEvent(string eventName, (string key, object value)? data1 = null, (string key, object value)? data2 = null, (string key, object value)? data3 = null)
    {
        var name = StringConverter(eventName);
        var data = DataCreator(name, data1, data2, data3);
        // Only the first pair decides whether the data is sent at all.
        if (data1.HasValue) PelloraSDK.Analytics.CustomEvent(name, data);
        else PelloraSDK.Analytics.CustomEvent(name);
    }

    private ILevel? LevelOrWarn(string eventName)
    {
        if (levelEvent is null)
            Log.Warning($"Analytics: {eventName} without a level start in this run; the event is not sent.");
        return levelEvent;
    }

    private Data DataCreator(string eventName, (string key, object value)? data1, (string key, object value)? data2, (string key, object value)? data3)
    {
        var data = new Data();
        var text = new StringBuilder("=== PelloraSDK: ").Append(eventName).Append('\n');
        foreach (var pair in new[] { data1, data2, data3 })
        {
            if (pair is not { } p) continue;
            var key = StringConverter(p.key);
            var value = StringConverter(p.value);
            data.AddValue(key, value);
            text.Append(key).Append(" = ").Append(value).Append('\n');
        }
        if (logs) Log.Info(text.ToString());
        return data;
    }

    private static string StringConverter(object? input)
    {
        // Numbers in plain decimal digits whatever the player's locale.
        var source = input is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : input?.ToString() ?? "";
        var text = new StringBuilder(source.Length + 4);
        foreach (var c in source)
        {
            if (char.IsUpper(c)) text.Append('_').Append(char.ToLower(c, CultureInfo.CurrentCulture));
            else text.Append(c);
        }
        var result = text.ToString().Replace(" ", "_", StringComparison.Ordinal).Replace("__", "_", StringComparison.Ordinal);
        return result.TrimStart('_');
    }
}
