namespace Levels;

/// <summary>One thing wrong with a level file: which file, which field, what.</summary>
public sealed record LevelProblem(string File, string Path, string Text)
{
    public override string ToString() => Path.Length == 0 ? $"{File}: {Text}" : $"{File}: {Path}: {Text}";
}

/// <summary>
/// A level file that cannot be played. The message has one line per problem, each naming the file and
/// the field ("Levels/02-canyon.json: waypoints[12].x: missing").
/// </summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, IReadOnlyList<LevelProblem> problems)
        : base(problems.Count == 0 ? $"{file}: cannot be loaded" : string.Join(Environment.NewLine, problems))
    {
        File = file;
        Problems = problems;
    }

    public LevelFormatException(string file, string path, string text) : this(file, [new LevelProblem(file, path, text)]) { }

    public string File { get; }
    public IReadOnlyList<LevelProblem> Problems { get; }
}
