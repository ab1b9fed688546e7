using System.Globalization;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;

namespace Brevan;

/// <summary>
/// The designer's balance configuration as a data file ("Config/GameConfig.json" under the content folder): a JSON
/// object whose keys are the configuration's field names (<c>_procentIncreaseXP_WIN</c>...). A key the
/// configuration does not have, or a value of the wrong kind, is refused with the file and the field named.
/// </summary>
public static class GameConfigFile
{
    /// <summary>The file's path under the content folder, as messages name it.</summary>
    public const string ResourcePath = "Config/GameConfig.json";

    /// <summary>
    /// The ranges the designer is meant to stay in; a value outside is kept and warned about (the hard limits that
    /// refuse the file are the fields' <see cref="LimitAttribute"/>s).
    /// </summary>
    private static readonly (string Field, double Min, double Max)[] DesignerRanges =
    [
        ("_procentIncreaseXP_WIN", 1, 100),
        ("_procentIncreaseXP_LOSS", 1, 100),
        ("_procentIncreaseSpeedEnemy", 1, 200),
        ("_procentIncreaseTargetXP", 10, 500),
        ("_speedSpreadEnemy", 0, 50),
        ("_speedBoostRacer", 0, 50),
    ];

    /// <summary>Reads a configuration from its text; <paramref name="file"/> names it in messages.</summary>
    /// <exception cref="SceneFileException">The text is not a configuration.</exception>
    public static GameConfig Parse(string json, string file = ResourcePath)
    {
        var config = SceneDocument.ReadRecord<GameConfig>(json, file, new ContentTypes());
        CheckLimits(config, file);
        foreach (var warning in RangeWarnings(config, file)) Log.Warning(warning);
        return config;
    }

    /// <summary>Reads the configuration file of a content folder.</summary>
    /// <exception cref="SceneFileException">The file is missing, unreadable or not a configuration.</exception>
    public static GameConfig Load(string contentFolder)
    {
        return Parse(ContentFiles.ReadText(Path.Combine(contentFolder, "Config", "GameConfig.json"), ResourcePath));
    }

    /// <summary>
    /// The configuration of a content folder, or the built-in copy of the shipped file when the file cannot be used:
    /// the problem is logged as an error naming the file and field, and the game still plays.
    /// </summary>
    public static GameConfig LoadOrDefaults(string contentFolder) =>
        ContentFiles.OrBuiltIn(ResourcePath, () => Load(contentFolder), text => Parse(text), "The game uses the built-in balance instead.");

    /// <exception cref="SceneFileException">A field lies outside its <see cref="LimitAttribute"/>.</exception>
    private static void CheckLimits(GameConfig config, string file)
    {
        foreach (var info in typeof(GameConfig).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic))
        {
            if (info.GetCustomAttributes(typeof(LimitAttribute), false) is not [LimitAttribute limit]) continue;
            if (info.GetValue(config) is float[] values)
            {
                // A list per player level: every entry within the limits.
                for (int i = 0; i < values.Length; i++)
                    if (!(values[i] >= limit.Min && values[i] <= limit.Max))
                        throw new SceneFileException(file, $"{info.Name}[{i}]", string.Create(CultureInfo.InvariantCulture, $"{values[i]} is outside {limit.Min} to {limit.Max}"));
                continue;
            }
            double value = Convert.ToDouble(info.GetValue(config), CultureInfo.InvariantCulture);
            if (!(value >= limit.Min && value <= limit.Max))
                throw new SceneFileException(file, info.Name, string.Create(CultureInfo.InvariantCulture, $"{value} is outside {limit.Min} to {limit.Max}"));
        }
    }

    internal static IEnumerable<string> RangeWarnings(GameConfig config, string file)
    {
        foreach (var (field, min, max) in DesignerRanges)
        {
            var info = typeof(GameConfig).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            double value = Convert.ToDouble(info.GetValue(config), CultureInfo.InvariantCulture);
            if (value < min || value > max)
                yield return string.Create(CultureInfo.InvariantCulture, $"{file}: {field}: {value} is outside the designer range {min} to {max}");
        }
    }
}
