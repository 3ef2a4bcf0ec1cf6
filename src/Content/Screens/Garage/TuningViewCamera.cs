using System.Numerics;
using Kerbside.Engine;
using KV.CameraManager;

namespace Kerbside.Content.Screens.Garage;

/// <summary>
/// The tuning screen's view of the local car: from ahead and to its side, a little above, standing as far off and as
/// far aside as it takes to show the whole car in the part of the screen the tuning screen's panels leave free
/// (<see cref="UpgradeScreen.FreeView"/>), at every window size.
/// </summary>
public sealed class TuningViewCamera : Component, ICameraBehaviour
{
    /// <summary>The usual direction from the car towards the eye, in the car's frame (x across, y up, z forward).</summary>
    public static readonly Vector3 DefaultDirection = new(3f, 2.2f, 3f);

    public Vector3 Direction = DefaultDirection;

    private Transform? m_car;
    private (Vector3 Min, Vector3 Max) m_box;

    public void CameraActivated(VirtualCamera camera)
    {
        m_car = null;
        UpdateCameraBehaviour(camera, 0f);
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        if (WorldNetController.Instance?.LocalPlayerVehicle?.Transform is not { } car)
        {
            return;
        }
        if (m_car != car)
        {
            m_car = car;
            m_box = CarCustomisationCamera.LocalBox(car);
        }
        Vector4 free = UpgradeScreen.Loaded?.FreeView ?? new Vector4(0f, 0f, 1f, 1f);
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        (Vector3 position, Quaternion rotation) = Pose(car, Direction, m_box, free, camera.m_fov, aspect);
        camera.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Where the view stands and how it turns, for a car's box and the free part of the screen (viewport fractions, y up).</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Transform car, Vector3 direction, (Vector3 Min, Vector3 Max) box, Vector4 free, float fovDegrees, float aspect) =>
        CarCustomisationCamera.Frame(car, -car.TransformDirection(direction), Vector3.UnitY, box, free, fovDegrees, aspect);
}
