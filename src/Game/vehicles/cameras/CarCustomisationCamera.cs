using System.Numerics;
using Kerbside.Engine;
using KV.CameraManager;

/// <summary>
/// A view of the car on the customisation screen: a camera that looks at the car being edited from one side
/// (or from above, or the three-quarter default view), as the bits of <see cref="eAngle"/> also name the sides a
/// decal covers. The tweak slider moves it between its near and far distance; when it becomes active it tells the
/// customise screen, which shows its slider.
/// </summary>
public partial class CarCustomisationCamera : Component, ICameraBehaviour
{
    [Flags]
    public enum eAngle
    {
        Default = 0,
        Left = 1,
        Top = 2,
        Right = 4,
        Front = 8,
        Rear = 16,
    }

    public eAngle m_angle = eAngle.Default;

    /// <summary>The car looked at; without one the local player's car.</summary>
    public Transform? m_target;

    /// <summary>The point looked at, in the car's space.</summary>
    public Vector3 m_lookOffset = new(0f, 0.6f, 0f);

    /// <summary>How far the point looked at moves to the view's left, so the car sits right of the middle (metres).</summary>
    public float m_sideShift;

    /// <summary>Whether becoming active tells the customise screen (a view used by another garage screen does not).</summary>
    public bool m_reportsToScreen = true;

    public float m_nearDistance = 4.2f;
    public float m_farDistance = 7.5f;
    private float m_tweakSlider = 0.5f;

    /// <summary>0 near to 1 far.</summary>
    public float TweakSlider
    {
        get => m_tweakSlider;
        set => m_tweakSlider = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The direction from the car to the camera, in the car's space (the car faces +z, its left is -x).</summary>
    public static Vector3 ViewDirection(eAngle angle) => Vector3.Normalize(angle switch
    {
        eAngle.Left => new Vector3(-1f, 0.18f, 0f),
        eAngle.Right => new Vector3(1f, 0.18f, 0f),
        eAngle.Top => new Vector3(0f, 1f, -0.12f),
        eAngle.Front => new Vector3(0f, 0.22f, 1f),
        eAngle.Rear => new Vector3(0f, 0.22f, -1f),
        _ => new Vector3(-0.75f, 0.38f, 0.8f),
    });

    public void CameraActivated(VirtualCamera camera)
    {
        Place(camera);
        if (m_reportsToScreen)
        {
            VehicleCustomiseScreen.Instance?.SetActiveCamera(this);
        }
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt) => Place(camera);

    private Transform? Target() => m_target.IsAlive() ? m_target : WorldNetController.Instance?.LocalPlayerVehicle?.Transform;

    /// <summary>Puts the camera at the slider's distance along the view direction, looking at the car.</summary>
    public void Place(VirtualCamera camera)
    {
        Transform? car = Target();
        if (car == null)
        {
            return;
        }
        float distance = m_nearDistance + (m_farDistance - m_nearDistance) * m_tweakSlider;
        (Vector3 position, Quaternion rotation) = Pose(car, m_angle, distance, m_lookOffset, m_sideShift);
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
    }

    /// <summary>Where a view of the car stands and how it turns, at a distance from the point looked at.</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Transform car, eAngle angle, float distance, Vector3 lookOffset, float sideShift = 0f)
    {
        Vector3 look = car.TransformPoint(lookOffset);
        Vector3 direction = car.TransformDirection(ViewDirection(angle));
        Vector3 position = look + direction * distance;
        Vector3 up = angle == eAngle.Top ? car.Forward : Vector3.UnitY;
        if (sideShift != 0f)
        {
            // The view's left, level with the ground: both the eye and the point looked at move along it.
            Vector3 left = Vector3.Normalize(Vector3.Cross(look - position, up));
            look += left * sideShift;
            position += left * sideShift;
        }
        return (position, Rotations.LookRotation(look - position, up));
    }
}
