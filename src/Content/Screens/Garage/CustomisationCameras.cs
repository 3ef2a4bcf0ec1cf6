using Kerbside.Engine;
using KV.CameraManager;

namespace Kerbside.Content.Screens.Garage;

/// <summary>The paint shop's views of the local car: one virtual camera "customise_&lt;view&gt;" per side, beside the rig's others.</summary>
public static class CustomisationCameras
{
    public const float FieldOfView = 42f;

    public static void Add(Transform rig)
    {
        foreach (CarCustomisationCamera.eAngle view in Enum.GetValues<CarCustomisationCamera.eAngle>())
        {
            var o = new SceneObject("Camera " + VehicleCustomiseScreen.k_cameraPrefix + view);
            o.Transform.SetParent(rig, keepWorldPose: false);
            VirtualCamera camera = o.AddComponent<VirtualCamera>();
            camera.m_id = VehicleCustomiseScreen.k_cameraPrefix + view;
            camera.m_fov = FieldOfView;
            CarCustomisationCamera side = o.AddComponent<CarCustomisationCamera>();
            side.m_angle = view;
            if (view == CarCustomisationCamera.eAngle.Top)
            {
                side.m_nearDistance = 5f;
                side.m_farDistance = 8.5f;
            }
        }
    }
}
