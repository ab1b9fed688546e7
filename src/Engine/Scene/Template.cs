namespace WaypointRush.Engine;

/// <summary>
/// A recipe for an object tree. Every copy is built afresh, so references between the parts of one copy
/// always point into that copy and never into the template or another copy.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached copy; it goes live when added to a world.</summary>
    public SceneObject Build()
    {
        var root = _build();
        if (root.World is not null) throw new InvalidOperationException($"Template '{Name}' returned a live object; it must build a new detached tree.");
        return root;
    }

    public override string ToString() => Name;
}
