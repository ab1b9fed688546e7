/*
 * Takes the place of the SDK's analytics manager from construction until Dispose, which hands null
 * to PelloraSDK.Use. Custom events are added to Events directly, while progression events come
 * through the Level that GetLevel returns and land in the same list, so Events keeps the order of
 * calls across both kinds.
 */
using Pellora;

namespace WaypointRush.Game.Tests.Support;

/// <summary>Captures what the game hands to the publisher SDK.</summary>
internal sealed class RecordingAnalytics : IAnalyticsManager, IDisposable
{
    public sealed record Sent(string Kind, string? Name, int? Level, IReadOnlyList<KeyValuePair<string, string>>? Data);

    public RecordingAnalytics() => PelloraSDK.Use(this);

    public List<Sent> Events { get; } = new();
    public List<int> LevelsAsked { get; } = new();

    public ILevel GetLevel(int levelNumber)
    {
        LevelsAsked.Add(levelNumber);
        return new Level(this, levelNumber);
    }

    public void CustomEvent(string eventName) => Events.Add(new Sent("custom", eventName, null, null));

    /// <summary>
    /// ToList takes a copy, so values added to the data after the call do not change the recorded
    /// event.
    /// </summary>
    public void CustomEvent(string eventName, Data data) => Events.Add(new Sent("custom", eventName, null, data.Values.ToList()));

    public void Dispose() => PelloraSDK.Use(null);

    private sealed class Level(RecordingAnalytics owner, int number) : ILevel
    {
        public int LevelNumber => number;
        public void ProgressionStart(ProgressionEvent e) => owner.Events.Add(new Sent("start", null, number, e.Data.Values.ToList()));
        public void ProgressionComplete(ProgressionEndEvent e) => owner.Events.Add(new Sent("complete", null, number, e.Data.Values.ToList()));
        public void ProgressionFailed(ProgressionEndEvent e) => owner.Events.Add(new Sent("failed", null, number, e.Data.Values.ToList()));
    }
}
