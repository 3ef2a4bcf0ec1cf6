using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV.CameraManager;

/// <summary>
/// A view of the local player's car on the vehicle customise screen. Every view looks at the car from the direction
/// of its local point, which the tweak slider slides along the car (0..1), and stands as far off, and as far aside,
/// as it takes to show the whole car inside the part of the screen the customise screen's panels leave free
/// (<see cref="VehicleCustomiseScreen.FreeView"/>); as bits the views are also the sides a decal may cover. On a screen
/// narrower than 16:9 (4:3, 5:4) the view keeps the field it has across a 16:9 screen and opens up and down instead, so
/// it stands as close as it does there: moved back to fit a narrow screen, the views stood in the yard's trees.
/// </summary>
public partial class CarCustomisationCamera : Component, ICameraBehaviour
{
    public const float k_distance = 5f;

    /// <summary>How much of the free part of the screen the car may fill, across and up.</summary>
    public const float k_fill = 0.86f;

    /// <summary>The widest screen shape whose field across the views keep on narrower screens.</summary>
    public const float k_wideAspect = 16f / 9f;

    /// <summary>A car's box when it has no drawn meshes to measure: 1.8 m wide, 1.4 m tall, 4.4 m long.</summary>
    private static readonly (Vector3 Min, Vector3 Max) g_defaultBox = (new Vector3(-0.9f, 0f, -2.2f), new Vector3(0.9f, 1.4f, 2.2f));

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
    private (Vector3 Min, Vector3 Max) m_box = g_defaultBox;

    /// <summary>The view's field of view (degrees, up and down) on a 16:9 screen, as the camera was set up.</summary>
    private float m_wideFov;

    /// <summary>Where along the car the view sits, 0..1 (writes are clamped); the customise screen's slider sets it.</summary>
    public float TweakSlider
    {
        get => m_tweakSlider;
        set => m_tweakSlider = Math.Clamp(value, 0f, 1f);
    }

    public void CameraActivated(VirtualCamera camera)
    {
        m_tweakSlider = 0.5f;
        if (m_wideFov <= 0f) m_wideFov = camera.m_fov;
        m_vehicle = WorldNetController.Instance?.LocalPlayerVehicle?.Vehicle;
        m_box = m_vehicle.IsAlive() ? LocalBox(m_vehicle!.Transform) : g_defaultBox;
        UpdateCameraBehaviour(camera, 0f);
        VehicleCustomiseScreen.Loaded?.SetActiveCamera(this);
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        if (!m_vehicle.IsAlive())
        {
            return;
        }
        Vector4 free = VehicleCustomiseScreen.Loaded?.FreeView ?? new Vector4(0f, 0f, 1f, 1f);
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : k_wideAspect;
        if (m_wideFov <= 0f) m_wideFov = camera.m_fov;
        camera.m_fov = FieldOfView(m_wideFov, aspect);
        (Vector3 position, Quaternion rotation) = Pose(m_vehicle!.Transform, m_angle, m_tweakSlider, m_box, free, camera.m_fov, aspect);
        camera.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// The field of view (degrees, up and down) for a screen of the aspect: the 16:9 one on that shape and wider; on a
    /// narrower screen the one that keeps the 16:9 field across (at most 120 degrees).
    /// </summary>
    public static float FieldOfView(float wideFovDegrees, float aspect)
    {
        if (aspect >= k_wideAspect || aspect <= 0f) return wideFovDegrees;
        float tanAcross = MathF.Tan(wideFovDegrees * 0.5f * MathF.PI / 180f) * k_wideAspect;
        return MathF.Min(120f, 2f * MathF.Atan(tanAcross / aspect) * 180f / MathF.PI);
    }

    /// <summary>
    /// Where the view stands and how it turns: looking at the car's box from the view's direction, far enough off that
    /// the box fills at most <see cref="k_fill"/> of the free rectangle (viewport fractions xMin, yMin, xMax, yMax, y up)
    /// and moved aside so that the box's middle shows in the rectangle's middle.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Transform car, eAngle angle, float t, (Vector3 Min, Vector3 Max) box, Vector4 free, float fovDegrees, float aspect)
    {
        Vector3 origin = car.Position;
        Vector3 q = car.TransformPoint(LocalPoint(angle, t));
        Vector3 towardCar = SafeDirection(origin - q, -car.Forward);
        Vector3 up = angle == eAngle.Top ? SafeDirection(Vector3.Cross(towardCar, car.Forward), Vector3.UnitY) : Vector3.UnitY;
        return Frame(car, towardCar, up, box, free, fovDegrees, aspect);
    }

    /// <summary>
    /// Where a view looking along <paramref name="towardCar"/> stands so that the car's box fills at most
    /// <see cref="k_fill"/> of the free rectangle (viewport fractions xMin, yMin, xMax, yMax, y up), its middle in the
    /// rectangle's middle.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) Frame(Transform car, Vector3 towardCar, Vector3 up, (Vector3 Min, Vector3 Max) box, Vector4 free, float fovDegrees, float aspect)
    {
        towardCar = SafeDirection(towardCar, -car.Forward);
        Quaternion rotation = Rotations.LookRotation(towardCar, up);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation), camUp = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 centre = car.TransformPoint((box.Min + box.Max) * 0.5f);
        // The box's reach from its middle along the view's three axes.
        float halfW = 0f, halfH = 0f, halfD = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            Vector3 d = car.TransformPoint(corner) - centre;
            halfW = MathF.Max(halfW, MathF.Abs(Vector3.Dot(d, right)));
            halfH = MathF.Max(halfH, MathF.Abs(Vector3.Dot(d, camUp)));
            halfD = MathF.Max(halfD, MathF.Abs(Vector3.Dot(d, towardCar)));
        }
        float tanV = MathF.Tan(Math.Clamp(fovDegrees, 5f, 150f) * 0.5f * MathF.PI / 180f), tanH = tanV * MathF.Max(0.1f, aspect);
        float width = Math.Clamp(free.Z - free.X, 0.1f, 1f), height = Math.Clamp(free.W - free.Y, 0.1f, 1f);
        float distance = halfD + MathF.Max(halfW / (tanH * width * k_fill), halfH / (tanV * height * k_fill));
        // The free rectangle's middle, from -1 (left, bottom) to 1.
        float cx = free.X + free.Z - 1f, cy = free.Y + free.W - 1f;
        Vector3 position = centre - distance * towardCar - right * (cx * distance * tanH) - camUp * (cy * distance * tanV);
        return (position, rotation);
    }

    /// <summary>The box around the car's drawn meshes, in the car's frame.</summary>
    public static (Vector3 Min, Vector3 Max) LocalBox(Transform car)
    {
        Matrix4x4.Invert(car.LocalToWorld, out Matrix4x4 toCar);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (MeshRenderer renderer in car.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            Bounds b = renderer.DrawnMesh.Bounds;
            Matrix4x4 m = renderer.Transform.LocalToWorld * toCar;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X <= max.X ? (min, max) : g_defaultBox;
    }

    /// <summary>The view's point in the car's frame (x across, y up, z along the car's forward axis) at slider t.</summary>
    public static Vector3 LocalPoint(eAngle angle, float t)
    {
        float along = Lerp(-4f, 4f, t);
        return angle switch
        {
            // The sides the views show are the decal mask's: the car's left is -x here (its right, +x, is
            // Transform.Right), so the Left view stands there, where decals with the Left bit appear.
            eAngle.Left => new Vector3(-5f, 1f, along),
            eAngle.Right => new Vector3(5f, 1f, along),
            eAngle.Front => new Vector3(along, 2f, 5f),
            eAngle.Rear => new Vector3(along, 2f, -5f),
            eAngle.Top => new Vector3(0f, 5f, Lerp(-3f, 3f, t)),
            _ => new Vector3(3f, 3f, 3f),
        };
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static Vector3 SafeDirection(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : fallback;
}
