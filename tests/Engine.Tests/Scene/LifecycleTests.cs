/*
 * Checks the order and timing of component callbacks as objects are created, enabled, run,
 * disabled and destroyed in a World. Recorder components append their id and the callback's name
 * to one static journal, which the callback tests compare with an expected list after running
 * frames. Other tests cover template copies and routines, with small components of their own.
 * xUnit constructs the class anew for each test, and the constructor clears the journal, so
 * entries do not leak from one test to the next.
 */
using System.Collections;
using System.Numerics;
using WaypointRush.Engine;

namespace WaypointRush.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static so that the nested components can write to it without a reference to the test. This
    /// relies on xUnit running the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Journal = new();
    private readonly World _world = new() { RethrowExceptions = true };

    public LifecycleTests() => Journal.Clear();
    public void Dispose() => _world.Dispose();

    private class Recorder : Component
    {
        public string Id = "";
        protected internal override void OnCreated() => Journal.Add($"{Id}.created");
        protected internal override void OnEnabled() => Journal.Add($"{Id}.enabled");
        protected internal override void OnStart() => Journal.Add($"{Id}.start");
        protected internal override void OnFrame() => Journal.Add($"{Id}.frame");
        protected internal override void OnLateFrame() => Journal.Add($"{Id}.late");
        protected internal override void OnPhysicsStep() => Journal.Add($"{Id}.step");
        protected internal override void OnDisabled() => Journal.Add($"{Id}.disabled");
        protected internal override void OnDestroyed() => Journal.Add($"{Id}.destroyed");
    }

    /// <summary>
    /// Inherits the recording unchanged, so a different place in the journal can come only from the
    /// order value.
    /// </summary>
    [ExecutionOrder(500)]
    private sealed class LateRecorder : Recorder;

    // Physics steps depend on how much time the earlier frames left over; these tests are about the rest.
    private static List<string> WithoutSteps() => Journal.Where(e => !e.EndsWith(".step", StringComparison.Ordinal)).ToList();

    private static SceneObject With<T>(string id) where T : Recorder, new()
    {
        var o = new SceneObject(id);
        // The id is set in the callback so that it is in place before OnCreated writes it to the
        // journal.
        o.AddComponent<T>(r => r.Id = id);
        return o;
    }

    [Fact]
    public void Order500RunsAfterOrder0InEveryPhaseAndStartPrecedesTheFirstFrame()
    {
        _world.RegisterScene(0, "test", w =>
        {
            // The late one is added first, so its last place in each phase comes from its order
            // value and not from the order of adding.
            w.Add(With<LateRecorder>("late"));
            w.Add(With<Recorder>("a"));
            w.Add(With<Recorder>("b"));
        });
        _world.LoadScene(0);
        _world.RunFrame(0.005f);

        // Created and enabled come in pairs, component by component, while start, step, frame and
        // late each finish for all components before the next phase begins.
        Assert.Equal(new[]
        {
            "a.created", "a.enabled", "b.created", "b.enabled", "late.created", "late.enabled",
            "a.start", "b.start", "late.start",
            "a.step", "b.step", "late.step",
            "a.frame", "b.frame", "late.frame",
            "a.late", "b.late", "late.late",
        }, Journal);
    }

    [Fact]
    public void InactiveObjectsGetNothingUntilActivated()
    {
        var parent = new SceneObject("parent");
        // Deactivated before it joins the world, so the child below it is not even created until
        // the parent is activated.
        parent.SetActive(false);
        With<Recorder>("child").SetParent(parent);
        _world.Add(parent);
        _world.RunFrame(1 / 60f);
        Assert.Empty(Journal);

        parent.SetActive(true);
        _world.RunFrame(0.004f);
        Assert.Equal(new[] { "child.created", "child.enabled", "child.start", "child.frame", "child.late" }, WithoutSteps());

        Journal.Clear();
        parent.SetActive(false);
        _world.RunFrame(1 / 60f);
        // Compares the whole journal, steps included: once deactivated, the child may not receive
        // even a physics step.
        Assert.Equal(new[] { "child.disabled" }, Journal);
    }

    [Fact]
    public void DisabledComponentIsCreatedButGetsNoCallbacks()
    {
        var o = new SceneObject("o");
        // Enabled is cleared before the object joins the world, so OnCreated runs while OnEnabled
        // and OnStart wait until it is set.
        var r = o.AddComponent<Recorder>(x => { x.Id = "r"; x.Enabled = false; });
        _world.Add(o);
        _world.RunFrame(0.004f);
        Assert.Equal(new[] { "r.created" }, Journal);

        r.Enabled = true;
        _world.RunFrame(0.004f);
        Assert.Equal(new[] { "r.created", "r.enabled", "r.start", "r.frame", "r.late" }, WithoutSteps());
    }

    [Fact]
    public void DelayedDestructionWaitsForGameTime()
    {
        var o = _world.Add(With<Recorder>("d"));
        _world.Destroy(o, 0.5f);
        // Four frames of 0.1 s reach 0.4 s, short of the 0.5 s delay; the fifth reaches it.
        var host = new HeadlessHost(_world, 0.1f);
        host.RunFrames(4);
        Assert.False(o.IsDestroyed);
        host.RunFrames(1);
        Assert.True(o.IsDestroyed);
        Assert.Contains("d.destroyed", Journal);
        Assert.DoesNotContain(o, _world.Roots);
    }

    [Fact]
    public void DestroyInsideAFrameTakesEffectWhenTheFrameEnds()
    {
        var victim = _world.Add(With<Recorder>("victim"));
        var killer = new SceneObject("killer");
        // Destroy is called in the middle of the frame phase, so the removal has to wait until the
        // late callbacks are done too.
        killer.AddComponent<Action>(a => a.OnEachFrame = () => _world.Destroy(victim));
        _world.Add(killer);
        _world.RunFrame(0.004f);
        Assert.True(victim.IsDestroyed);
        // It still had its frame and late callbacks in the frame it was destroyed.
        Assert.Contains("victim.late", Journal);
        Assert.Equal("victim.destroyed", Journal[^1]);
    }

    private sealed class Action : Component
    {
        /// <summary>
        /// The type is written with its namespace because the enclosing class has the same short
        /// name and hides it.
        /// </summary>
        public System.Action? OnEachFrame;
        protected internal override void OnFrame() => OnEachFrame?.Invoke();
    }

    private sealed class Link : Component
    {
        public SceneObject? Target;
    }

    [Fact]
    public void TemplateCopiesReferenceTheirOwnParts()
    {
        var template = new Template("pair", () =>
        {
            var root = new SceneObject("root");
            var child = new SceneObject("child");
            child.SetParent(root);
            // The link points inside the built hierarchy, so each copy must end up with its own
            // child as the target and not the other copy's.
            root.AddComponent<Link>(l => l.Target = child);
            return root;
        });
        var a = _world.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = _world.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.Same(a.Children[0], a.GetComponent<Link>()!.Target);
        Assert.Same(b.Children[0], b.GetComponent<Link>()!.Target);
        Assert.NotSame(a.Children[0], b.Children[0]);
        // The child has no offset of its own, so its world X equals the 2 given to its root.
        Assert.Equal(2f, b.Children[0].Transform.Position.X);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// -1 marks a routine that never got past its wait.
        /// </summary>
        public double ResumedAt = -1;
        public IEnumerator Body;
        public Waiter() => Body = Empty();
        private static IEnumerator Empty() { yield break; }
    }

    /// <summary>
    /// As an iterator it runs nothing until first advanced, and it sets the mark only if the wait
    /// completes.
    /// </summary>
    private static IEnumerator WaitThenMark(Waiter w, object wait)
    {
        yield return wait;
        w.ResumedAt = w.World.Clock.UnscaledTime;
    }

    [Fact]
    public void RoutineOfADeactivatedObjectStops()
    {
        var o = _world.Add(new SceneObject("w"));
        var w = o.AddComponent<Waiter>();
        var r = w.StartRoutine(WaitThenMark(w, new WaitForSeconds(0.1f)));
        o.SetActive(false);
        // Five frames of 0.05 s cover 0.25 s, well past the 0.1 s wait, so an unset mark means the
        // routine was stopped, not that it was not yet due.
        new HeadlessHost(_world, 0.05f).RunFrames(5);
        Assert.False(r.IsRunning);
        Assert.Equal(-1, w.ResumedAt);
    }
}
