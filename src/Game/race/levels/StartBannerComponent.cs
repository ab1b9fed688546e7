using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

namespace Levels;

/// <summary>
/// The start arch's banner: "RACE N" over the track's name, painted when the race is set up (the race number is
/// the player's progress, known only then). Drawn only.
/// </summary>
public sealed class StartBannerComponent : Component
{
    public string TrackName { get; set; } = "";

    /// <summary>The race number painted, 1 for the first race; 0 until painted.</summary>
    public int RaceNumber { get; private set; }

    protected override void OnStart()
    {
        RaceNumber = Bootstrap.HasInstance && Bootstrap.Instance.PlayerData is { } player ? player.Level + 1 : 1;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) return;
        renderer.Material = new Material(Color.White, BannerText.Texture($"RACE {RaceNumber}", TrackName)) { Name = "Start Banner" };
    }
}
