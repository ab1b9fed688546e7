using Brevan;
using WaypointRush.Engine;

namespace WaypointRush.Benchmarks;

/// <summary>
/// Photographs the attacks as they happen in a race (run with a player level that unlocks them): the player's
/// banana in flight, the player pulled by its harpoon, a warning mark over the player's racer, a banana lying on
/// the track.
/// </summary>
internal sealed class AttackShots
{
    private readonly Dictionary<string, double> _seen = new();
    private readonly HashSet<string> _taken = new();
    private readonly List<BananaProjectile> _bananas = new();

    public void Frame(World world, WaypointRush.Desktop.DesktopHost host, string? dir)
    {
        if (dir is null || !Bootstrap.HasInstance) return;
        var game = Bootstrap.Instance.GameData;
        var player = game.PlayerRacer;
        if (player is null) return;
        // A banana in flight ahead of the player, in the chase camera's view.
        var camera = WaypointRush.Engine.Cameras.Camera.Main;
        var look = camera?.Transform.Forward ?? System.Numerics.Vector3.UnitZ;
        _bananas.Clear();
        world.FindAll(_bananas);
        bool flying = _bananas.Exists(b =>
        {
            if (!b.IsInPlay || b.HasLanded) return false;
            var to = b.Transform.Position - player.Transform.Position;
            return System.Numerics.Vector3.Dot(to, look) > 3f && to.Length() < 25f;
        });
        Watch(world, host, dir, "banana-flight.png", 0.0, flying);
        Watch(world, host, dir, "banana-trap.png", 0.4, _bananas.Exists(b => b.IsInPlay && b.HasLanded
            && System.Numerics.Vector3.Distance(b.Transform.Position, player.Transform.Position) is > 6f and < 16f));
        var harpoon = player.GetComponent<Harpoon>();
        bool pulledForward = harpoon?.FxMagnite?.ActiveSelf == true && harpoon.RacerTarget is { } target
            && System.Numerics.Vector3.Dot(target.Transform.Position - player.Transform.Position, look) > 3f;
        Watch(world, host, dir, "harpoon-pull.png", 0.3, pulledForward);
        Watch(world, host, dir, "warning-mark.png", 0.25, player.GetComponent<AnalysisOnUseOfAbilitiesComponent>()?.ExclamationMark?.ActiveSelf == true);
    }

    // Takes the picture once the condition has held for the given time.
    private void Watch(World world, WaypointRush.Desktop.DesktopHost host, string dir, string file, double after, bool holds)
    {
        if (_taken.Contains(file)) return;
        if (!holds) { _seen.Remove(file); return; }
        double now = world.Clock.Time;
        if (!_seen.TryGetValue(file, out double since)) { _seen[file] = since = now; if (after > 0) return; }
        if (now - since < after - 1e-9) return;
        host.RequestScreenshot(Path.Combine(dir, file));
        _taken.Add(file);
    }
}
