/*
 * Moves its own object, not the camera passed in, along a line through the place it had on
 * activation. Activation must come first: it stores that origin, makes the direction unit length
 * and restarts the clock. Each later placement is worked out afresh from the origin, so only time
 * accumulates.
 */
using System.Numerics;
using Kerbside.Engine;

namespace KV.CameraManager;

/// <summary>Slides this object along a straight track, level with its target's projection onto the track and pushed on by a curve of time.</summary>
public class LinearDollyPanCamera : Component, ICameraBehaviour, IEditorCameraBehaviour
{
    public string m_targetId = "";
    public Transform? m_target;
    public Vector3 m_worldTrackDirection = Vector3.UnitZ;
    public NormalisedAnimationCurve m_offsetCurve = new();
    public bool m_autoUpdate = true;
    public float m_currentTime;
    public bool m_updateInEditor;
    public Vector3 m_position;

    public void CameraActivated(VirtualCamera camera)
    {
        m_target = CameraManager.ResolveTarget(m_targetId, m_target);
        m_position = Transform.Position;
        // Place needs a unit direction, but normalising a zero vector gives NaN; a zero direction
        // stays zero and holds the object at its origin.
        if (m_worldTrackDirection.LengthSquared() > 0f)
        {
            m_worldTrackDirection = Vector3.Normalize(m_worldTrackDirection);
        }
        m_currentTime = 0f;
        Place();
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        if (m_autoUpdate)
        {
            m_currentTime += dt;
        }
        Place();
    }

    public void EditorActivateCameraBehaviour(VirtualCamera camera) => CameraActivated(camera);

    public void EditorUpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        // Time does not advance here; in the editor only scrubbing moves it on.
        if (m_updateInEditor)
        {
            Place();
        }
    }

    public void EditorScrubTime(VirtualCamera camera, float time, float duration)
    {
        if (m_autoUpdate)
        {
            m_currentTime = time;
            Place();
        }
    }

    protected override void OnCreated()
    {
        if (!string.IsNullOrEmpty(m_targetId))
        {
            m_target = null;
        }
    }

    private void Place()
    {
        if (!m_target.IsAlive())
        {
            return;
        }
        Assert.Test(m_position.Y != 0f, "", this);
        var d = m_worldTrackDirection;
        // With origin (0, 2, 0), direction Z, target (5, 0, 12) and a curve value of 3, the object
        // lands at (0, 2, 15).
        Transform.Position = m_position + d * Vector3.Dot(m_target.Position - m_position, d) + d * m_offsetCurve.Evaluate(m_currentTime);
    }
}
