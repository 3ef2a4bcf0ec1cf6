/*
 * Turns the camera, without moving it, until its target's screen position lies within two nested
 * zones. CameraActivated resolves the target, and each update then runs Aim, which converts the
 * zones to fractions of the view angle and calls RotateToScreenBounds twice, first for the soft
 * zone and then for the dead zone. Both zones come from one set of fields, which the two guide
 * properties also read and write, so a change to either guide alters the aim.
 */
using System.Numerics;
using Kerbside.Engine;

namespace KV.CameraManager;

/// <summary>
/// Aims the camera so that its target sits in a region of the screen: never outside the soft zone, drawn
/// toward the dead zone with the damping times, and left alone inside the dead zone.
/// </summary>
public partial class DampenedLookAt : Component, ICameraBehaviour, IEditorCameraBehaviour
{
    public string m_targetId = "";
    public Transform? m_target;
    public float m_HorizontalDamping = 0.5f;
    public float m_VerticalDamping = 0.5f;
    public float m_ScreenX = 0.5f;
    public float m_ScreenY = 0.5f;
    public float m_DeadZoneWidth = 0.1f;
    public float m_DeadZoneHeight = 0.1f;
    public float m_SoftZoneWidth = 0.8f;
    public float m_SoftZoneHeight = 0.8f;
    /// <summary>
    /// Shift of the soft zone's centre from the dead zone's, as a share of the difference in their
    /// sizes. Within -0.5..0.5 the dead zone stays inside the soft one: at 0.5, with widths 0.8 and
    /// 0.1, the centre moves by 0.35 and the two left edges meet.
    /// </summary>
    public float m_BiasX;
    public float m_BiasY;

    /// <summary>The dead zone (the editor guide drawn inside).</summary>
    public ScreenRect SoftGuideRect
    {
        get => new(m_ScreenX - m_DeadZoneWidth / 2f, m_ScreenY - m_DeadZoneHeight / 2f, m_DeadZoneWidth, m_DeadZoneHeight);
        set
        {
            m_DeadZoneWidth = Math.Clamp(value.Width, 0f, 1f);
            m_DeadZoneHeight = Math.Clamp(value.Height, 0f, 1f);
            // The centre is worked out from the size already clamped above, not from the raw
            // value.
            m_ScreenX = Math.Clamp(value.X + m_DeadZoneWidth / 2f, 0f, 1f);
            m_ScreenY = Math.Clamp(value.Y + m_DeadZoneHeight / 2f, 0f, 1f);
            // The soft zone grows with the dead zone, so the size difference that scales the bias
            // never turns negative.
            m_SoftZoneWidth = MathF.Max(m_SoftZoneWidth, m_DeadZoneWidth);
            m_SoftZoneHeight = MathF.Max(m_SoftZoneHeight, m_DeadZoneHeight);
        }
    }

    /// <summary>The soft zone (the editor guide drawn outside).</summary>
    public ScreenRect HardGuideRect
    {
        get
        {
            var centre = new Vector2(m_ScreenX + m_BiasX * (m_SoftZoneWidth - m_DeadZoneWidth), m_ScreenY + m_BiasY * (m_SoftZoneHeight - m_DeadZoneHeight));
            return new ScreenRect(centre.X - m_SoftZoneWidth / 2f, centre.Y - m_SoftZoneHeight / 2f, m_SoftZoneWidth, m_SoftZoneHeight);
        }
        set
        {
            // The limit of 2 lets the soft zone reach past the screen's edges.
            m_SoftZoneWidth = Math.Clamp(value.Width, 0f, 2f);
            m_SoftZoneHeight = Math.Clamp(value.Height, 0f, 2f);
            m_DeadZoneWidth = MathF.Min(m_DeadZoneWidth, m_SoftZoneWidth);
            m_DeadZoneHeight = MathF.Min(m_DeadZoneHeight, m_SoftZoneHeight);
            // Must follow the size changes above, as the bias is a share of the final size
            // difference.
            m_BiasX = Bias(value.Centre.X - m_ScreenX, m_SoftZoneWidth - m_DeadZoneWidth);
            m_BiasY = Bias(value.Centre.Y - m_ScreenY, m_SoftZoneHeight - m_DeadZoneHeight);
        }
    }

    public void CameraActivated(VirtualCamera camera) => m_target = CameraManager.ResolveTarget(m_targetId, m_target);

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt) => Aim(camera, dt);

    public void EditorActivateCameraBehaviour(VirtualCamera camera) => CameraActivated(camera);

    public void EditorUpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        // A lost target is looked up again here on each editor update; the normal update leaves
        // that to CameraActivated.
        if (!m_target.IsAlive())
        {
            CameraActivated(camera);
        }
        Aim(camera, dt);
    }

    public void EditorScrubTime(VirtualCamera camera, float time, float duration)
    {
    }

    private void Aim(VirtualCamera camera, float dt)
    {
        if (!m_target.IsAlive())
        {
            return;
        }
        float fov = camera.FOV;
        float aspect = CameraManager.Instance?.Aspect ?? 16f / 9f;
        // The aspect ratio scales the tangent of the half angle, not the angle: 60 degrees
        // vertical at 16:9 gives about 91.5 horizontal.
        float horizontalFov = 2f * MathF.Atan(aspect * MathF.Tan(fov / 2f * Rotations.DegToRad)) * Rotations.RadToDeg;
        var orientation = camera.Transform.Rotation;

        // These two rectangles repeat the formulas of SoftGuideRect and HardGuideRect; change them
        // together, or the editor guides stop matching the aim.
        var dead = new ScreenRect(m_ScreenX - m_DeadZoneWidth / 2f, m_ScreenY - m_DeadZoneHeight / 2f, m_DeadZoneWidth, m_DeadZoneHeight);
        var soft = new ScreenRect(
            m_ScreenX - m_SoftZoneWidth / 2f + m_BiasX * (m_SoftZoneWidth - m_DeadZoneWidth),
            m_ScreenY - m_SoftZoneHeight / 2f + m_BiasY * (m_SoftZoneHeight - m_DeadZoneHeight),
            m_SoftZoneWidth,
            m_SoftZoneHeight);

        var cameraPosition = camera.Transform.Position;
        var target = m_target.Position;
        // A dt of -1 turns damping off, so the soft zone holds at once. The damped pass must come
        // second, starting from that result, and only the final rotation is written to the camera.
        orientation = RotateToScreenBounds(orientation, ScreenToFov(soft, fov, horizontalFov), -1f, fov, horizontalFov, cameraPosition, target);
        orientation = RotateToScreenBounds(orientation, ScreenToFov(dead, fov, horizontalFov), dt, fov, horizontalFov, cameraPosition, target);
        camera.Transform.Rotation = orientation;
    }

    /// <summary>Screen fractions to fractions of the field of view: the same edge as an angle, taken through the perspective.</summary>
    private static ScreenRect ScreenToFov(ScreenRect rect, float fov, float horizontalFov)
    {
        float tanV = MathF.Tan(fov / 2f * Rotations.DegToRad);
        float tanH = MathF.Tan(horizontalFov / 2f * Rotations.DegToRad);
        // The screen's edges and centre map to themselves, while points between shift: with a 60
        // degree view, y = 0.75 lies 16.1 degrees off centre, which gives 0.768.
        float Vertical(float y) => (fov / 2f + MathF.Atan((2f * y - 1f) * tanV) * Rotations.RadToDeg) / fov;
        float Horizontal(float x) => (horizontalFov / 2f + MathF.Atan((2f * x - 1f) * tanH) * Rotations.RadToDeg) / horizontalFov;
        return ScreenRect.FromEdges(Horizontal(rect.XMin), Vertical(rect.YMin), Horizontal(rect.XMax), Vertical(rect.YMax));
    }

    private Quaternion RotateToScreenBounds(Quaternion orientation, ScreenRect bounds, float dt, float fov, float horizontalFov, Vector3 cameraPosition, Vector3 target)
    {
        var lookAtDir = target - cameraPosition;
        var rotation = CameraMath.GetCameraRotationToTarget(orientation, lookAtDir, Vector3.UnitY);
        bounds = ClampVerticalBounds(bounds, lookAtDir, fov);

        // Limits are degrees from the view's centre, and only the excess past the nearer limit
        // becomes a turn. With a 60 degree view and bounds 0.4..0.6 the limits are -6 and 6, so a
        // pitch of 10 turns by 4 and a pitch of 5 by nothing.
        float vMin = (bounds.YMin - 0.5f) * fov, vMax = (bounds.YMax - 0.5f) * fov;
        float pitch = rotation.X < vMin ? rotation.X - vMin : rotation.X > vMax ? rotation.X - vMax : 0f;
        float hMin = (bounds.XMin - 0.5f) * horizontalFov, hMax = (bounds.XMax - 0.5f) * horizontalFov;
        float yaw = rotation.Y < hMin ? rotation.Y - hMin : rotation.Y > hMax ? rotation.Y - hMax : 0f;
        if (dt >= 0f)
        {
            pitch = CameraMath.Damp(pitch, m_VerticalDamping, dt);
            yaw = CameraMath.Damp(yaw, m_HorizontalDamping, dt);
        }
        return CameraMath.ApplyCameraRotation(orientation, new Vector2(pitch, yaw), Vector3.UnitY);
    }

    /// <summary>Near the poles the zone is pulled in, so no turn ever swings the view over straight up or down.</summary>
    private static ScreenRect ClampVerticalBounds(ScreenRect r, Vector3 lookAtDir, float fov)
    {
        float angle = CameraMath.UnsignedAngle(lookAtDir, Vector3.UnitY);
        // Half the view plus one degree: closer to a pole than this, the zone's edge has to move.
        float a = fov / 2f + 1f;
        float yMin = r.YMin, yMax = r.YMax;
        if (angle < a)
        {
            // With a 60 degree view, a is 31; a target 11 degrees from straight up gives c = 1 -
            // 20 / 60, about 0.67. Both edges are capped, so a zone wholly above c shrinks to zero
            // height instead of turning inside out.
            float c = 1f - (a - angle) / fov;
            if (yMax > c)
            {
                yMin = MathF.Min(yMin, c);
                yMax = MathF.Min(yMax, c);
            }
        }
        else if (angle > 180f - a)
        {
            // The mirror case near straight down: at 169 degrees c is 20 / 60, about 0.33, and
            // raises the lower limit.
            float c = (angle - (180f - a)) / fov;
            if (yMin < c)
            {
                yMin = MathF.Max(yMin, c);
                yMax = MathF.Max(yMax, c);
            }
        }
        return ScreenRect.FromEdges(r.XMin, yMin, r.XMax, yMax);
    }

    /// <summary>
    /// Zones of nearly equal size leave no room to shift, so the bias is 0 and the division is
    /// skipped. An offset of 0.07 over a span of 0.7 gives 0.1.
    /// </summary>
    private static float Bias(float offset, float span) => span < CameraMath.Epsilon ? 0f : Math.Clamp(offset / MathF.Max(0f, span), -0.5f, 0.5f);
}
