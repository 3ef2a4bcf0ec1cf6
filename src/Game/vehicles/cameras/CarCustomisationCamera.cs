using System.Numerics;
using Kerbside.Engine;
using KV.CameraManager;

/// <summary>
/// A view of the local player's car on the vehicle customise screen. Every view but Default stands 5 m from the
/// car's origin in the direction of its local point, which the tweak slider slides along the car (0..1); as bits
/// the views are also the sides a decal may cover.
/// </summary>
public partial class CarCustomisationCamera : Component, ICameraBehaviour
{
    public const float k_distance = 5f;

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
    public RaceCar? m_vehicle;
    public float m_tweakSlider = 0.5f;

    /// <summary>Where along the car the view sits, 0..1 (writes are clamped); the customise screen's slider sets it.</summary>
    public float TweakSlider
    {
        get => m_tweakSlider;
        set => m_tweakSlider = Math.Clamp(value, 0f, 1f);
    }

    public void CameraActivated(VirtualCamera camera)
    {
        m_tweakSlider = 0.5f;
        m_vehicle = WorldNetController.Instance?.LocalPlayerVehicle?.Vehicle;
        UpdateCameraBehaviour(camera, 0f);
        VehicleCustomiseScreen.Loaded?.SetActiveCamera(this);
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        if (!m_vehicle.IsAlive())
        {
            return;
        }
        Transform car = m_vehicle.Transform;
        Vector3 origin = car.Position;
        Vector3 local = LocalPoint(m_angle, m_tweakSlider);
        Vector3 q = car.TransformPoint(local);
        if (m_angle == eAngle.Default)
        {
            camera.Transform.SetPositionAndRotation(q, Rotations.LookRotation(SafeDirection(origin - q, car.Forward), Vector3.UnitY));
            return;
        }
        Vector3 towardCar = SafeDirection(origin - q, -car.Forward);
        Vector3 position = origin - k_distance * towardCar;
        Vector3 up = m_angle == eAngle.Top ? SafeDirection(Vector3.Cross(towardCar, car.Forward), Vector3.UnitY) : Vector3.UnitY;
        camera.Transform.SetPositionAndRotation(position, Rotations.LookRotation(towardCar, up));
    }

    /// <summary>The view's point in the car's frame (x across, y up, z along the car's forward axis) at slider t.</summary>
    public static Vector3 LocalPoint(eAngle angle, float t)
    {
        float along = Lerp(-4f, 4f, t);
        return angle switch
        {
            eAngle.Left => new Vector3(5f, 1f, along),
            eAngle.Right => new Vector3(-5f, 1f, along),
            eAngle.Front => new Vector3(along, 2f, 5f),
            eAngle.Rear => new Vector3(along, 2f, -5f),
            eAngle.Top => new Vector3(0f, 5f, Lerp(-3f, 3f, t)),
            _ => new Vector3(3f, 3f, 3f),
        };
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static Vector3 SafeDirection(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : fallback;
}
