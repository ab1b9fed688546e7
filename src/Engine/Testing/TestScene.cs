using WaypointRush.Engine.Storage;

namespace WaypointRush.Engine.Testing;

/// <summary>
/// A world for tests: exceptions are rethrown, frames and physics steps are stepped by hand, log lines are captured,
/// and a throw-away data folder holds any store file. Components note what happened in <see cref="Journal"/>.
/// </summary>
public sealed class TestScene : IDisposable
{
    private TempFolder? _dataFolder;

    public TestScene(float frameTime = 1f / 60f)
    {
        World = new World { RethrowExceptions = true };
        Host = new HeadlessHost(World, frameTime);
        Log = Engine.Log.Capture();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Clock Clock => World.Clock;
    public LogCapture Log { get; }

    /// <summary>What the scene's components report, in the order it happened.</summary>
    public List<string> Journal { get; } = new();

    public void Note(string entry) => Journal.Add(entry);

    /// <summary>A fresh folder for this scene's files, deleted on dispose.</summary>
    public string DataDirectory => (_dataFolder ??= new TempFolder()).Path;

    /// <summary>Gives the world a store backed by a file in <see cref="DataDirectory"/> and returns it.</summary>
    public KeyValueStore UseFileStore(string fileName = KeyValueStore.DefaultFileName)
    {
        World.Store = KeyValueStore.Open(Path.Combine(DataDirectory, fileName));
        return World.Store;
    }

    /// <summary>Adds a top-level object carrying a <typeparamref name="T"/> set up by <paramref name="configure"/>.</summary>
    public T Add<T>(string name, Action<T>? configure = null) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var c = configure is null ? obj.AddComponent<T>() : obj.AddComponent(configure);
        World.Add(obj);
        return c;
    }

    public SceneObject Add(SceneObject obj) => World.Add(obj);

    /// <summary>Registers a scene under build index <paramref name="index"/> and loads it.</summary>
    public void LoadScene(int index, Action<World> build, string name = "test")
    {
        World.RegisterScene(index, name, build);
        World.LoadScene(index);
    }

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>Runs frames of exactly one physics step each until <paramref name="count"/> steps have run.</summary>
    public void PhysicsSteps(int count)
    {
        if (count <= 0) return;
        if (Clock.TimeScale <= 0 || Clock.FixedDeltaTime <= 0)
            throw new InvalidOperationException("No physics step runs at time scale 0 or with a zero step length.");
        long target = Clock.PhysicsStepCount + count;
        float frame = Clock.FixedDeltaTime / Clock.TimeScale;
        while (Clock.PhysicsStepCount < target) World.RunFrame(frame);
    }

    /// <summary>Runs frames until <paramref name="gameSeconds"/> of game time have passed.</summary>
    public void Seconds(float gameSeconds) => Host.RunSeconds(gameSeconds);

    /// <summary>Runs frames until the condition holds; fails the test (throws) when it does not within the limit.</summary>
    public void Until(Func<bool> condition, int maxFrames = 10_000, string? what = null)
    {
        if (!Host.RunUntil(condition, maxFrames))
            throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames.");
    }

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        _dataFolder?.Dispose();
    }
}
