using WaypointRush.Engine;

/// <summary>
/// What was dealt at a race's set-up: the track chosen and, for each racer in the race's order, the name and the
/// colour scheme it got. "Restart race" hands it to the reloaded scene, which deals the same race again instead of
/// drawing new rivals.
/// </summary>
public sealed class RaceLineup
{
    /// <summary>The index of the level template among the loaded ones, -1 before the level is chosen.</summary>
    public int LevelIndex { get; internal set; } = -1;

    /// <summary>The template's name, to tell the same template from another at the same index.</summary>
    public string LevelName { get; internal set; } = "";

    private readonly List<string?> _names = new();
    private readonly List<int> _schemes = new();

    /// <summary>The name given to the racer at this position in the race's racer list; null when none was recorded.</summary>
    public string? NameAt(int racer) => racer < _names.Count ? _names[racer] : null;

    /// <summary>The palette index the racer at this position wears; -1 when it kept its own look.</summary>
    public int SchemeAt(int racer) => racer < _schemes.Count ? _schemes[racer] : -1;

    internal void SetName(int racer, string name)
    {
        while (_names.Count <= racer) _names.Add(null);
        _names[racer] = name;
    }

    internal void SetScheme(int racer, int scheme)
    {
        while (_schemes.Count <= racer) _schemes.Add(-1);
        _schemes[racer] = scheme;
    }

    /// <summary>The line-up a restart asked this scene load to deal again; null for a new race.</summary>
    internal static RaceLineup? ToReplay(World world) => world.Services.TryGet<PauseUI.RestartRequest>()?.Lineup;
}
