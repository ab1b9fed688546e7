/*
 * Checks what PelloraHelper makes of names, values and levels before it passes them on, and what
 * it writes to the log on the way. Calls go into one helper, and RecordingAnalytics keeps the
 * events that come out, so the tests compare its Events with the expected ones. Where the log
 * matters it is captured before the calls, since text and sent data can differ.
 */
using WaypointRush.Engine;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Analytics;

public sealed class PelloraHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the recorder exists before the helper. xUnit
    /// creates a new test object for each case, so Events starts empty every time.
    /// </summary>
    private readonly RecordingAnalytics _sdk = new();
    private readonly PelloraHelper _helper = new SceneObject("helper").AddComponent<PelloraHelper>();

    public void Dispose() => _sdk.Dispose();

    private static KeyValuePair<string, string> P(string k, string v) => new(k, v);

    /// <summary>
    /// A capital becomes an underscore and its small letter, a space also becomes an underscore,
    /// and leading underscores are dropped at the end: "BatKick" turns into "_bat_kick" and then
    /// "bat_kick". A name made only of underscores is therefore sent as an empty one.
    /// </summary>
    [Theory]
    [InlineData("BatKick", "bat_kick")]
    [InlineData("_sprint", "sprint")]
    [InlineData("first_game_launch", "first_game_launch")]
    [InlineData("LevelUp Reward", "level_up_reward")]
    [InlineData("___", "")]
    [InlineData("A__B", "a__b")]           // "_a___b": one pass turns three underscores into two
    [InlineData("tutorial_started", "tutorial_started")]
    public void Event_names_are_converted_to_lower_case_with_underscores(string name, string sent)
    {
        _helper.CustomEvent(name);
        Assert.Equal(new RecordingAnalytics.Sent("custom", sent, null, null), Assert.Single(_sdk.Events));
    }

    public static TheoryData<object, string> Values() => new()
    {
        { 1, "1" },
        { -2.5, "-2.5" },
        { "BatKick", "bat_kick" },
        { true, "true" },            // "True" becomes "_true", then loses the leading underscore
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_sent_through_their_text_form(object value, string sent)
    {
        _helper.CustomEvent("e", ("_Key", value));
        Assert.Equal([P("key", sent)], Assert.Single(_sdk.Events).Data!);
    }

    [Fact]
    public void Only_the_first_pair_decides_whether_data_is_sent()
    {
        using var log = Log.Capture();
        _helper.CustomEvent("tutorial", ("_step", 2), ("_bat", 1), ("Extra", "Yes"));
        // The first pair is null, so the event goes out with null data although a second pair is
        // present. That second pair still reaches the log as "step = 1".
        _helper.CustomEvent("only_second", null, ("_step", 1));
        _helper.CustomEvent("tutorial_completed");

        Assert.Equal(3, _sdk.Events.Count);
        Assert.Equal([P("step", "2"), P("bat", "1"), P("extra", "yes")], _sdk.Events[0].Data!);
        Assert.Equal(new RecordingAnalytics.Sent("custom", "only_second", null, null), _sdk.Events[1]);
        Assert.Equal(new RecordingAnalytics.Sent("custom", "tutorial_completed", null, null), _sdk.Events[2]);

        var infos = log.Infos();
        Assert.Equal("=== PelloraSDK: only_second\nstep = 1\n", infos[1]);
        Assert.Equal("=== PelloraSDK: tutorial_completed\n", infos[2]);
    }

    [Fact]
    public void The_first_ability_tutorial_event_logs_one_message_of_three_lines()
    {
        using var log = Log.Capture();
        _helper.CustomEvent("tutorial", ("_step", 1), ("_sprint", 1));
        // The name and the pairs form a single log entry, each part ending in a line break, with
        // the keys already converted.
        Assert.Equal("=== PelloraSDK: tutorial\nstep = 1\nsprint = 1\n", Assert.Single(log.Infos()));
        Assert.Equal([P("step", "1"), P("sprint", "1")], Assert.Single(_sdk.Events).Data!);
    }

    [Fact]
    public void With_logs_off_nothing_is_logged_and_events_are_still_sent()
    {
        _helper.logs = false;
        using var log = Log.Capture();
        _helper.LevelStart(4);
        _helper.CustomEvent("unlock", ("_BatKick", 1));
        Assert.Empty(log.Entries);
        Assert.Equal(
            [new("start", null, 4, []), new("custom", "unlock", null, [P("bat_kick", "1")])],
            _sdk.Events,
            new SentComparer());
    }

    [Fact]
    public void Progression_events_go_to_the_level_of_the_last_start()
    {
        using var log = Log.Capture();
        _helper.LevelStart(3);
        _helper.LevelComplete();
        _helper.LevelStart(4, ("Mode", "Fast"));
        _helper.LevelFailed();

        // The level is asked for once per start, and the ends reuse it: the first completion goes
        // to 3, the later failure to 4.
        Assert.Equal([3, 4], _sdk.LevelsAsked);
        Assert.Equal(
            [
                new("start", null, 3, []), new("complete", null, 3, []),
                new("start", null, 4, [P("mode", "fast")]), new("failed", null, 4, []),
            ],
            _sdk.Events,
            new SentComparer());
        // Progression names reach the log unconverted.
        Assert.Contains("=== PelloraSDK: progression_start\nmode = fast\n", log.Infos());
    }

    [Fact]
    public void An_end_without_a_level_start_is_a_warning_and_sends_nothing()
    {
        using var log = Log.Capture();
        _helper.LevelComplete();
        _helper.LevelFailed();
        Assert.Empty(_sdk.Events);
        // Each of the two calls gives its own warning, as there is no level to which the event
        // could be sent.
        Assert.Equal(2, log.Warnings().Count(w => w.Contains("without a level start", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Compares data item by item and treats null like an empty list, so it cannot tell an event
    /// without data from one with an empty list. Tests that depend on null compare without it.
    /// </summary>
    private sealed class SentComparer : IEqualityComparer<RecordingAnalytics.Sent>
    {
        public bool Equals(RecordingAnalytics.Sent? a, RecordingAnalytics.Sent? b) =>
            a is not null && b is not null && a.Kind == b.Kind && a.Name == b.Name && a.Level == b.Level
            && (a.Data ?? []).SequenceEqual(b.Data ?? []);

        /// <summary>
        /// Equal events have the same Kind, so hashing it alone agrees with Equals; events of one
        /// kind merely share a hash.
        /// </summary>
        public int GetHashCode(RecordingAnalytics.Sent s) => s.Kind.GetHashCode(StringComparison.Ordinal);
    }
}
