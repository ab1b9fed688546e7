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

    // Settings of the current world (and of the worlds created after them on the thread): two worlds in one process
    // can log to different places.
    private static readonly WorldLocal<LogFile?> FileSetting = new(inherited: true);
    // Listeners follow the flow of work that added them: a test's capture hears the lines of its own test, also from
    // work it started on another thread, and never those of a test running beside it.
    private static readonly AsyncLocal<Action<LogEntry>?> Listeners = new();
    private static readonly WorldLocal<bool> ConsoleOn = new(static () => true, inherited: true);
    private static readonly WorldLocal<LogLevel> ConsoleFrom = new(static () => LogLevel.Debug, inherited: true);
    private static readonly WorldLocal<bool> DebugOn = new(inherited: true);
    private static readonly WorldLocal<bool?> Colour = new(inherited: true);

    // Invalid UTF-16 (an unpaired surrogate quoted from a damaged file) becomes U+FFFD instead of an exception.
    private static readonly System.Text.UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Longest message written to the console or the file; longer ones are cut with a note of the rest.</summary>
    public const int MaxWrittenLength = 20_000;

    /// <summary>Raised for every line that is not dropped; tests capture entries here.</summary>
    public static event Action<LogEntry>? Logged
    {
        add => Listeners.Value += value;
        remove => Listeners.Value -= value;
    }

    /// <summary>Write to the console (on by default).</summary>
    public static bool ConsoleEnabled { get => ConsoleOn.Value; set => ConsoleOn.Value = value; }

    /// <summary>Lines below this level skip the console (they still reach the file): keeps a tool's own output clean.</summary>
    public static LogLevel ConsoleLevel { get => ConsoleFrom.Value; set => ConsoleFrom.Value = value; }

    /// <summary>Let <see cref="Debug"/> lines through; off by default, so the debug entry point discards its messages.</summary>
    public static bool DebugEnabled { get => DebugOn.Value; set => DebugOn.Value = value; }

    /// <summary>Forces colour on or off on the console; null decides from whether the console is a terminal.</summary>
    public static bool? ConsoleColour { get => Colour.Value; set => Colour.Value = value; }

    /// <summary>Where the log file is written; null writes none. The file is opened at the first line after this is set.</summary>
    public static string? FilePath
    {
        get => FileSetting.Value?.Path;
        set
        {
            lock (Gate)
            {
                FileSetting.Value?.Close();
                FileSetting.Value = value is null ? null : new LogFile(System.IO.Path.GetFullPath(value));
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
        var file = FileSetting.Value;
        lock (Gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel) WriteConsole(level, written);
            if (file is { Failed: false }) WriteFile(file, level, written);
        }
        Listeners.Value?.Invoke(new LogEntry(level, message));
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
        lock (Gate) FileSetting.Value?.Close();
    }

    // One log file and its writer; worlds that inherit the same setting write through the same one.
    private sealed class LogFile(string path)
    {
        public string Path { get; } = path;
        public StreamWriter? Writer;
        public bool Failed;

        public void Close()
        {
            try { Writer?.Dispose(); }
            catch (IOException) { }
            Writer = null;
        }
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
        bool colour = ConsoleColour ?? IsTerminal(toError);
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

    private static void WriteFile(LogFile file, LogLevel level, string message)
    {
        try
        {
            if (file.Writer is null)
            {
                var dir = System.IO.Path.GetDirectoryName(file.Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file.Writer = new StreamWriter(new FileStream(file.Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), FileEncoding) { AutoFlush = true };
            }
            var stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", System.Globalization.CultureInfo.InvariantCulture);
            file.Writer.WriteLine($"{stamp} {Prefix(level)}{LogMarkup.Strip(message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // Give up on the file for this path; say so once on the console and keep playing.
            file.Failed = true;
            file.Close();
            if (ConsoleEnabled)
            {
                try { Console.Error.WriteLine($"[Warning] The log file {file.Path} cannot be written ({e.Message}); logging to the console only."); }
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
