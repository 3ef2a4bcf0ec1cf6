using System.Numerics;
using Kerbside.Engine;
using KV.CameraManager;

/// <summary>
/// Lets the player drag the view around: one screen width of drag turns it once about the vertical. Turns the
/// follow offset of a <see cref="HardFollowPosition"/> beside it; the driving camera reads the turn itself.
/// </summary>
public class DragOrbitCamera : Component, ICameraBehaviour
{
    /// <summary>The drag-orbit behaviour of the camera activated last: drags go to it.</summary>
    public static DragOrbitCamera? ActiveDragCamera { get; private set; }

    public HardFollowPosition? m_hardFollowPosition;
    public Vector3 m_baseOffset;
    public Vector3 m_startOffset;

    /// <summary>The player has taken over the view's direction.</summary>
    public bool IsDragRotating { get; private set; }

    /// <summary>The view's turn about the vertical, degrees, within -180..180.</summary>
    public float DragRotation { get; private set; }

    public void CameraActivated(VirtualCamera camera)
    {
        ActiveDragCamera = this;
        DragRotation = 0f;
        IsDragRotating = false;
        if (m_hardFollowPosition != null)
        {
            float heading = Camera.Main?.Transform.EulerAngles.Y ?? 0f;
            m_startOffset = Vector3.Transform(m_baseOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Rotations.DegToRad));
        }
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        if (m_hardFollowPosition != null)
        {
            m_hardFollowPosition.m_worldOffset = Vector3.Transform(m_startOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, DragRotation * Rotations.DegToRad));
        }
    }

    /// <summary>A drag of dx pixels to the right (dy is not used).</summary>
    public void Drag(float dx, float dy)
    {
        if (!IsDragRotating)
        {
            var vehicle = WorldNetController.Instance?.LocalPlayerVehicle;
            if (vehicle != null)
            {
                var carForward = vehicle.Transform.Forward;
                float angle = CameraMath.UnsignedAngle(Transform.Forward, carForward);
                float sign = Vector3.Dot(Transform.Right, carForward) >= 0f ? 1f : -1f;
                DragRotation = -angle * sign;
            }
            else
            {
                DragRotation = 0f;
            }
            IsDragRotating = true;
        }
        float width = MathF.Max(1, Screen.Width);
        float rotation = DragRotation + dx / width * 360f;
        if (rotation > 180f)
        {
            rotation -= 360f;
        }
        else if (rotation < -180f)
        {
            rotation += 360f;
        }
        DragRotation = rotation;
    }

    /// <summary>A release near straight behind hands the view back; the turn itself is kept either way.</summary>
    public void DragEnded()
    {
        if (MathF.Abs(DragRotation) < 20f)
        {
            IsDragRotating = false;
        }
    }

    public void Reset()
    {
        DragRotation = 0f;
        IsDragRotating = false;
    }

    protected override void OnCreated()
    {
        m_hardFollowPosition = GetComponent<HardFollowPosition>();
        if (m_hardFollowPosition != null)
        {
            m_baseOffset = m_hardFollowPosition.m_worldOffset;
        }
    }
}
