using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// A component class with one live instance, reachable through <see cref="Instance"/>. When a second one is created
/// the newer one wins: every earlier instance's object is destroyed at once, with an error in the log.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? _instance;
    private bool _created;

    /// <summary>The live instance.</summary>
    public static T Instance => _instance ?? throw new InvalidOperationException($"No {typeof(T).Name} is in the scene.");

    public static bool HasInstance => _instance is not null;

    private protected static T? CurrentInstance => _instance;

    private protected static void SetInstance(T? instance) => _instance = instance;

    protected override void OnCreated()
    {
        // Only instances that already exist count: an uncreated one further down the same scene build
        // will find this one when its own turn comes, so the one created later always wins.
        foreach (var other in World.FindAll<T>())
        {
            if (other == this || !other._created || other.IsDestroyed) continue;
            WarnAboutDuplicate(other.SceneObject);
            World.DestroyNow(other.SceneObject);
        }
        _created = true;
        _instance = (T)this;
    }

    protected override void OnApplicationQuit() => _instance = null;

    protected static void WarnAboutDuplicate(SceneObject instance) =>
        Log.Error("Found duplicate Singleton in scene hierarchy. Type of: " + typeof(T).Name + " and GO name: " + instance.Name + "!");
}

/// <summary>
/// A singleton that outlives scene loads: the first instance stays, and any later one destroys its own object.
/// </summary>
public abstract class DontDestroySingleton<T> : Singleton<T> where T : DontDestroySingleton<T>
{
    protected override void OnCreated()
    {
        // An instance whose object was destroyed (its world ended) no longer holds the place.
        if (CurrentInstance is { IsDestroyed: false })
        {
            World.DestroyNow(SceneObject);
            return;
        }
        SetInstance((T)this);
        SceneObject.SetParent(null, worldPositionStays: true);
        SceneObject.SurvivesSceneLoad = true;
    }
}
