/*
 * Each frame Step eases the scale of two optional children, "Icon" and "Billboard", towards
 * targets chosen from the camera's distance. WorldController holds the sign from OnStart until
 * OnDestroyed and hides it by setting m_hide, which Step turns into a shrink to nothing. Camera
 * and children are looked up once, in OnStart.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>
/// A floating activity sign: an icon that rises, grows and turns to the camera with distance, and a near
/// board that shows only within 50 m. Distances are horizontal: the height of the camera never counts.
/// </summary>
public class WorldUIBillboard : Component
{
    /// <summary>
    /// Limits are squared metres, which spares a square root: 50 m gives 2500 and 200 m gives
    /// 40000.
    /// </summary>
    public const float k_boardDistanceSq = 2500f;
    public const float k_farDistanceSq = 40000f;

    public Camera? m_camera;
    public bool m_hide;
    public Transform? m_cameraTransform;
    public Transform? m_icon;
    public Transform? m_billboard;

    protected override void OnStart()
    {
        m_camera ??= Camera.Main;
        m_cameraTransform = m_camera?.Transform;
        m_icon = Transform.Find("Icon");
        m_billboard = Transform.Find("Billboard");
        WorldController.Instance?.RegisterBillboard(this);
    }

    protected override void OnDestroyed() => WorldController.Instance?.UnregisterBillboard(this);

    protected override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>One frame's update of the board and icon for the frame time.</summary>
    public void Step(float deltaTime)
    {
        // Comes before the camera check, so a sign shrinks even without a camera. At 2 units a
        // second a full board is gone in half a second, an icon of scale 3 in one and a half.
        if (m_hide)
        {
            if (m_billboard != null)
            {
                m_billboard.LocalScale = Towards(m_billboard.LocalScale, 0f, 2f * deltaTime);
            }
            if (m_icon != null)
            {
                m_icon.LocalScale = Towards(m_icon.LocalScale, 0f, 2f * deltaTime);
            }
            return;
        }
        if (m_cameraTransform == null)
        {
            return;
        }
        Vector3 cameraPosition = m_cameraTransform.Position;
        Vector3 position = Transform.Position;
        float d2 = HorizontalDistanceSq(cameraPosition, position);
        if (m_billboard != null)
        {
            if (d2 > k_boardDistanceSq)
            {
                m_billboard.SceneObject.SetActive(false);
                // Zeroed so that the board grows from nothing over a second when the camera comes
                // back in range.
                m_billboard.LocalScale = Vector3.Zero;
            }
            else
            {
                m_billboard.SceneObject.SetActive(true);
                m_billboard.LocalScale = Towards(m_billboard.LocalScale, 1f, deltaTime);
                Vector3 look = m_billboard.Position - cameraPosition;
                // A direction of almost no length cannot be normalised.
                if (look.LengthSquared() > 1e-6f)
                {
                    m_billboard.Rotation = Rotations.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
                }
            }
        }
        if (m_icon != null)
        {
            float f = IconFraction(d2);
            // At 100 m the squared distance is 10000, so f is 7500 / 37500 = 0.2: the icon floats
            // 9.6 m up and heads for scale 1.4.
            m_icon.Position = position + new Vector3(0f, 7f + 13f * f, 0f);
            m_icon.LocalScale = Towards(m_icon.LocalScale, 1f + 2f * f, deltaTime);
            Vector3 look = position - cameraPosition;
            // Flattened so the icon turns but stays upright, while the board also tilts.
            look.Y = 0f;
            if (look.LengthSquared() > 1e-6f)
            {
                m_icon.Rotation = Rotations.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            }
        }
    }

    public static float HorizontalDistanceSq(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>0 up to 50 m, 1 from 200 m, in between by the squared distance.</summary>
    public static float IconFraction(float distanceSq) => Math.Clamp((distanceSq - k_boardDistanceSq) / (k_farDistanceSq - k_boardDistanceSq), 0f, 1f);

    /// <summary>
    /// Reads only X, as scales here are uniform, and stops at the target instead of overshooting.
    /// </summary>
    private static Vector3 Towards(Vector3 scale, float target, float step)
    {
        float current = scale.X;
        float next = current < target ? MathF.Min(target, current + step) : MathF.Max(target, current - step);
        return new Vector3(next);
    }
}
