using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>A camera trigger point on the track: when the player's racer enters it, the player's cameras ease to its offset.</summary>
public class PointCameraComponent : Component
{
    private Vector3 _offsetCamera;

    /// <summary>The follow offset the player's cameras move to.</summary>
    public Vector3 OffsetCamera
    {
        get => _offsetCamera;
        internal set => _offsetCamera = value;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        // Only the player's racer carries an input handler, on its object or a parent.
        if (racer is null || racer.SceneObject.GetComponentInParent<InputHandlerComponent>() is null) return;
        Bootstrap.Instance.GetSystem<CameraFollowSystem>().UpdateOffsetCameras(_offsetCamera);
    }
}
