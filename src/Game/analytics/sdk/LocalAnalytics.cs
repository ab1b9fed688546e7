using System.Text;
using System.Text.Json;
using WaypointRush.Engine;

namespace Pellora;

/// <summary>
/// Analytics kept on this machine: every event becomes one JSON line appended to a file, written through at
/// once so a crash loses nothing already sent. A file that cannot be written costs the event and a warning.
/// </summary>
/// <remarks>
/// Line: {"kind":"progression_start"|"progression_complete"|"progression_failed"|"custom","name":text or null,
/// "level":number or null,"data":[{"key":..,"value":..},...],"time":UTC time in ISO 8601}.
/// </remarks>
public sealed class LocalAnalytics : IAnalyticsManager
{
    // A byte-order mark at the head of a new file would make its first line invalid JSON for most readers.
    private static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly TimeProvider _clock;

    public LocalAnalytics(string filePath, TimeProvider? wallClock = null)
    {
        FilePath = filePath;
        // Wall-clock time stamps the events; the game's own clock says nothing about when they happened.
        _clock = wallClock ?? TimeProvider.System;
    }

    public string FilePath { get; }

    public ILevel GetLevel(int levelNumber) => new Level(this, levelNumber);

    public void CustomEvent(string eventName) => Append("custom", eventName, null, null);

    public void CustomEvent(string eventName, Data data) => Append("custom", eventName, null, data);

    private bool _failing;

    private void Append(string kind, string? name, int? level, Data? data)
    {
        var line = Line(kind, name, level, data);
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Opening a named pipe to write waits for a reader for ever.
            if (WaypointRush.Engine.Files.SafeFile.SpecialKind(FilePath) is { } special) throw new IOException($"it is {special}, not a file");
            File.AppendAllText(FilePath, line + "\n", Utf8WithoutMark);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // Said once, not at every event, until an event is written again.
            if (!_failing) Log.Warning($"Analytics: cannot write {FilePath} ({e.Message}); the {kind} event {name ?? "of level " + level} and the later ones are not kept until the file can be written.");
            _failing = true;
        }
    }

    private string Line(string kind, string? name, int? level, Data? data)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("kind", kind);
            if (name is null) json.WriteNull("name");
            else json.WriteString("name", name);
            if (level is { } n) json.WriteNumber("level", n);
            else json.WriteNull("level");
            json.WriteStartArray("data");
            if (data is not null)
            {
                foreach (var pair in data.Values)
                {
                    json.WriteStartObject();
                    json.WriteString("key", pair.Key);
                    json.WriteString("value", pair.Value);
                    json.WriteEndObject();
                }
            }
            json.WriteEndArray();
            json.WriteString("time", _clock.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private sealed class Level(LocalAnalytics owner, int levelNumber) : ILevel
    {
        public int LevelNumber { get; } = levelNumber;

        public void ProgressionStart(ProgressionEvent progressionEvent) =>
            owner.Append("progression_start", null, LevelNumber, progressionEvent.Data);

        public void ProgressionComplete(ProgressionEndEvent progressionEvent) =>
            owner.Append("progression_complete", null, LevelNumber, progressionEvent.Data);

        public void ProgressionFailed(ProgressionEndEvent progressionEvent) =>
            owner.Append("progression_failed", null, LevelNumber, progressionEvent.Data);
    }
}
