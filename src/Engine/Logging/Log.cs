namespace WaypointRush.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line of the log as it was written, mark-up included.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    /// <summary>The message with colour mark-up removed.</summary>
    public string PlainText => LogMarkup.Strip(Message);
}

/// <summary>
/// The engine log: information, warning and error lines go to the console, to the log file (once one is set)
/// and to every listener of <see cref="Logged"/>. Debug lines are dropped unless <see cref="DebugEnabled"/> is set.
/// </summary>
public static class Log
{
    // Log calls may come from a timer or finalizer thread by mistake; keep lines whole anyway.
    private static readonly object Gate = new();
    private static string? _filePath;
    private static StreamWriter? _file;
    private static bool _fileFailed;
    private static bool? _consoleColour;

    // Invalid UTF-16 (an unpaired surrogate quoted from a damaged file) becomes U+FFFD instead of an exception.
    private static readonly System.Text.UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Longest message written to the console or the file; longer ones are cut with a note of the rest.</summary>
    public const int MaxWrittenLength = 20_000;

    /// <summary>Raised for every line that is not dropped; tests capture entries here.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Write to the console (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lines below this level skip the console (they still reach the file): keeps a tool's own output clean.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Debug;

    /// <summary>Let <see cref="Debug"/> lines through; off by default, so the debug entry point discards its messages.</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Forces colour on or off on the console; null decides from whether the console is a terminal.</summary>
    public static bool? ConsoleColour { get => _consoleColour; set => _consoleColour = value; }

    /// <summary>Where the log file is written; null writes none. The file is opened at the first line after this is set.</summary>
    public static string? FilePath
    {
        get => _filePath;
        set
        {
            lock (Gate)
            {
                CloseFileLocked();
                _filePath = value is null ? null : Path.GetFullPath(value);
                _fileFailed = false;
            }
        }
    }

    /// <summary>The default log file name inside the data folder.</summary>
    public const string DefaultFileName = "waypoint-rush.log";

    public static void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        if (level == LogLevel.Debug && !DebugEnabled) return;
        string written = Clip(message);
        lock (Gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel) WriteConsole(level, written);
            if (_filePath is not null && !_fileFailed) WriteFile(level, written);
        }
        Logged?.Invoke(new LogEntry(level, message));
    }

    /// <summary>A message cut to <see cref="MaxWrittenLength"/>, so no single line can flood the console or the disk.</summary>
    internal static string Clip(string message)
    {
        if (message.Length <= MaxWrittenLength) return message;
        int cut = MaxWrittenLength;
        if (char.IsHighSurrogate(message[cut - 1])) cut--;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{message.AsSpan(0, cut)} ... ({message.Length - cut} more characters not written)");
    }

    /// <summary>Starts collecting entries until the capture is disposed.</summary>
    public static LogCapture Capture() => new();

    /// <summary>Flushes and closes the log file; the next line opens it again.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "[Debug] ",
        LogLevel.Info => "[Info] ",
        LogLevel.Warning => "[Warning] ",
        _ => "[Error] ",
    };

    private static void WriteConsole(LogLevel level, string message)
    {
        bool toError = level >= LogLevel.Warning;
        var writer = toError ? Console.Error : Console.Out;
        bool colour = _consoleColour ?? IsTerminal(toError);
        try
        {
            if (!colour)
            {
                writer.WriteLine(Prefix(level) + LogMarkup.Strip(message));
                return;
            }
            string levelColour = level switch
            {
                LogLevel.Warning => "\u001b[33m",
                LogLevel.Error => "\u001b[31m",
                LogLevel.Debug => "\u001b[90m",
                _ => "",
            };
            writer.WriteLine(levelColour + Prefix(level) + (levelColour.Length > 0 ? LogMarkup.Reset : "") + LogMarkup.ToAnsi(message));
        }
        catch (Exception e) when (e is IOException or ArgumentException or ObjectDisposedException)
        {
            // A closed console (a pipe whose reader went away) or text its encoding refuses must not take the game down.
        }
    }

    private static bool IsTerminal(bool error) =>
        ShouldColour(error ? Console.IsErrorRedirected : Console.IsOutputRedirected,
            Environment.GetEnvironmentVariable("NO_COLOR"), Environment.GetEnvironmentVariable("TERM"));

    /// <summary>Colour only on a terminal, and not when NO_COLOR is set or the terminal is "dumb".</summary>
    internal static bool ShouldColour(bool redirected, string? noColor, string? term) =>
        !redirected && string.IsNullOrEmpty(noColor) && term != "dumb";

    private static void WriteFile(LogLevel level, string message)
    {
        try
        {
            if (_file is null)
            {
                var dir = Path.GetDirectoryName(_filePath!);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _file = new StreamWriter(new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), FileEncoding) { AutoFlush = true };
            }
            var stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", System.Globalization.CultureInfo.InvariantCulture);
            _file.WriteLine($"{stamp} {Prefix(level)}{LogMarkup.Strip(message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // Give up on the file for this path; say so once on the console and keep playing.
            _fileFailed = true;
            CloseFileLocked();
            if (ConsoleEnabled)
            {
                try { Console.Error.WriteLine($"[Warning] The log file {_filePath} cannot be written ({e.Message}); logging to the console only."); }
                catch (IOException) { }
            }
        }
    }
}

/// <summary>Entries logged while the capture is open, for tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    internal LogCapture() => Log.Logged += OnLogged;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<LogEntry> At(LogLevel level) => _entries.Where(e => e.Level == level);

    public bool Contains(LogLevel level, string fragment) =>
        _entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    private void OnLogged(LogEntry entry) => _entries.Add(entry);

    public void Dispose() => Log.Logged -= OnLogged;
}
