namespace WaypointRush.Engine;

public sealed partial class World
{
    /// <summary>Every component of type <typeparamref name="T"/>, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(results, includeInactive);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
            if (r.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>First active object with the tag, in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? hit = null;
        foreach (var r in _roots)
        {
            hit = FindTag(r, tag);
            if (hit is not null) break;
        }
        return hit;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) CollectTag(r, tag, list);
        return list;
    }

    /// <summary>First active object with the name, in hierarchy order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
            if (FindName(r, name) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Children)
            if (FindTag(c, tag) is { } hit) return hit;
        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Children) CollectTag(c, tag, into);
    }

    private static SceneObject? FindName(SceneObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (FindName(c, name) is { } hit) return hit;
        return null;
    }
}
