namespace WaypointRush.Engine;

/// <summary>The engine's command-line options; arguments it does not know are passed on untouched.</summary>
public sealed class EngineOptions
{
    /// <summary><c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>): where the store and the log live.</summary>
    public string? DataDirectory { get; private init; }

    /// <summary>The arguments that are not the engine's, in their order.</summary>
    public IReadOnlyList<string> Remaining { get; private init; } = Array.Empty<string>();

    /// <summary>The engine's options, for a program's help and its own reading of them.</summary>
    public static CommandLineOptions Declared { get; } = new CommandLineOptions()
        .Value("--data-dir", "DIR", "keep the store, the log and screenshots in DIR");

    /// <exception cref="EngineOptionsException">An option is missing its value.</exception>
    public static EngineOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var read = Declared.Read(args);
        string? dataDir = read.Value("--data-dir");
        if (dataDir is "" && !args.Any(a => a.StartsWith("--data-dir=", StringComparison.Ordinal)))
            throw new EngineOptionsException("--data-dir needs a folder, as in: --data-dir DIR");
        if (dataDir is not null && string.IsNullOrWhiteSpace(dataDir)) throw new EngineOptionsException("--data-dir needs a non-empty folder.");
        return new EngineOptions { DataDirectory = dataDir, Remaining = read.Remaining };
    }

    /// <summary>Points the data folder at the chosen directory (when one was given) and the log file into it.</summary>
    public void Apply()
    {
        if (DataDirectory is not null) Storage.DataFolder.Path = DataDirectory;
        string logFile = Storage.DataFolder.File(Log.DefaultFileName);
        // Opening a named pipe to write waits for a reader for ever: log to the console only then.
        string? special = Files.SafeFile.SpecialKind(logFile);
        Log.FilePath = special is null ? logFile : null;
        if (special is not null) Log.Warning($"The log file {logFile} is {special}, not a file; logging to the console only.");
    }
}

public sealed class EngineOptionsException(string message) : Exception(message);
