using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// A screen: a root object shown by <see cref="Open"/> and hidden by <see cref="Close"/>, opened automatically on
/// entering the states it lists. <see cref="UIManager"/> registers it at scene start and closes it on every state exit.
/// </summary>
public class UIScreen : Component, IUIScreen
{
    // Settings
    /// <summary>Open on entering one of <see cref="statesToOpenWith"/>.</summary>
    public bool shouldOpenWithState;
    /// <summary>Take <see cref="screen"/> from the first child when the component is created.</summary>
    public bool getScreenFromChild = true;
    /// <summary>The root object; designer-set only when <see cref="getScreenFromChild"/> is off.</summary>
    public SceneObject screen = null!;
    public GameStateID[] statesToOpenWith = [];

    // Elements
    /// <summary>Designer view switch only; <see cref="Open"/> switches the elements off whatever it says.</summary>
    public bool hideElementsOnOpen;
    /// <summary>Designer view switch only; <see cref="Close"/> switches the elements on whatever it says.</summary>
    public bool showElementsOnHide;
    public SceneObject[] elementsToHideOnOpen = [];
    public SceneObject[] elementsToShowOnHide = [];

    /// <summary>The states of <see cref="statesToOpenWith"/>, built when the component is created.</summary>
    public HashSet<GameStateID> statesMap = new();

    /// <summary>A screen is open while its root object is switched on.</summary>
    public bool IsOpen => screen is not null && screen.ActiveSelf;

    protected override void OnCreated()
    {
        if (getScreenFromChild)
        {
            if (SceneObject.Children.Count == 0)
                throw new InvalidOperationException(
                    $"Screen {GetType().Name} on '{Name}' takes its root object from its first child, but the object has no child.");
            screen = SceneObject.Children[0];
        }
        statesMap = new HashSet<GameStateID>(statesToOpenWith);
    }

    public virtual void Open()
    {
        foreach (var element in elementsToHideOnOpen) element.SetActive(false);
        screen.SetActive(true);
    }

    public virtual void Close()
    {
        foreach (var element in elementsToShowOnHide) element.SetActive(true);
        screen.SetActive(false);
    }

    /// <summary>Called once by <see cref="UIManager"/> at scene start; subclasses bind their controls here.</summary>
    public virtual void Subscribe() { }

    internal void TryOpenWithState(GameStateID id)
    {
        if (shouldOpenWithState && statesMap.Contains(id)) Open();
    }
}
