/*
 * Aims a camera from this object's position, not the camera's own, at a point on its target.
 * Activation resolves the target; the game, editor and scrub entries then share one aiming method,
 * which stores nothing between calls.
 */
using System.Numerics;
using Kerbside.Engine;

namespace KV.CameraManager;

/// <summary>Turns the camera to look from this object straight at its target point, plus a fixed angle offset.</summary>
public class HardLookAt : Component, ICameraBehaviour, IEditorCameraBehaviour
{
    public string m_targetId = "";
    public Transform? m_target;
    public Vector3 m_localOffset;
    public Vector3 m_worldOffset;
    public Vector3 m_angleOffset;

    public void CameraActivated(VirtualCamera camera) => m_target = CameraManager.ResolveTarget(m_targetId, m_target);

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt) => Aim(camera);

    public void EditorActivateCameraBehaviour(VirtualCamera camera) => CameraActivated(camera);

    public void EditorUpdateCameraBehaviour(VirtualCamera camera, float dt) => Aim(camera);

    public void EditorScrubTime(VirtualCamera camera, float time, float duration) => Aim(camera);

    private void Aim(VirtualCamera camera)
    {
        if (!m_target.IsAlive())
        {
            return;
        }
        // The local offset turns with the target; the world offset is added afterwards and keeps
        // its direction.
        var point = m_target.TransformPoint(m_localOffset) + m_worldOffset;
        // The angle offset multiplies from the left, so it turns the finished look rotation about
        // the world axes.
        camera.Transform.Rotation = Rotations.FromEuler(m_angleOffset) * Rotations.LookRotation(point - Transform.Position, Vector3.UnitY);
    }
}
