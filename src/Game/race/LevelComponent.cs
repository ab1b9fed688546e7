using WaypointRush.Engine;

/// <summary>The root of every level template: the track, the racers, obstacles and energy areas lie below it.</summary>
public class LevelComponent : Component
{
    private int _countSpawnEnergy = 10;

    /// <summary>Energy pickups to create in each energy area of the level.</summary>
    public int CountSpawnEnergy
    {
        get => _countSpawnEnergy;
        internal set => _countSpawnEnergy = value;
    }

    private AreaEnergyComponent[]? _areasEnergy;

    /// <summary>Every energy area under the level, in hierarchy order, gathered on first use.</summary>
    public AreaEnergyComponent[] AreasEnergy => _areasEnergy ??= GetComponentsInChildren<AreaEnergyComponent>().ToArray();
}
