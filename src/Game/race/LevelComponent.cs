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

    /// <summary>
    /// The computer racers' start raise on this level in percent (5 means 5 %), in place of the balance file's
    /// <c>_procentIncreaseSpeedEnemy</c>; null keeps the balance file's.
    /// </summary>
    public float? ProcentIncreaseSpeedEnemy { get; internal set; }

    private AreaEnergyComponent[]? _areasEnergy;

    /// <summary>Every energy area under the level, in hierarchy order, gathered on first use.</summary>
    public AreaEnergyComponent[] AreasEnergy => _areasEnergy ??= GetComponentsInChildren<AreaEnergyComponent>().ToArray();
}
