using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;

/// <summary>
/// The designers' balance configuration, read from a record file whose keys are the configuration's field
/// names. A broken file never stops the game: the problem is logged with the file and field, and the
/// construction defaults are used.
/// </summary>
public static class GameConfigFile
{
    /// <summary>The shipped configuration, relative to the content folder.</summary>
    public const string RelativePath = "Config/GameConfig.json";

    /// <summary>Reads <paramref name="json"/>; <paramref name="file"/> names it in messages.</summary>
    public static GameConfig Read(string json, string file)
    {
        try
        {
            return SceneDocument.ReadRecord<GameConfig>(json, file, new ContentTypes());
        }
        catch (SceneFileException e)
        {
            Log.Error($"{e.Message} The game runs with the default balance configuration.");
            return new GameConfig();
        }
    }

    /// <summary>Reads the configuration file at <paramref name="path"/>; a missing or unreadable file gives the defaults.</summary>
    public static GameConfig Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The balance configuration {path} cannot be read ({e.Message}). The game runs with the default balance configuration.");
            return new GameConfig();
        }
        return Read(json, path);
    }

    /// <summary>The shipped configuration from the content folder beside the program.</summary>
    public static GameConfig LoadShipped() => Load(Path.Combine(AppContext.BaseDirectory, "content", RelativePath));
}
