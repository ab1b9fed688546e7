using Brevan;
using Brevan.Extensions;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// The shipped game scene, built from the content folder beside the tests, in a world with an in-memory store and
/// recorded analytics. The resource store sees the given content folder only.
/// </summary>
internal sealed class ShippedGame : IDisposable
{
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private readonly ResourceRegistry _previousResources;
    private readonly RecordingAnalytics _analytics;

    /// <param name="store">The store to start with, e.g. one opened from a file; in memory by default.</param>
    /// <param name="registry">A resource store to reuse (its levels stay loaded); a new one over the content folder by default.</param>
    /// <param name="sceneFolder">The content folder the scene, screens, character and balance files are read from; the shipped one by default.</param>
    public ShippedGame(int seed = 1, PlayerData? stored = null, string? contentFolder = null, GameConfig? config = null, KeyValueStore? store = null,
        ResourceRegistry? registry = null, string? sceneFolder = null)
    {
        // The world first: the seed, the analytics and the resources below are then its own, and another game
        // alive in the same thread keeps its own (a new world starts with its own signals and instances).
        World = new World { RethrowExceptions = true };
        _previousResources = Resources.Registry;
        Rng.Seed(seed);
        _analytics = new RecordingAnalytics();
        if (store is not null) World.Store = store;
        Host = new HeadlessHost(World);
        if (registry is null)
        {
            registry = new ResourceRegistry();
            registry.AddFolder("", contentFolder ?? ContentFolder);
        }
        Registry = registry;
        if (stored is not null) SaveExtension.Save(stored, PlayerDataInstaller.saveKey);
        try
        {
            GameScene.Register(World, sceneFolder ?? ContentFolder, config, Registry);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public ResourceRegistry Registry { get; }
    public IReadOnlyList<RecordingAnalytics.Sent> Analytics => _analytics.Events;

    public Bootstrap Entry => Bootstrap.Instance;
    public GameData Game => Entry.GameData;
    public GameStateID State => Entry.GetCurrentGamestateID();

    /// <summary>The shipped lessons' keys, in play order.</summary>
    public static readonly string[] LessonKeys = ["TutorialTap", "TutorialFirstAbility", "TutorialBatKick"];

    /// <summary>Stores a tutorial record with every lesson done, for a race without lessons; call before <see cref="Start"/>.</summary>
    public ShippedGame LessonsPassed()
    {
        World.Store.SetString(Snippets.Tutorial.TutorialDataController.StoreKey,
            "{\"CompletedNodes\":[" + string.Join(",", LessonKeys.Select(k => "\"" + k + "\"")) + "]}");
        return this;
    }

    /// <summary>The race's countdown on the HUD.</summary>
    public RaceCountdownComponent Countdown => World.FindFirst<RaceCountdownComponent>(includeInactive: true)!;

    /// <summary>Runs frames until the countdown has said "Go" and the racers run (at most 20 s of frames).</summary>
    public void RunUntilRaceStarts()
    {
        if (!Host.RunUntil(() => Countdown.HasStarted, 60 * 20)) throw new InvalidOperationException("The countdown did not reach Go.");
        // The first frame of the race itself.
        Host.RunFrame();
    }

    /// <summary>Loads the scene and runs its first frame, in which start-up enters the menu.</summary>
    public ShippedGame Start()
    {
        World.LoadScene(GameScene.BuildIndex);
        Host.RunFrame();
        return this;
    }

    public void Dispose()
    {
        // What is put back is put back in this world (and for the worlds the thread creates next), not in another game's.
        World.MakeCurrent();
        _analytics.Dispose();
        Resources.Registry = _previousResources;
        Rng.Unseed();
        World.Dispose();
    }
}
