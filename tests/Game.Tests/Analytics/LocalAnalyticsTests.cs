/*
 * Checks that analytics events end up as JSON lines in a log file, and that the helper finds or
 * creates its component and passes events on to that log. Most tests write through a
 * LocalAnalytics into a temporary folder and read the file back as lines or raw bytes. A clock
 * that moves only when told makes the expected text exact. The backend chosen with PelloraSDK.Use
 * and the helper's remembered instance are static, so they outlive a test: tests reset them before
 * relying on them, and Dispose clears them afterwards. The byte splitter at the end serves the
 * raw-byte check.
 */
using Pellora;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;
using WaypointRush.Engine.Testing;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Analytics;

public sealed class LocalAnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FixedTimeProvider _time = new(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));

    public void Dispose()
    {
        // Static state goes first, so the next test starts with no backend and no remembered
        // helper tied to this test's folder or world.
        PelloraSDK.Use(null);
        PelloraHelper.ForgetInstance();
        _folder.Dispose();
    }

    /// <summary>
    /// Adds the pairs one by one in the order given, repeats included, so a test can check that
    /// order and duplicates survive.
    /// </summary>
    private static Data Pairs(params (string, string)[] pairs)
    {
        var d = new Data();
        foreach (var (k, v) in pairs) d.AddValue(k, v);
        return d;
    }

    [Fact]
    public void Every_event_is_one_json_line_with_kind_name_level_pairs_and_time()
    {
        var sdk = new LocalAnalytics(_folder.File("a/analytics.jsonl"), _time);
        var level = sdk.GetLevel(2);
        level.ProgressionStart(new ProgressionEvent(new Data()));
        sdk.CustomEvent("tutorial", Pairs(("step", "2"), ("bat", "1"), ("step", "\"quoted\"")));
        // The three events after this must carry 08.5 seconds while the first two keep 07, so the
        // time is read at each call and not once at construction.
        _time.Now = _time.Now.AddSeconds(1.5);
        sdk.CustomEvent("tutorial_completed");
        level.ProgressionComplete(new ProgressionEndEvent(Pairs(("k", "v"))));
        sdk.GetLevel(3).ProgressionFailed(new ProgressionEndEvent(new Data()));

        // Each line is on disk as soon as its call returns.
        Assert.Equal(
            [
                """{"kind":"progression_start","name":null,"level":2,"data":[],"time":"2026-03-04T05:06:07.0000000Z"}""",
                """{"kind":"custom","name":"tutorial","level":null,"data":[{"key":"step","value":"2"},{"key":"bat","value":"1"},{"key":"step","value":"\u0022quoted\u0022"}],"time":"2026-03-04T05:06:07.0000000Z"}""",
                """{"kind":"custom","name":"tutorial_completed","level":null,"data":[],"time":"2026-03-04T05:06:08.5000000Z"}""",
                """{"kind":"progression_complete","name":null,"level":2,"data":[{"key":"k","value":"v"}],"time":"2026-03-04T05:06:08.5000000Z"}""",
                """{"kind":"progression_failed","name":null,"level":3,"data":[],"time":"2026-03-04T05:06:08.5000000Z"}""",
            ],
            File.ReadAllLines(sdk.FilePath));
    }

    [Fact]
    public void The_file_starts_with_its_first_json_line_without_a_byte_order_mark_and_later_runs_append_the_same_way()
    {
        var path = _folder.File("analytics.jsonl");
        new LocalAnalytics(path, _time).CustomEvent("first_game_launch");
        // A later run of the game appends to the same file.
        new LocalAnalytics(path, _time).GetLevel(1).ProgressionStart(new ProgressionEvent(new Data()));

        var bytes = File.ReadAllBytes(path);
        Assert.Equal((byte)'{', bytes[0]);
        // 0xEF is the first byte of a UTF-8 byte order mark. Searching the whole file also catches
        // a mark written in the middle, when the second run opened it again. The expected text is
        // plain ASCII, so the byte has no other reason to appear.
        Assert.DoesNotContain((byte)0xEF, bytes);
        // Each line as raw bytes, as a strict reader takes them.
        var lines = bytes.AsSpan(0, bytes.Length - 1).ToArray().Split((byte)'\n');
        // The last byte, the final newline, was cut off before splitting; with it there would be a
        // third, empty part.
        Assert.Equal(2, lines.Count);
        var reader = new System.Text.Json.Utf8JsonReader(lines[0]);
        using var first = System.Text.Json.JsonDocument.ParseValue(ref reader);
        Assert.Equal("first_game_launch", first.RootElement.GetProperty("name").GetString());
        reader = new System.Text.Json.Utf8JsonReader(lines[1]);
        using var second = System.Text.Json.JsonDocument.ParseValue(ref reader);
        Assert.Equal(1, second.RootElement.GetProperty("level").GetInt32());
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_warning_and_the_game_goes_on()
    {
        // A plain file where the folder should be: no user can create the folder, not even root.
        File.WriteAllText(_folder.File("blocker"), "");
        var sdk = new LocalAnalytics(Path.Combine(_folder.File("blocker"), "sub", "analytics.jsonl"), _time);
        using var log = Log.Capture();
        sdk.CustomEvent("first_game_launch");
        sdk.GetLevel(1).ProgressionStart(new ProgressionEvent(new Data()));
        sdk.CustomEvent("tutorial_started");
        // Said once, not at every event.
        var warning = Assert.Single(log.Warnings());
        // The warning names the event that failed first and the path, enough to tell what was lost
        // and where.
        Assert.Contains("first_game_launch", warning, StringComparison.Ordinal);
        Assert.Contains(sdk.FilePath, warning, StringComparison.Ordinal);

        // Once the file can be written, events are kept again.
        File.Delete(_folder.File("blocker"));
        // The same object tries the file again. One line is expected, so the three events that
        // failed earlier are dropped, not queued.
        sdk.CustomEvent("tutorial_completed");
        Assert.Single(File.ReadAllLines(sdk.FilePath));
        Assert.Single(log.Warnings());
    }

    [Fact]
    public void The_helper_without_a_platform_backend_appends_to_the_data_folder()
    {
        // The data folder is static too, and Dispose does not restore it, so the finally block has
        // to.
        var previous = DataFolder.Path;
        DataFolder.Path = _folder.Path;
        try
        {
            using var world = new World { RethrowExceptions = true };
            PelloraSDK.Use(null);
            PelloraHelper.ForgetInstance();
            PelloraHelper.Instance.logs = false;
            // The name and key are normalised on the way: "Unlock" becomes "unlock", "_BatKick"
            // becomes "bat_kick", and the number 1 is written as the string "1".
            PelloraHelper.Instance.CustomEvent("Unlock", ("_BatKick", 1));
            var line = Assert.Single(File.ReadAllLines(_folder.File("analytics.jsonl")));
            // Compares just up to the time, because the helper is not given the test's fixed
            // clock.
            Assert.StartsWith("""{"kind":"custom","name":"unlock","level":null,"data":[{"key":"bat_kick","value":"1"}],"time":""", line, StringComparison.Ordinal);
        }
        finally
        {
            DataFolder.Path = previous;
        }
    }

    [Fact]
    public void Instance_uses_a_component_of_the_scene_even_on_an_inactive_object_and_outlives_a_scene_load()
    {
        using var sdk = new RecordingAnalytics();
        using var world = new World { RethrowExceptions = true };
        PelloraHelper? placed = null;
        // The builder runs again at each load, so placed holds the component of the latest load.
        world.RegisterScene(0, "race", w =>
        {
            var holder = new SceneObject("Analytics");
            placed = holder.AddComponent<PelloraHelper>();
            holder.SetActive(false);
            w.Add(holder);
        });
        world.LoadScene(0);
        PelloraHelper.ForgetInstance();

        var first = placed;
        Assert.Same(first, PelloraHelper.Instance);
        // The reloaded scene brings its own component; the registered one stays for the process.
        world.LoadScene(0);
        // Proves that the second load really built a new component; without this the next check
        // would say little.
        Assert.NotSame(first, placed);
        Assert.Same(first, PelloraHelper.Instance);
    }

    [Fact]
    public void Instance_creates_its_own_object_when_the_scene_has_none()
    {
        using var sdk = new RecordingAnalytics();
        using var world = new World { RethrowExceptions = true };
        world.RegisterScene(0, "empty", _ => { });
        world.LoadScene(0);
        PelloraHelper.ForgetInstance();

        var created = PelloraHelper.Instance;
        Assert.Equal("PelloraHelper", created.SceneObject.Name);
        // Loading again shows that the created object is not swept away with the scene.
        world.LoadScene(0);
        Assert.Same(created, PelloraHelper.Instance);
        Assert.True(created.SceneObject.IsLive);
    }
}

internal static class ByteLines
{
    /// <summary>
    /// Cuts the array at each separator, leaving the separator out. The loop runs one step past the
    /// end to close the last part, so "a\nb" gives "a" and "b", "a\n" gives "a" and an empty part,
    /// and an empty array gives one empty part.
    /// </summary>
    public static List<byte[]> Split(this byte[] bytes, byte separator)
    {
        var parts = new List<byte[]>();
        int start = 0;
        for (int i = 0; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != separator) continue;
            parts.Add(bytes[start..i]);
            start = i + 1;
        }
        return parts;
    }
}
