/*
 * Sets the camera's position from its target on each update and leaves its rotation alone;
 * CameraActivated must have resolved the target first, or Place does nothing.
 */
using System.Numerics;
using Kerbside.Engine;

namespace KV.CameraManager;

/// <summary>Puts the camera on its target point: the target's own offset carried into the world, plus a world offset.</summary>
public class HardFollowPosition : Component, ICameraBehaviour, IEditorCameraBehaviour
{
    public string m_targetId = "";
    public Transform? m_target;
    public Vector3 m_localOffset;
    /// <summary>
    /// Added after the target's transform, so it does not turn with the target as m_localOffset
    /// does. DragOrbitCamera takes its base from here when created and overwrites it on its
    /// updates.
    /// </summary>
    public Vector3 m_worldOffset;

    public void CameraActivated(VirtualCamera camera) => m_target = CameraManager.ResolveTarget(m_targetId, m_target);

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt) => Place(camera);

    public void EditorActivateCameraBehaviour(VirtualCamera camera) => CameraActivated(camera);

    public void EditorUpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        // Retries the lookup, so a target lost during editing can be picked up again.
        if (!m_target.IsAlive())
        {
            CameraActivated(camera);
        }
        Place(camera);
    }

    public void EditorScrubTime(VirtualCamera camera, float time, float duration)
    {
    }

    private void Place(VirtualCamera camera)
    {
        if (m_target.IsAlive())
        {
            camera.Transform.Position = m_target.TransformPoint(m_localOffset) + m_worldOffset;
        }
    }
}
