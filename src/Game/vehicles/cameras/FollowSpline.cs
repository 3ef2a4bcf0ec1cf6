/*
 * Keeps a spline parameter in m_t, which normal updates advance and editor scrubbing sets, and
 * Place moves the object to that point.
 */
using Kerbside.Engine;
using Kerbside.Engine.Splines;

namespace KV.CameraManager;

/// <summary>Moves this object along a spline at a fixed pace: the whole spline in <c>m_time</c> seconds.</summary>
public class FollowSpline : Component, ICameraBehaviour, IEditorCameraBehaviour
{
    public Spline? m_spline;
    public float m_t;
    public float m_time;
    public float m_speed;

    public void CameraActivated(VirtualCamera camera)
    {
        // A time of zero or less gives speed 0, so the object holds its place at m_t. Activation
        // leaves m_t alone, so a second one carries on from there.
        m_speed = m_time > 0f ? 1f / m_time : 0f;
        Place();
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        if (m_speed > 0f)
        {
            m_t += m_speed * dt;
        }
        Place();
    }

    public void EditorActivateCameraBehaviour(VirtualCamera camera) => CameraActivated(camera);

    /// <summary>
    /// dt is ignored, so in the editor m_t changes only by scrubbing.
    /// </summary>
    public void EditorUpdateCameraBehaviour(VirtualCamera camera, float dt) => Place();

    public void EditorScrubTime(VirtualCamera camera, float time, float duration)
    {
        m_t = time;
        Place();
    }

    private void Place()
    {
        if (m_spline != null)
        {
            Transform.Position = m_spline.Position(m_t);
        }
    }
}
