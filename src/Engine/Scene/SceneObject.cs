/*
 * Holds the scene tree: each object owns its ordered children and its components, and passes
 * changes that matter at run time to its world. Both component-adding paths end in Attach, and
 * both activation and reparenting compare the effective active state before and after, so the
 * world hears only of real changes. Objects without a world accept the same calls silently;
 * joining one later goes through SetParent or the world itself. Lookups walk the lists directly,
 * skip destroyed components and, unless told otherwise, inactive objects.
 */
using System.Numerics;

namespace WaypointRush.Engine;

/// <summary>
/// A node of the scene: name, tag, active flag, parent and ordered children, components.
/// Built detached (no world), it goes live when added to a world; its components are created then.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The world this object lives in; null while it is being built or after destruction.</summary>
    public World? World { get; internal set; }
    public bool IsLive => World is not null && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; set; }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Computed by walking up the parents on each read, so nothing needs refreshing when an
    /// ancestor is switched or the object is moved.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// The effective state is sampled on both sides of the write because the own flag may not
    /// decide it. Under an inactive parent, switching from false to true leaves ActiveInHierarchy
    /// false both times, so the world is not called; the stored flag takes effect once the parent
    /// is activated.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (World is not null && wasActive != nowActive)
        {
            if (nowActive) World.OnSubtreeActivated(this);
            else World.OnSubtreeDeactivated(this);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component, configuring it before it goes live.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        // The owner and type info are set before the callback so it can use them. The component is
        // not in the list yet, so lookups on this object do not find it during configuration, and
        // a callback that throws leaves the list unchanged.
        var c = new T();
        c.SceneObject = this;
        c.TypeInfo = ComponentTypeInfo.Of(c.GetType());
        configure(c);
        return (T)Attach(c);
    }

    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.SceneObject = this;
        c.TypeInfo = ComponentTypeInfo.Of(c.GetType());
        // Listed before the world is told, so a lookup made while the world handles the new
        // component already finds it.
        _components.Add(c);
        World?.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order components were added. The Destroyed check matters
    /// because a component can be marked destroyed while still listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // The out value is null when the method returns false, despite its non-nullable type.
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Appends without clearing, which lets the hierarchy searches gather several objects into one
    /// list; a caller reusing a list clears it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    /// <summary>First match on this object or below, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First match on this object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            // Skips rather than stops: an object switched off itself may still have active
            // ancestors, whose components count.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var o = this; o is not null; o = o.Parent)
            if (includeInactive || o.ActiveInHierarchy) o.GetComponents(list);
        return list;
    }

    /// <summary>Depth-first visit of this object and everything below it, parents first.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        // Indexed with the count read afresh, so a visit that appends a child here does not break
        // the loop, as it would a foreach; the new child is visited too.
        for (int i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    /// <summary>
    /// Each child's branch is searched before the next sibling, so with children A and B, a match
    /// deep under A wins over B itself.
    /// </summary>
    public SceneObject? FindChild(string name, bool recursive = true)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            if (recursive && c.FindChild(name, true) is { } deep) return deep;
        }
        return null;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the top level).
    /// With <paramref name="worldPositionStays"/> its world placement is kept, otherwise its local values are.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"'{Name}' cannot be parented under '{parent.Name}': it is destroyed.");
            // A live object under a parent of another world (or of none) would keep running where no search or scene load reaches it.
            if (World is not null && parent.World != World)
                throw new InvalidOperationException($"'{Name}' cannot be parented under '{parent.Name}': it is not in the same world (add '{parent.Name}' to the world first).");
        }
        // Starts at the new parent, so parenting an object to itself is refused too. All checks
        // come before the first change, and a refused move leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented under its own descendant.");

        // Read before relinking, because world values depend on the parent chain that is about to
        // change.
        Vector3 pos = Transform.Position;
        Quaternion rot = Transform.Rotation;
        Vector3 scale = Transform.LossyScale;
        bool wasActive = ActiveInHierarchy;
        var oldWorld = World;

        if (Parent is not null) Parent._children.Remove(this);
        else oldWorld?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        // The world placement may change without a write to this transform.
        Transform.Touch();

        // Moving to the top level keeps the current world, so a live object becomes one of its
        // roots and a detached one stays detached.
        var newWorld = parent is null ? oldWorld : parent.World;
        if (parent is null && oldWorld is not null) oldWorld.AddRootInternal(this);

        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            // Divides out the parent's scale per axis: world scale 2 under a parent of 4 gives
            // local 0.5. A zero parent axis gives 0 instead of an infinite or NaN scale.
            Transform.LocalScale = new Vector3(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y, ps.Z == 0 ? 0 : scale.Z / ps.Z);
        }

        // Entering a world is reported as a join alone; returning here keeps the activation
        // comparison below from reporting it a second time.
        if (oldWorld is null && newWorld is not null)
        {
            newWorld.OnSubtreeJoined(this);
            return;
        }
        if (newWorld is null) return;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            if (nowActive) newWorld.OnSubtreeActivated(this);
            else newWorld.OnSubtreeDeactivated(this);
        }
    }

    /// <summary>
    /// Unlinks from the parent only; the world's root list and the World property are not touched
    /// here.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent is not null) Parent._children.Remove(this);
        Parent = null;
        Transform.Touch();
    }

    /// <summary>
    /// Raises both counters once per object in the subtree when joining; leaving, with null, raises
    /// neither.
    /// </summary>
    internal void SetWorldRecursive(World? world)
    {
        World = world;
        // Moves made while it was in no world counted nowhere; joining counts as one.
        if (world is not null)
        {
            world.TransformWrites++;
            world.StaticColliderWrites++;
        }
        foreach (var c in _children) c.SetWorldRecursive(world);
    }

    internal List<SceneObject> ChildrenList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;
}
