/*
 * Moves the camera's own transform along a spline to follow a target. Activation resolves the
 * target; each update finds the nearest spline parameter, adds the offset, moves m_t towards it by
 * a damped step and places the camera there. Activation does not reset m_t, so the ride goes on
 * from where it last was. Scrubbing changes nothing.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Splines;

namespace KV.CameraManager;

/// <summary>Rides the camera along a spline, keeping level with the point of the spline nearest its target, damped.</summary>
public partial class TrackedDolly : Component, ICameraBehaviour, IEditorCameraBehaviour
{
    public Spline? m_spline;
    public string m_targetId = "";
    public Transform? m_target;
    public float m_progressOffset;
    public PositionUnits m_offsetUnits = PositionUnits.Normalised;
    public float m_progressDamping;
    public Vector3 m_positionOffset;
    public CameraRotation m_rotation = CameraRotation.DontChange;
    public float m_t;

    public void CameraActivated(VirtualCamera camera) => m_target = CameraManager.ResolveTarget(m_targetId, m_target);

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt) => Dolly(camera, dt);

    public void EditorActivateCameraBehaviour(VirtualCamera camera) => CameraActivated(camera);

    public void EditorUpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        // Resolves the target again when the preview has none alive, so updates work without a
        // prior activation.
        if (!m_target.IsAlive())
        {
            CameraActivated(camera);
        }
        Dolly(camera, dt);
    }

    public void EditorScrubTime(VirtualCamera camera, float time, float duration)
    {
    }

    private void Dolly(VirtualCamera camera, float dt)
    {
        if (!m_target.IsAlive() || m_spline == null || m_spline.NodeCount < 2)
        {
            return;
        }
        float closest = m_spline.ClosestParameter(m_target.Position, 3, 0f, 1f, 0.01f);
        // The spline parameter runs from 0 to 1, so 5 metres on a 50 metre spline becomes 0.1.
        float offset = m_offsetUnits == PositionUnits.Distance && m_spline.Length > 0f ? m_progressOffset / m_spline.Length : m_progressOffset;
        // On a closed spline, going from 0.95 to 0.05 gives -0.9, which the seam step below turns
        // into 0.1.
        float delta = closest - m_t + offset;
        if (m_spline.Closed && MathF.Abs(delta) > 0.5f)
        {
            // Across the seam the other way round is shorter.
            delta -= MathF.Sign(delta);
        }
        delta = CameraMath.Damp(delta, m_progressDamping, dt);
        // The % operator keeps the sign, so 1 is added first: a sum of -0.05 becomes 0.95.
        m_t = (delta + m_t + 1f) % 1f;

        var p = m_spline.Position(m_t);
        var o = m_spline.Orientation(m_t);
        var forward = Vector3.Transform(Vector3.UnitZ, o);
        // The offset is measured along the spline's own axes at this point, so it turns with the
        // track.
        camera.Transform.Position = p
            + Vector3.Transform(Vector3.UnitX, o) * m_positionOffset.X
            + Vector3.Transform(Vector3.UnitY, o) * m_positionOffset.Y
            + forward * m_positionOffset.Z;
        // DontChange has no case, which leaves the rotation to other behaviours.
        switch (m_rotation)
        {
            case CameraRotation.Path:
                camera.Transform.Rotation = o;
                break;
            case CameraRotation.PathNoRoll:
                // Rebuilding the rotation from the forward direction and world up drops the
                // spline's roll.
                camera.Transform.Rotation = Rotations.LookRotation(forward, Vector3.UnitY);
                break;
        }
    }
}
