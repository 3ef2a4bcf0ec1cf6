namespace KV.CameraManager;

/// <summary>A component that moves or turns a virtual camera: on its object or one of its descendants.</summary>
public interface ICameraBehaviour
{
    /// <summary>The camera became a blend target, was snapped to, or registered as the start camera.</summary>
    void CameraActivated(VirtualCamera camera);

    /// <summary>Every manager step while the camera is active.</summary>
    void UpdateCameraBehaviour(VirtualCamera camera, float dt);
}
