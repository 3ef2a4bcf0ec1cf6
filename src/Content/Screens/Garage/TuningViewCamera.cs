using System.Numerics;
using Kerbside.Engine;
using KV.CameraManager;

namespace Kerbside.Content.Screens.Garage;

/// <summary>
/// The tuning screen's view of the local car: from ahead and to its side, a little above, with the point looked at
/// moved to the view's left so that the car stands to the right of the screen's panels.
/// </summary>
public sealed class TuningViewCamera : Component, ICameraBehaviour
{
    /// <summary>From the car towards the eye, in the car's frame (x across, y up, z forward).</summary>
    public Vector3 Direction = new(3f, 2.2f, 3f);
    public float Distance = 6.4f;
    public float Height = 0.6f;
    public float SideShift = 2.1f;

    public void CameraActivated(VirtualCamera camera) => UpdateCameraBehaviour(camera, 0f);

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        if (WorldNetController.Instance?.LocalPlayerVehicle?.Transform is { } car)
        {
            (Vector3 position, Quaternion rotation) = Pose(car, Direction, Distance, Height, SideShift);
            camera.Transform.SetPositionAndRotation(position, rotation);
        }
    }

    public static (Vector3 Position, Quaternion Rotation) Pose(Transform car, Vector3 direction, float distance, float height, float sideShift)
    {
        Vector3 look = car.Position + Vector3.UnitY * height;
        Vector3 position = look + Vector3.Normalize(car.TransformDirection(direction)) * distance;
        Vector3 left = Vector3.Cross(look - position, Vector3.UnitY);
        if (left.LengthSquared() > 1e-8f)
        {
            left = Vector3.Normalize(left) * sideShift;
            look += left;
            position += left;
        }
        return (position, Rotations.LookRotation(look - position, Vector3.UnitY));
    }
}
