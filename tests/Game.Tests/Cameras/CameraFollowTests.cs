/*
 * Checks how the follow system binds, switches and eases the player's cameras on a headless host.
 * The constructor builds a world with a player racer, three virtual cameras and the system, and
 * injects the game data. A test then calls OnInit itself if it needs the binding, triggers a
 * change and steps the host in frames of Dt. Offset changes go straight to the system, while
 * switches between camera types travel through the static Signals, which are cleared before and
 * after each test. The results are read back from the cameras and from the system's transposers.
 */
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;

namespace WaypointRush.Game.Tests.Cameras;

/// <summary>The follow system on its own: a player racer, two player cameras (base and speed) and a third-party camera.</summary>
public sealed class CameraFollowTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private static readonly Vector3 Start = new(0f, 4f, -8f);

    private readonly World _world = new() { RethrowExceptions = true };
    private readonly HeadlessHost _host;
    private readonly CameraFollowSystem _system;
    private readonly RacerComponent _player;
    private readonly VirtualCamera _base, _speed, _other;

    public CameraFollowTests()
    {
        Signals.Clear();
        _host = new HeadlessHost(_world, Dt);
        var racer = new SceneObject("Player");
        racer.Transform.Position = new Vector3(3f, 0f, 10f);
        _player = racer.AddComponent<RacerComponent>();
        _world.Add(racer);

        _base = VirtualCameraOf("Base camera", CameraType.Base);
        _speed = VirtualCameraOf("Speed camera", CameraType.Speed);
        _other = VirtualCameraOf("Menu camera", null);

        var o = new SceneObject("CameraFollowSystem");
        // The order given here is the order of Transposers: index 0 is the base camera, index 1
        // the speed camera. The menu camera is left out, which makes it the control in the tests
        // below.
        _system = o.AddComponent<CameraFollowSystem>(s => s.SetCamerasPlayer([_base, _speed]));
        _world.Add(o);
        // Injection supplies the racer whose transform the cameras follow, so it has to come
        // before OnInit.
        new InjectionsInstaller().Inject([_system], [new GameData { PlayerRacer = _player }]);
    }

    public void Dispose()
    {
        _world.Dispose();
        Signals.Clear();
    }

    private VirtualCamera VirtualCameraOf(string name, CameraType? type)
    {
        var o = new SceneObject(name);
        var camera = o.AddComponent<VirtualCamera>(c => c.Body.FollowOffset = Start);
        // A null type leaves the switch component off, so no switch event turns this camera on or
        // off.
        if (type is { } t) o.AddComponent<SwitchCameraComponent>(s => s.CameraType = t);
        _world.Add(o);
        return camera;
    }

    private Vector3 Offset => _system.Transposers[0].FollowOffset;

    [Fact]
    public void First_entry_binds_the_player_cameras_to_the_player_and_shows_the_base_camera()
    {
        // Both flags start out opposite to the expected result, so the assertions hold only if
        // OnInit sets them.
        _speed.Enabled = true;
        _base.Enabled = false;

        _system.OnInit();

        foreach (var camera in new[] { _base, _speed })
        {
            Assert.Same(_player.Transform, camera.Follow);
            Assert.Same(_player.Transform, camera.LookAt);
        }
        Assert.Null(_other.Follow);
        Assert.Equal([_base.Body, _speed.Body], _system.Transposers);
        Assert.True(_base.Enabled);
        Assert.False(_speed.Enabled);
        Assert.True(_other.Enabled);

        _system.ResetCamerasFollow();
        Assert.All(new[] { _base, _speed }, c => Assert.Null(c.Follow));
        Assert.All(new[] { _base, _speed }, c => Assert.Null(c.LookAt));
    }

    [Fact]
    public void An_offset_change_eases_both_cameras_most_of_the_way_early_and_then_stops()
    {
        _system.OnInit();
        var target = new Vector3(0f, 8f, -14f);
        _host.RunFrame();

        _system.UpdateOffsetCameras(target);
        // The first step runs in the frame of the call.
        Assert.NotEqual(Start, Offset);
        float firstStep = Vector3.Distance(Start, Offset);

        // The calls add up to 30 + 90 = 120 frames, or 2 seconds, which is past the 1.5 seconds a
        // change lasts. The 30 frames after that must leave the offset exactly equal.
        _host.RunFrames(30);
        var afterHalfSecond = Offset;
        _host.RunFrames(90);
        var settled = Offset;
        _host.RunFrames(30);

        Assert.Equal(settled, Offset);
        Assert.Equal(Offset, _system.Transposers[1].FollowOffset);
        float total = Vector3.Distance(Start, settled);
        Assert.True(Vector3.Distance(Start, afterHalfSecond) > total * 0.5f, "most of the change happens early");
        Assert.True(Vector3.Distance(settled, target) < Vector3.Distance(Start, target), "the offset moved toward the target");
        Assert.True(firstStep < total);
    }

    [Fact]
    public void A_zero_offset_leaves_the_running_change_alone()
    {
        _system.OnInit();
        var target = new Vector3(0f, 8f, -14f);
        _system.UpdateOffsetCameras(target);
        _host.RunFrames(10);

        _system.UpdateOffsetCameras(Vector3.Zero);
        _host.RunFrames(200);

        // Same as an undisturbed change: compare with a second run that never got the zero offset.
        using var control = new CameraFollowTests();
        // Creating the control clears the static signals as well, and it happens after the first
        // run's last frame. Its 210 frames equal the 10 + 200 above, which makes an exact
        // comparison possible.
        control._system.OnInit();
        control._system.UpdateOffsetCameras(target);
        control._host.RunFrames(210);
        Assert.Equal(control.Offset, Offset);
        Assert.NotEqual(Start, Offset);
    }

    [Fact]
    public void A_second_trigger_stops_the_first_where_it_stands_and_starts_over_with_the_full_time()
    {
        _system.OnInit();
        // Far apart on either side, so a first change still running would drag the offset away from the second.
        var first = new Vector3(10f, 40f, -30f);
        var second = new Vector3(0f, 2f, -6f);
        _system.UpdateOffsetCameras(first);
        _host.RunFrames(20);
        var stoppedAt = Offset;

        _system.UpdateOffsetCameras(second);

        // The first step from where the first change stood, with the whole duration left: factor (1.5 - dt) × dt.
        float factor = (1.5f - Dt) * Dt;
        // With Dt at 1/60 the factor is 1.4833 / 60, about 0.0247, so the call itself covers some
        // 2.5 % of the remaining way. Time carried over from the first change, a third of a
        // second, would give only about 0.019.
        var expected = stoppedAt + (second - stoppedAt) * factor;
        Assert.Equal(expected.X, Offset.X, 1e-4f);
        Assert.Equal(expected.Y, Offset.Y, 1e-4f);
        Assert.Equal(expected.Z, Offset.Z, 1e-4f);

        // From here on the offset only closes in on the second target: the first change writes no more.
        float last = Vector3.Distance(Offset, second);
        // 85 frames take about 1.42 seconds and stay inside the 90 frames of a 1.5 second change.
        // A loop running past its end would fail, because a settled offset no longer gets closer
        // and the comparison is strict.
        for (int frame = 0; frame < 85; frame++)
        {
            _host.RunFrame();
            float now = Vector3.Distance(Offset, second);
            Assert.True(now < last, $"frame {frame}: still easing toward the second target");
            last = now;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Without_a_positive_duration_nothing_changes(float delay)
    {
        _system.DelaySmoothOffsetCamera = delay;
        _system.OnInit();

        _system.UpdateOffsetCameras(new Vector3(0f, 8f, -14f));
        _host.RunFrames(30);

        Assert.Equal(Start, Offset);
    }

    [Theory]
    [InlineData(CameraType.Speed)]
    [InlineData(CameraType.Base)]
    public void A_switch_enables_the_cameras_of_its_type_and_disables_the_rest(CameraType shown)
    {
        var secondBase = VirtualCameraOf("Second base camera", CameraType.Base);
        // The opposite type is shown first, so the tested dispatch has to change the typed cameras
        // and cannot pass on their starting state.
        Signals.Get<SwitchCameraEvent>().Dispatch(shown == CameraType.Base ? CameraType.Speed : CameraType.Base);

        Signals.Get<SwitchCameraEvent>().Dispatch(shown);

        Assert.Equal(shown == CameraType.Base, _base.Enabled);
        Assert.Equal(shown == CameraType.Base, secondBase.Enabled);
        Assert.Equal(shown == CameraType.Speed, _speed.Enabled);
        Assert.True(_other.Enabled);
    }

    [Fact]
    public void The_speed_effect_switches_cameras_and_a_fall_switches_back_every_frame()
    {
        var effect = _player.SceneObject.AddComponent<EffectSpeedComponent>(e => e.Racer = _player);

        effect.EnableEffectSpeed();
        _host.RunFrame();
        Assert.True(_speed.Enabled);
        Assert.False(_base.Enabled);

        // Ending the effect switches back within the call; no frame runs before the assertions.
        effect.DisableEffectSpeed();
        Assert.True(_base.Enabled);
        Assert.False(_speed.Enabled);

        effect.EnableEffectSpeed();
        _player.IsFell = true;
        _host.RunFrame();
        Assert.True(_base.Enabled);
        // Still down: a sprint's switch to the speed camera is undone in the next frame.
        effect.EnableEffectSpeed();
        Assert.True(_speed.Enabled);
        _host.RunFrame();
        Assert.True(_base.Enabled);
        Assert.False(_speed.Enabled);
    }
}
