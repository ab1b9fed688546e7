/*
 * Lets tests check the order of component callbacks by reading one shared journal. ProbeObject
 * builds an object whose Probe knows its scene and id, AddProbe also puts it into the scene, and
 * the hooks let a test act from inside a callback.
 */
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests;

/// <summary>Notes each callback it gets in the scene's journal as "id.callback", and runs optional hooks.</summary>
public class Probe : Component
{
    /// <summary>
    /// Must be set before the first callback, because Note uses it without a null check.
    /// </summary>
    public TestScene Scene = null!;
    public string Id = "";
    public Action<Probe>? Frame;
    public Action<Probe>? Step;
    public Action<Probe>? Late;
    public Action<Probe>? WhenCreated;
    public Action<Probe>? WhenStarted;

    private void Note(string what) => Scene.Note($"{Id}.{what}");

    /// <summary>
    /// The note comes before the hook, so whatever the hook causes appears later in the journal.
    /// </summary>
    protected internal override void OnCreated() { Note("created"); WhenCreated?.Invoke(this); }
    protected internal override void OnStart() { Note("start"); WhenStarted?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); Frame?.Invoke(this); }
    protected internal override void OnLateFrame() { Note("late"); Late?.Invoke(this); }
    protected internal override void OnPhysicsStep() { Note("step"); Step?.Invoke(this); }
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnApplicationQuit() => Note("quit");
}

[ExecutionOrder(500)]
public sealed class LateProbe : Probe;

public static class ProbeExtensions
{
    /// <summary>A detached object with a probe, ready to be added or parented.</summary>
    public static SceneObject ProbeObject(this TestScene scene, string id, Action<Probe>? configure = null)
    {
        var o = new SceneObject(id);
        // Scene and Id are set first, so configure can rely on them or replace them.
        o.AddComponent<Probe>(p => { p.Scene = scene; p.Id = id; configure?.Invoke(p); });
        return o;
    }

    public static Probe AddProbe(this TestScene scene, string id, Action<Probe>? configure = null) =>
        scene.Add(scene.ProbeObject(id, configure)).GetComponent<Probe>()!;
}
