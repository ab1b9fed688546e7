namespace WaypointRush.Game.Tests.Support;

/// <summary>Collects what the engine log writes while it is open (the log writes to the console).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;
    private readonly StringWriter _buffer = new();

    public LogCapture()
    {
        Console.SetOut(_buffer);
        Console.SetError(_buffer);
    }

    public string Text => _buffer.ToString();

    /// <summary>The log entries: each starts with "[Level] " at the start of a line and runs to the next one.</summary>
    public IReadOnlyList<string> Entries
    {
        get
        {
            var entries = new List<string>();
            foreach (var line in Text.Split('\n'))
            {
                var l = line.TrimEnd('\r');
                if (l.StartsWith("[Debug] ", StringComparison.Ordinal) || l.StartsWith("[Info] ", StringComparison.Ordinal)
                    || l.StartsWith("[Warning] ", StringComparison.Ordinal) || l.StartsWith("[Error] ", StringComparison.Ordinal))
                    entries.Add(l);
                else if (entries.Count > 0)
                    entries[^1] += "\n" + l;
            }
            // A message's own trailing line breaks are not part of it.
            return entries.Select(e => e.TrimEnd('\n')).ToList();
        }
    }

    public IEnumerable<string> Warnings => Entries.Where(e => e.StartsWith("[Warning] ", StringComparison.Ordinal)).Select(e => e["[Warning] ".Length..]);
    public IEnumerable<string> Infos => Entries.Where(e => e.StartsWith("[Info] ", StringComparison.Ordinal)).Select(e => e["[Info] ".Length..]);

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_error);
    }
}
