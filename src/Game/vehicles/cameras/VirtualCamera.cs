using System.Collections;
using System.Numerics;
using Kerbside.Engine;

namespace KV.CameraManager;

/// <summary>
/// A camera the manager can show: an id, a field of view and the behaviours below it that move and turn it
/// every step. Registers itself with the camera manager once it has started and a manager exists.
/// </summary>
public class VirtualCamera : Component, CameraTrackable
{
    public string m_id = "";
    public float m_fov = 45f;
    public bool m_isStartCamera;
    public List<ICameraBehaviour> m_behaviours = new(8);

    /// <summary>Added to the object's position this step (shakes); reset before the behaviours run.</summary>
    public Vector3 PositionOffset { get; set; }

    /// <summary>Applied after the object's rotation this step; reset before the behaviours run.</summary>
    public Quaternion RotationOffset { get; set; } = Quaternion.Identity;

    public Vector3 Position => Transform.Position + PositionOffset;

    public Quaternion Rotation => Transform.Rotation * RotationOffset;

    public float FOV => m_fov;

    public void ActivateBehaviours()
    {
        foreach (var behaviour in m_behaviours)
        {
            behaviour.CameraActivated(this);
        }
    }

    public void UpdateBehaviours(float dt)
    {
        ResetOffsets();
        foreach (var behaviour in m_behaviours)
        {
            behaviour.UpdateCameraBehaviour(this, dt);
        }
    }

    public void EditorActivate()
    {
        foreach (var behaviour in GetComponentsInChildren<IEditorCameraBehaviour>())
        {
            behaviour.EditorActivateCameraBehaviour(this);
        }
    }

    public void EditorUpdate(float dt)
    {
        ResetOffsets();
        foreach (var behaviour in GetComponentsInChildren<IEditorCameraBehaviour>())
        {
            behaviour.EditorUpdateCameraBehaviour(this, dt);
        }
    }

    public void EditorScrubTime(float time, float duration)
    {
        ResetOffsets();
        foreach (var behaviour in GetComponentsInChildren<IEditorCameraBehaviour>())
        {
            behaviour.EditorScrubTime(this, time, duration);
        }
    }

    protected override void OnStart() => StartRoutine(RegisterWhenManagerExists());

    private IEnumerator RegisterWhenManagerExists()
    {
        ResetOffsets();
        m_behaviours.Clear();
        m_behaviours.AddRange(GetComponentsInChildren<ICameraBehaviour>(includeInactive: true));
        while (CameraManager.Instance == null)
        {
            yield return null;
        }
        CameraManager.Instance.Register(this);
    }

    private void ResetOffsets()
    {
        PositionOffset = Vector3.Zero;
        RotationOffset = Quaternion.Identity;
    }

    public override string ToString() => $"VirtualCamera '{m_id}'";
}
