using System.Numerics;
using Brevan;
using WaypointRush.Engine;

/// <summary>Scatters the level's energy pickups at race start: <see cref="LevelComponent.CountSpawnEnergy"/> in each energy area.</summary>
public class EnergySystem : GameSystem
{
    private Template _energy = null!;

    /// <summary>The pickup template.</summary>
    public Template Energy
    {
        get => _energy;
        internal set => _energy = value;
    }

    public override void OnInit()
    {
        var level = game.Level;
        foreach (var area in level.AreasEnergy)
        {
            // Read again before each pickup, as a designer's live value would be.
            for (int i = 0; i < level.CountSpawnEnergy; i++)
            {
                var energy = SpawnEnergy(area);
                energy.AreaEnergy = area;
                SetPosition(energy);
            }
        }
    }

    /// <summary>A copy of the pickup template at the template's own placement.</summary>
    public EnergyComponent SpawnEnergy(AreaEnergyComponent area)
    {
        var copy = World.Instantiate(_energy);
        return copy.GetComponent<EnergyComponent>()
            ?? throw new InvalidOperationException($"The energy template '{_energy.Name}' has no EnergyComponent on its root object.");
    }

    /// <summary>Puts the pickup under its area, at a random point of the area's bounds.</summary>
    public void SetPosition(EnergyComponent energy)
    {
        var area = energy.AreaEnergy!;
        energy.SceneObject.SetParent(area.SceneObject, worldPositionStays: true);
        energy.Transform.Position = RandomPointInBounds(area.WorldBounds());
    }

    /// <summary>A random point of the box, x drawn first and z second, 1 unit above its centre height.</summary>
    public static Vector3 RandomPointInBounds((Vector3 Min, Vector3 Max) bounds)
    {
        float x = Rng.Range(bounds.Min.X, bounds.Max.X);
        float y = (bounds.Min.Y + bounds.Max.Y) * 0.5f + 1f;
        float z = Rng.Range(bounds.Min.Z, bounds.Max.Z);
        return new Vector3(x, y, z);
    }
}
