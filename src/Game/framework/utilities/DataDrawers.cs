using WaypointRush.Engine;

namespace Brevan.Tools;

/// <summary>Holds a live record for inspection during development; nothing in the game reads it.</summary>
public abstract class DataDrawer<T> : Component where T : class
{
    public T? data;

    public void SetData(T value) => data = value;
}

public class GameDataDrawer : DataDrawer<GameData>;

public class PlayerDataDrawer : DataDrawer<PlayerData>;

/// <summary>
/// Exposes the running scene's records under two child objects. Order 600: it first becomes active after
/// <see cref="Bootstrap"/> has started up, so the records exist by then.
/// </summary>
[ExecutionOrder(600)]
public class DatasDrawer : Component
{
    protected override void OnStart()
    {
        var items = Bootstrap.Instance.itemsToInject;
        AddDrawer<PlayerDataDrawer, PlayerData>("PlayerData", items.OfType<PlayerData>().FirstOrDefault());
        AddDrawer<GameDataDrawer, GameData>("GameData", items.OfType<GameData>().FirstOrDefault());
    }

    private void AddDrawer<TDrawer, TData>(string name, TData? record) where TDrawer : DataDrawer<TData>, new() where TData : class
    {
        var child = new SceneObject(name);
        child.AddComponent<TDrawer>(d => { if (record is not null) d.SetData(record); });
        child.SetParent(SceneObject, worldPositionStays: false);
    }
}
