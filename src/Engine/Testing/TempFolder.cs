namespace WaypointRush.Engine.Testing;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "waypoint-rush-test-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The full path of <paramref name="name"/> inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Makes a named pipe at <paramref name="path"/> (Linux and other Unix systems, with mkfifo).</summary>
    public static async Task MakeNamedPipeAsync(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        await mkfifo.WaitForExitAsync().ConfigureAwait(false);
        if (mkfifo.ExitCode != 0) throw new IOException($"mkfifo {path} failed with exit code {mkfifo.ExitCode}.");
    }

    public void Dispose()
    {
        // A file still held open elsewhere must not fail the test that made the folder.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A wall clock that stands still until moved, so time-stamped names and records are known in advance.</summary>
public sealed class FixedTimeProvider(DateTimeOffset now) : TimeProvider
{
    private readonly TimeZoneInfo _zone = TimeZoneInfo.CreateCustomTimeZone("fixed", now.Offset, "fixed", "fixed");

    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    /// <summary>The zone of the starting time, so local time reads as it was given.</summary>
    public override TimeZoneInfo LocalTimeZone => _zone;
}
