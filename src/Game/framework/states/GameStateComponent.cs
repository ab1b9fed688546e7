using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// Defines one game state in the scene: the systems on this object and below it belong to the state, in hierarchy
/// order; the additional states run their systems before and after this state's own.
/// </summary>
// Designer fields and their read properties share names that differ only in case, as the scene data names them.
#pragma warning disable CA1708
public class GameStateComponent : Component
#pragma warning restore CA1708
{
    public GameStateID id;
    public bool useAdditionalStates;
    public GameStateID[] additionalStatesInTheBegining = [];
    public GameStateID[] additionalStatesInTheEnd = [];

    /// <summary>Diagnostics: the type names of the state's systems, in order.</summary>
    public readonly List<string> systemNames = new();

    public GameState? state;

    public GameStateID ID => id;
    public bool UseAdditionalStates => useAdditionalStates;
    public GameStateID[] AdditionalStatesInTheBegining => additionalStatesInTheBegining;
    public GameStateID[] AdditionalStatesInTheEnd => additionalStatesInTheEnd;

    public GameState CreateState()
    {
        var systems = new List<IGameSystem>();
        Collect(SceneObject, systems);
        state = new GameState(id, systems);
        systemNames.Clear();
        foreach (var s in systems) systemNames.Add(s.GetType().Name);
        return state;
    }

    public GameState GetState() => state ?? CreateState();

    // Depth first, parent before children; an inactive object hides its whole subtree; one system per object.
    private static void Collect(SceneObject obj, List<IGameSystem> into)
    {
        if (!obj.ActiveSelf) return;
        if (obj.GetComponent<IGameSystem>() is { } system) into.Add(system);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}
