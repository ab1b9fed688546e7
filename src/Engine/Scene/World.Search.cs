namespace WaypointRush.Engine;

// Scene-wide searches in hierarchy order. They walk the object lists by index, so a search run every frame
// allocates nothing (an interface enumerator over the children would allocate at every level).
public sealed partial class World
{
    /// <summary>Every component of type <typeparamref name="T"/>, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> to <paramref name="results"/>, in hierarchy order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(results, includeInactive);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (_roots[i].GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>First active object with the tag, in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (FindTag(_roots[i], tag) is { } hit) return hit;
        return null;
    }

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Adds every active object with the tag to <paramref name="results"/>, in hierarchy order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < _roots.Count; i++) CollectTag(_roots[i], tag, results);
    }

    /// <summary>First active object with the name, in hierarchy order.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (FindName(_roots[i], name) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        var children = o.ChildrenList;
        for (int i = 0; i < children.Count; i++)
            if (FindTag(children[i], tag) is { } hit) return hit;
        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf) return;
        if (o.Tag == tag) into.Add(o);
        var children = o.ChildrenList;
        for (int i = 0; i < children.Count; i++) CollectTag(children[i], tag, into);
    }

    private static SceneObject? FindName(SceneObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        var children = o.ChildrenList;
        for (int i = 0; i < children.Count; i++)
            if (FindName(children[i], name) is { } hit) return hit;
        return null;
    }
}
