using Kerbside.Engine;
using KV.CameraManager;

namespace Kerbside.Content.Screens.Garage;

/// <summary>The paint shop's views of the local car: one virtual camera "customise_&lt;view&gt;" per side, beside the rig's others.</summary>
public static class CustomisationCameras
{
    public const float FieldOfView = 42f;

    /// <summary>The tuning screen's view: the three-quarter view with the car to the right of its panels.</summary>
    public const string UpgradeCamera = "garage_upgrade";

    public const float UpgradeSideShift = 2.1f;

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
        var tuning = new SceneObject("Camera " + UpgradeCamera);
        tuning.Transform.SetParent(rig, keepWorldPose: false);
        VirtualCamera tuningCamera = tuning.AddComponent<VirtualCamera>();
        tuningCamera.m_id = UpgradeCamera;
        tuningCamera.m_fov = FieldOfView;
        CarCustomisationCamera shifted = tuning.AddComponent<CarCustomisationCamera>();
        shifted.m_sideShift = UpgradeSideShift;
        shifted.m_reportsToScreen = false;
        shifted.TweakSlider = 0.7f;
    }
}
