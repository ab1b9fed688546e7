using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;

/// <summary>
/// Keeps its object at the target's position plus an offset, upright and turned the way the main camera faces
/// (a marker or a shadow that follows a racer without tumbling with it).
/// </summary>
public class FollowTargetComponent : Component
{
    private SceneObject? _target;
    private Vector3 _offset;
    private Camera? _cameraMain;

    public SceneObject? Target
    {
        get => _target;
        internal set => _target = value;
    }

    public Vector3 Offset
    {
        get => _offset;
        internal set => _offset = value;
    }

    protected override void OnCreated() => _cameraMain = Camera.Main;

    protected override void OnLateFrame()
    {
        if (_target is null || _target.IsDestroyed) return;
        // The main camera may come to life after this component.
        if (_cameraMain is null || _cameraMain.IsDestroyed) _cameraMain = Camera.Main;
        float yaw = _cameraMain is null ? 0f : MathUtil.ToEuler(_cameraMain.Transform.Rotation).Y;
        Transform.SetPositionAndRotation(_target.Transform.Position + _offset, MathUtil.Euler(0f, yaw, 0f));
    }
}
