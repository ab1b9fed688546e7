namespace WaypointRush.Engine.Content;

/// <summary>A scene or template file that cannot be built; the message names the file and the field.</summary>
public sealed class SceneFileException(string file, string path, string problem)
    : Exception($"{file}: {(path.Length == 0 ? "" : path + ": ")}{problem}")
{
    public string File { get; } = file;
    public string FieldPath { get; } = path;
    public string Problem { get; } = problem;
}
