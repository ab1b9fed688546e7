using System.Numerics;
using WaypointRush.Engine.Tweening;

namespace WaypointRush.Engine.Cameras;

/// <summary>
/// Sits on the main camera's object and shows the chosen virtual camera: each frame, after the other late-frame
/// work, it updates the enabled virtual cameras, picks the one to show and copies its placement (and field of
/// view, when it sets one) onto its own object and camera. A change of virtual camera blends from what was
/// shown to the new one over <see cref="BlendTime"/>.
/// </summary>
[ExecutionOrder(10000)]
public sealed class CameraBrain : Component
{
    private Camera? _camera;
    private VirtualCameraRegistry? _registry;
    private bool _hasShown;
    private float _ownFieldOfView = 60f;
    private float _written = float.NaN;
    private float _blendElapsed;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFieldOfView;

    /// <summary>Seconds a switch between virtual cameras takes; 0 cuts.</summary>
    public float BlendTime { get; set; } = 0.5f;

    public Ease BlendEase { get; set; } = Ease.InOutQuad;

    /// <summary>Blend and follow on real time, so a frozen world (time scale 0) still lets the view settle.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The virtual camera being shown (or blended to); null when none is enabled.</summary>
    public VirtualCamera? ActiveCamera { get; private set; }

    public bool IsBlending { get; private set; }

    /// <summary>Linear progress of the running blend, 0 to 1 (1 when not blending).</summary>
    public float BlendProgress => IsBlending && BlendTime > 0f ? MathF.Min(1f, _blendElapsed / BlendTime) : 1f;

    protected internal override void OnCreated()
    {
        _camera = GetComponent<Camera>();
        if (_camera is not null) _ownFieldOfView = _camera.FieldOfView;
        _registry = VirtualCameraRegistry.Of(World);
    }

    protected internal override void OnLateFrame()
    {
        var clock = World.Clock;
        float dt = IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.FrameDeltaTime;
        var registry = _registry!;
        _camera ??= GetComponent<Camera>();

        var enabled = registry.Enabled;
        for (int i = 0; i < enabled.Count; i++)
            if (enabled[i].IsActiveAndEnabled) enabled[i].UpdateState(dt);

        NoteOwnFieldOfView();
        var chosen = registry.Choose();
        if (chosen is null)
        {
            ActiveCamera = null;
            IsBlending = false;
            return;
        }

        if (!ReferenceEquals(chosen, ActiveCamera))
        {
            if (_hasShown && BlendTime > 0f)
            {
                // Blend from whatever is on screen now, so a switch during a blend stays smooth.
                _fromPosition = Transform.Position;
                _fromRotation = Transform.Rotation;
                _fromFieldOfView = _camera?.FieldOfView ?? _ownFieldOfView;
                _blendElapsed = 0f;
                IsBlending = true;
            }
            else IsBlending = false;
            ActiveCamera = chosen;
        }
        else if (IsBlending)
        {
            _blendElapsed += dt;
        }

        var position = chosen.Transform.Position;
        var rotation = chosen.Transform.Rotation;
        float fov = chosen.FieldOfView ?? _ownFieldOfView;

        if (IsBlending)
        {
            float p = BlendProgress;
            if (p >= 1f) IsBlending = false;
            else
            {
                float w = Easing.Evaluate(BlendEase, p);
                position = Vector3.Lerp(_fromPosition, position, w);
                rotation = Quaternion.Slerp(_fromRotation, rotation, w);
                fov = _fromFieldOfView + (fov - _fromFieldOfView) * w;
            }
        }

        Transform.SetPositionAndRotation(position, rotation);
        if (_camera is not null && _camera.FieldOfView != fov)
        {
            _camera.FieldOfView = fov;
            _written = fov;
        }
        _hasShown = true;
    }

    /// <summary>
    /// A field of view the brain did not write (screen fitting, a script) becomes the main camera's own value:
    /// the one shown by virtual cameras that set none.
    /// </summary>
    private void NoteOwnFieldOfView()
    {
        if (_camera is not null && _camera.FieldOfView != _written) _ownFieldOfView = _camera.FieldOfView;
    }
}
