using System.Collections;
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;

/// <summary>
/// Binds the player's virtual cameras to the player's racer when the race first starts, eases their follow
/// offset to new values at camera trigger points, and lets them go when the player finishes.
/// </summary>
public class CameraFollowSystem : GameSystem
{
    private VirtualCamera[] _camerasPlayer = [];
    private float _delaySmoothOffsetCamera = 1.5f;
    private List<FollowBody> _transposers = new();

    /// <summary>The cameras that follow the player's racer.</summary>
    public IReadOnlyList<VirtualCamera> CamerasPlayer => _camerasPlayer;

    internal void SetCamerasPlayer(VirtualCamera[] cameras) => _camerasPlayer = cameras;

    /// <summary>Seconds an offset change takes.</summary>
    public float DelaySmoothOffsetCamera
    {
        get => _delaySmoothOffsetCamera;
        internal set => _delaySmoothOffsetCamera = value;
    }

    /// <summary>The follow body of each player camera, in the same order.</summary>
    public IReadOnlyList<FollowBody> Transposers => _transposers;

    public override void OnInit()
    {
        _transposers = new List<FollowBody>();
        var target = game.PlayerRacer.Transform;
        foreach (var camera in _camerasPlayer)
        {
            camera.Follow = target;
            camera.LookAt = target;
            _transposers.Add(camera.Body);
        }
        Signals.Get<SwitchCameraEvent>().Dispatch(CameraType.Base);
    }

    /// <summary>Eases the follow offset of every player camera to <paramref name="offset"/>; a zero offset changes nothing.</summary>
    public void UpdateOffsetCameras(Vector3 offset)
    {
        if (offset == Vector3.Zero) return;
        // A change still under way is abandoned where it stands.
        StopAllRoutines();
        StartRoutine(UpdateOffsetCamerasSmooth(offset));
    }

    /// <summary>Clears the follow and look-at targets of every player camera.</summary>
    public void ResetCamerasFollow()
    {
        foreach (var camera in _camerasPlayer)
        {
            camera.Follow = null;
            camera.LookAt = null;
        }
    }

    /// <summary>
    /// Each frame moves the offsets toward the target by (time left × frame time): most of the change happens
    /// early, and the offsets approach the target without necessarily reaching it.
    /// </summary>
    private IEnumerator UpdateOffsetCamerasSmooth(Vector3 offset)
    {
        _offsetChange.System = this;
        _offsetChange.Offset = offset;
        return _offsetChange;
    }

    // One change at a time: a new one stops the last.
    private readonly OffsetRoutine _offsetChange = new();

    private sealed class OffsetRoutine : RoutineBody
    {
        public CameraFollowSystem? System;
        public Vector3 Offset;
        private float _remaining;

        protected override object? Resume()
        {
            var system = System;
            if (system is null) return Finished;
            if (Step == 0)
            {
                _remaining = system._delaySmoothOffsetCamera;
                Step = 1;
            }
            if (!(_remaining > 0f)) return Finished;
            float dt = system.World.Clock.FrameDeltaTime;
            _remaining -= dt;
            float factor = MathUtil.Clamp01(_remaining * dt);
            foreach (var body in system._transposers)
            {
                var current = body.FollowOffset;
                body.FollowOffset = current + (Offset - current) * factor;
            }
            return null;
        }

        protected override void OnEnded() => System = null;
    }
}
