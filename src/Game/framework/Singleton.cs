using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// A component class with one live instance per world, reachable through <see cref="Instance"/> (the current
/// world's). When a second one is created the newer one wins: every earlier instance's object is destroyed at once,
/// with an error in the log.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static readonly WorldLocal<T?> Registered = new();
    private bool _created;

    /// <summary>The live instance.</summary>
    public static T Instance => Registered.Value ?? throw new InvalidOperationException($"No {typeof(T).Name} is in the scene.");

    public static bool HasInstance => Registered.Value is not null;

    private protected static T? CurrentInstance => Registered.Value;

    private protected static void SetInstance(T? instance) => Registered.Value = instance;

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
        Registered.Value = (T)this;
    }

    protected override void OnApplicationQuit() => Registered.Value = null;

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
