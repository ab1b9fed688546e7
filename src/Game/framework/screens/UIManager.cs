using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// Registers the scene's screens when it first becomes active (before <see cref="Bootstrap"/> starts up), offers
/// the concrete ones to the injection, and follows the state changes: leaving any state closes every screen,
/// entering one opens the screens that list it. The registries are static names, each world's own, rebuilt at
/// every scene start.
/// </summary>
public class UIManager : Component
{
    private static readonly WorldLocal<Dictionary<Type, UIScreen>> ScreensByType = new(static () => new Dictionary<Type, UIScreen>());
    private static readonly WorldLocal<UIScreen[]> AllScreens = new(static () => []);

    /// <summary>The screens of a concrete screen class (a subclass of <see cref="UIScreen"/>), one per class.</summary>
    internal static Dictionary<Type, UIScreen> uiScreensByType { get => ScreensByType.Value; set => ScreensByType.Value = value; }
    /// <summary>Every screen of the scene, base-class screens included, in hierarchy order.</summary>
    internal static UIScreen[] uiScreens { get => AllScreens.Value; set => AllScreens.Value = value; }

    protected override void OnStart()
    {
        uiScreens = World.FindAll<UIScreen>().ToArray();
        uiScreensByType = new Dictionary<Type, UIScreen>();
        foreach (var screen in uiScreens)
        {
            var type = screen.GetType();
            if (type == typeof(UIScreen)) continue;
            if (uiScreensByType.TryGetValue(type, out var first))
                throw new InvalidOperationException(
                    $"Two screens of class {type.Name} are in the scene ('{first.Name}' and '{screen.Name}'); there must be one per class.");
            uiScreensByType.Add(type, screen);
        }

        var bootstrap = Bootstrap.Instance;
        foreach (var screen in uiScreensByType.Values)
        {
            bootstrap.itemsToInject.Add(screen);
            screen.Subscribe();
        }

        bootstrap.StateEnterEvent += TryOpenScreenWithState;
        bootstrap.StateExitEvent += _ => CloseAllScreens();
        CloseAllScreens();
    }

    /// <summary>Opens the screen of exactly this class; a class with no registered screen does nothing.</summary>
    public static void OpenScreen(Type type)
    {
        if (uiScreensByType.TryGetValue(type, out var screen)) screen.Open();
    }

    /// <summary>Closes the screen of exactly this class; a class with no registered screen does nothing.</summary>
    public static void CloseScreen(Type type)
    {
        if (uiScreensByType.TryGetValue(type, out var screen)) screen.Close();
    }

    public static void CloseAllScreens()
    {
        foreach (var screen in uiScreens) screen.Close();
    }

    /// <summary>The registered screen of class <typeparamref name="T"/>.</summary>
    public static T GetUIScreen<T>() where T : UIScreen =>
        uiScreensByType.TryGetValue(typeof(T), out var screen)
            ? (T)screen
            : throw new KeyNotFoundException($"No screen of class {typeof(T).Name} is registered in the scene.");

    public void TryOpenScreenWithState(GameStateID id)
    {
        foreach (var screen in uiScreens) screen.TryOpenWithState(id);
    }
}
