using Kerbside.Engine;
using KV.CameraManager;

namespace Kerbside.Content.Screens.Garage;

/// <summary>
/// The garage's views of the local car beside the rig's other cameras: the paint shop's "customise_&lt;view&gt;" for
/// every side, and the tuning screen's "garage_upgrade".
/// </summary>
public static class CustomisationCameras
{
    public const float FieldOfView = 42f;

    public const string UpgradeCamera = "garage_upgrade";

    public static void Add(Transform rig)
    {
        foreach (CarCustomisationCamera.eAngle view in Enum.GetValues<CarCustomisationCamera.eAngle>())
        {
            VirtualCamera camera = Camera(rig, VehicleCustomiseScreen.k_cameraPrefix + view);
            camera.SceneObject.AddComponent<CarCustomisationCamera>().m_angle = view;
        }
        Camera(rig, UpgradeCamera).SceneObject.AddComponent<TuningViewCamera>();
    }

    private static VirtualCamera Camera(Transform rig, string id)
    {
        var o = new SceneObject("Camera " + id);
        o.Transform.SetParent(rig, keepWorldPose: false);
        VirtualCamera camera = o.AddComponent<VirtualCamera>();
        camera.m_id = id;
        camera.m_fov = FieldOfView;
        return camera;
    }
}
