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
    /// <param name="omitted">Problems found beyond <paramref name="problems"/>, counted but not listed.</param>
    public LevelFormatException(string file, IReadOnlyList<LevelProblem> problems, int omitted = 0)
        : base(Describe(file, problems, omitted))
    {
        File = file;
        Problems = problems;
        TotalProblems = problems.Count + omitted;
    }

    public LevelFormatException(string file, string path, string text) : this(file, [new LevelProblem(file, path, text)]) { }

    public string File { get; }

    /// <summary>The first problems found, at most <see cref="ProblemList.MaxListed"/>.</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }

    /// <summary>Every problem found, listed or not.</summary>
    public int TotalProblems { get; }

    private static string Describe(string file, IReadOnlyList<LevelProblem> problems, int omitted)
    {
        if (problems.Count == 0) return $"{file}: cannot be loaded";
        var text = string.Join(Environment.NewLine, problems);
        return omitted == 0 ? text : $"{text}{Environment.NewLine}{file}: and {omitted} more problems ({problems.Count + omitted} in all)";
    }
}

/// <summary>
/// The problems of one file: the first <see cref="MaxListed"/> kept, the rest only counted, so a file with a
/// million bad entries costs neither the memory nor the console and log space of a million messages.
/// </summary>
public sealed class ProblemList
{
    public const int MaxListed = 20;

    private readonly List<LevelProblem> _listed = new();

    /// <summary>Every problem added, listed or not.</summary>
    public int Count { get; private set; }

    public int Omitted => Count - _listed.Count;

    public IReadOnlyList<LevelProblem> Listed => _listed;

    public void Add(LevelProblem problem)
    {
        if (_listed.Count < MaxListed) _listed.Add(problem);
        Count++;
    }

    public LevelProblem[] ToArray() => _listed.ToArray();
}
