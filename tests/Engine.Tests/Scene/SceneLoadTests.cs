/*
 * Checks what becomes of objects, routines and pending destruction when a World loads a scene by
 * its index. The constructor registers two small scenes whose builders make new probe objects on
 * each load, and the probes write their callbacks to the TestScene's journal. Tests typically load
 * scene 0, clear the journal, load again, and compare what was written and which roots remain. A
 * load asked for between frames acts at once, while one asked for inside a frame waits until that
 * frame ends.
 */
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Scene;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TestScene _scene = new();
    private World World => _scene.World;

    public SceneLoadTests()
    {
        World.RegisterScene(0, "race", w =>
        {
            // The racer is attached before the track is added, so the whole tree enters the world
            // together.
            var root = _scene.ProbeObject("track");
            _scene.ProbeObject("racer").SetParent(root);
            w.Add(root);
            w.Add(_scene.ProbeObject("hud"));
        });
        World.RegisterScene(1, "other", w => w.Add(_scene.ProbeObject("other")));
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void LoadingByBuildIndexDestroysEveryObjectAndBuildsTheSceneAnew()
    {
        World.LoadScene(0);
        // Held across the next load to tell the old objects from new ones with the same names.
        var firstTrack = World.Roots[0];
        var firstRacer = firstTrack.Children[0];
        _scene.Frames(1);
        _scene.Journal.Clear();

        // Loading the scene that is already current still rebuilds it. Destruction goes backwards,
        // last root first and child before parent; creation goes forwards, parent before child.
        World.LoadScene(0);

        Assert.True(firstTrack.IsDestroyed);
        Assert.True(firstRacer.IsDestroyed);
        Assert.Equal(new[] { "track", "hud" }, World.Roots.Select(r => r.Name));
        Assert.NotSame(firstTrack, World.Roots[0]);
        Assert.Equal(0, World.CurrentSceneIndex);
        Assert.Equal("race", World.CurrentSceneName);
        // Old objects hear their end before the new ones are created.
        Assert.Equal(new[] { "hud.destroyed", "racer.destroyed", "track.destroyed", "track.created", "racer.created", "hud.created" }, _scene.Journal);

        World.LoadScene(1);
        Assert.Equal(new[] { "other" }, World.Roots.Select(r => r.Name));
        // Inactive objects are searched too, so a leftover of the first scene could not stay
        // unnoticed by being inactive.
        Assert.Equal(new[] { "other" }, World.FindAll<Probe>(includeInactive: true).Select(p => p.Id));
    }

    [Fact]
    public void TheUnloadNoticeComesBetweenTheOldScenesEndAndTheNewScenesCreation()
    {
        World.LoadScene(0);
        _scene.Frames(1);
        _scene.Journal.Clear();
        // Records the root count at the moment of the event: 0 shows that the old scene is gone
        // and the new one not yet added.
        World.SceneUnloaded += w => _scene.Journal.Add($"unloaded, {w.Roots.Count} roots");

        World.LoadScene(1);

        Assert.Equal(new[] { "hud.destroyed", "racer.destroyed", "track.destroyed", "unloaded, 0 roots", "other.created" }, _scene.Journal);
    }

    [Fact]
    public void ALoadAskedForInsideAFrameWaitsForTheFrameToEnd()
    {
        World.LoadScene(0);
        var hud = World.Roots[1];
        _scene.Frames(1);
        _scene.Journal.Clear();

        // The asserts inside this callback see the world in mid-frame, right after the load was
        // asked for.
        hud.GetComponent<Probe>()!.Frame = p =>
        {
            World.LoadScene(1);
            // Still the old scene for the rest of this frame.
            Assert.False(p.SceneObject.IsDestroyed);
            Assert.Equal(0, World.CurrentSceneIndex);
        };
        _scene.Frames(1);

        Assert.True(hud.IsDestroyed);
        Assert.Equal(1, World.CurrentSceneIndex);
        var j = _scene.Journal;
        // Every old object finished the frame (late callbacks included) before anything was destroyed.
        Assert.True(j.IndexOf("hud.late") < j.IndexOf("hud.destroyed"));
        Assert.True(j.IndexOf("track.late") < j.IndexOf("track.destroyed"));
        // The new scene is created as the last act of this frame; its start and frame callbacks
        // come in the next one.
        Assert.Equal("other.created", j[^1]);

        _scene.Frames(1);
        Assert.Equal(new[] { "other.start", "other.frame", "other.late" }, _scene.Journal.SkipWhile(e => e != "other.start").Where(e => !e.EndsWith(".step", StringComparison.Ordinal)));
    }

    [Fact]
    public void ObjectsThatSurviveALoadKeepTheirStateAndTheirPendingDestruction()
    {
        World.LoadScene(0);
        var keeper = _scene.ProbeObject("keeper");
        // Only the root carries the flag; the child added below survives through it.
        keeper.SurvivesSceneLoad = true;
        _scene.ProbeObject("keeper-child").SetParent(keeper);
        World.Add(keeper);
        var doomed = World.Add(_scene.ProbeObject("doomed"));
        doomed.SurvivesSceneLoad = true;
        // This delay is still running when the scene changes, and the load must not cancel it.
        World.Destroy(doomed, 0.5f);
        World.Destroy(World.Roots[0], 0.5f); // the track goes with the load anyway
        _scene.Frames(1);

        World.LoadScene(1);

        // Survivors stand ahead of the new scene's roots.
        Assert.Equal(new[] { "keeper", "doomed", "other" }, World.Roots.Select(r => r.Name));
        Assert.False(keeper.Children[0].IsDestroyed);
        // A second entry would mean that the survivor had been created again.
        Assert.Single(_scene.Journal, "keeper.created");

        // 0.6 s is longer than the whole 0.5 s delay, whatever part of it ran before the load.
        _scene.Seconds(0.6f);
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(new[] { "keeper", "other" }, World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void RoutinesOfTheOldSceneStopWithIt()
    {
        World.LoadScene(0);
        var hud = World.Roots[1].GetComponent<Probe>()!;
        // The routine never ends by itself, so its end can only come from the load.
        var routine = hud.StartRoutine(Forever());
        World.LoadScene(1);
        _scene.Frames(2);
        Assert.False(routine.IsRunning);

        static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void AnUnknownBuildIndexIsRefused()
    {
        World.LoadScene(0);
        // The index is refused before anything is unloaded, as the unchanged roots show.
        Assert.Throws<ArgumentOutOfRangeException>(() => World.LoadScene(7));
        Assert.Equal(new[] { "track", "hud" }, World.Roots.Select(r => r.Name));
    }
}
