using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;

/// <summary>Enables its virtual camera when <see cref="SwitchCameraEvent"/> names this camera's type, disables it otherwise.</summary>
public class SwitchCameraComponent : Component
{
    private CameraType _cameraType;
    private VirtualCamera? _camera;

    public CameraType CameraType
    {
        get => _cameraType;
        internal set => _cameraType = value;
    }

    protected override void OnCreated()
    {
        _camera = GetComponent<VirtualCamera>();
        Signals.Get<SwitchCameraEvent>().AddListener(OnSwitchCamera, 0);
    }

    // A destroyed camera must not be switched by a later dispatch of the same scene.
    protected override void OnDestroyed() => Signals.Get<SwitchCameraEvent>().RemoveListener(OnSwitchCamera);

    private void OnSwitchCamera(CameraType type)
    {
        if (_camera is not null) _camera.Enabled = type == _cameraType;
    }
}
