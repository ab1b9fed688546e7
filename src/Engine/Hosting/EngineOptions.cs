namespace WaypointRush.Engine;

/// <summary>The engine's command-line options; arguments it does not know are passed on untouched.</summary>
public sealed class EngineOptions
{
    /// <summary><c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>): where the store and the log live.</summary>
    public string? DataDirectory { get; private init; }

    /// <summary>The arguments that are not the engine's, in their order.</summary>
    public IReadOnlyList<string> Remaining { get; private init; } = Array.Empty<string>();

    /// <exception cref="EngineOptionsException">An option is missing its value.</exception>
    public static EngineOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? dataDir = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--")
            {
                for (int j = i; j < args.Count; j++) rest.Add(args[j]);
                break;
            }
            if (a == "--data-dir")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new EngineOptionsException("--data-dir needs a folder, as in: --data-dir DIR");
                dataDir = args[++i];
            }
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                dataDir = a["--data-dir=".Length..];
            }
            else
            {
                rest.Add(a);
                continue;
            }
            if (string.IsNullOrWhiteSpace(dataDir)) throw new EngineOptionsException("--data-dir needs a non-empty folder.");
        }
        return new EngineOptions { DataDirectory = dataDir, Remaining = rest };
    }

    /// <summary>Points the data folder at the chosen directory (when one was given) and the log file into it.</summary>
    public void Apply()
    {
        if (DataDirectory is not null) Storage.DataFolder.Path = DataDirectory;
        Log.FilePath = Storage.DataFolder.File(Log.DefaultFileName);
    }
}

public sealed class EngineOptionsException(string message) : Exception(message);
