using Kerbside.Engine;
using KV.CameraManager;

/// <summary>Freezes the view: on activation it takes the main camera's pose and field of view, so a blend from it starts from exactly what was shown.</summary>
public class SnapshotCamera : Component, ICameraBehaviour
{
    public void CameraActivated(VirtualCamera camera)
    {
        var main = Camera.Main;
        if (main == null)
        {
            return;
        }
        Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        camera.m_fov = main.FieldOfView;
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
    }
}
