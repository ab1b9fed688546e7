/*
 * Checks which instance of the vibration system is registered and when it lets a pulse through. A
 * counting IHaptics takes the place of the device, so the number of pulses is what gets asserted.
 * Two tests run the whole game and step its host through time. The third builds a bare world and
 * never steps it, which holds the system in the state before injection.
 */
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Services;
using WaypointRush.Game.Tests.Game;

namespace WaypointRush.Game.Tests.Hazards;

public sealed class VibrateTests
{
    /// <summary>
    /// Null leaves the key unset, so that row checks the default, which is on; 1 and 0 are the
    /// stored switch itself.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_second_after_scene_start_the_stored_switch_decides_whether_pulses_play_without_the_window_ever_opened(int? stored, bool on)
    {
        using var game = new ShippedGame();
        if (stored is { } value) game.World.Store.SetInt(VibrateSystem.HapticStateKey, value);
        var haptics = new CountingHaptics();
        // The counter goes in before Start, so a pulse played while the scene starts would be
        // counted too.
        game.World.Services.Set<IHaptics>(haptics);
        game.Start();

        // A new scene's record allows no pulse until the settings hand over the stored switch.
        Assert.False(game.Game.IsVibrate);
        VibrateSystem.Instance!.StartVibrate();
        Assert.Equal(0, haptics.Pulses);

        // 1.05 seconds runs just past the one-second mark at which the stored switch takes effect.
        game.Host.RunSeconds(1.05f);
        Assert.Equal(on, game.Game.IsVibrate);
        VibrateSystem.Instance!.StartVibrate();
        Assert.Equal(on ? 1 : 0, haptics.Pulses);
    }

    [Fact]
    public void After_a_restart_the_new_scenes_instance_is_the_one_registered()
    {
        using var game = new ShippedGame().Start();
        var first = VibrateSystem.Instance;
        Assert.NotNull(first);
        Assert.Same(game.Entry.GetSystem<VibrateSystem>(), first);

        game.Entry.GameRestart(GameScene.BuildIndex);
        // The checks on the old and new instances come after one frame has run on the restarted
        // scene.
        game.Host.RunFrame();

        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, VibrateSystem.Instance);
        Assert.Same(game.Entry.GetSystem<VibrateSystem>(), VibrateSystem.Instance);
    }

    [Fact]
    public void A_pulse_asked_for_before_the_records_are_injected_plays_nothing()
    {
        using var world = new World { RethrowExceptions = true };
        var haptics = new CountingHaptics();
        world.Services.Set<IHaptics>(haptics);
        var o = new SceneObject("Vibrate");
        var system = o.AddComponent<VibrateSystem>();
        world.Add(o);
        system.StartVibrate();
        Assert.Equal(0, haptics.Pulses);
    }
}
