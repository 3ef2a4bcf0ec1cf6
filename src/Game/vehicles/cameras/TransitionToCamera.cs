using Kerbside.Engine.Fsm;

namespace KV.CameraManager;

/// <summary>
/// Blends to a camera, unless it is already the only one shown with nothing blending; waits for the blend
/// to end unless told not to.
/// </summary>
public class TransitionToCamera : StateMachineAction
{
    public Parameter<string> m_id = new("");
    public Parameter<float> m_time = new(1f);
    public CurveUtils.CurveType m_transitionType = CurveUtils.CurveType.kSineInOut;
    public Parameter<bool> m_waitForFinish = new(true);
    public CameraTransition? m_transition;

    protected override void OnEnter()
    {
        m_transition = Begin(m_id.Value ?? "", m_time.Value, m_transitionType);
        if (!m_waitForFinish.Value || m_transition == null)
        {
            Finish();
        }
    }

    protected override void OnUpdate()
    {
        if (m_transition == null || m_transition.IsFinished())
        {
            Finish();
        }
    }

    /// <summary>Starts the blend when the camera is not active or a blend is running; null otherwise (or when it snapped).</summary>
    internal static CameraTransition? Begin(string id, float time, CurveUtils.CurveType easing)
    {
        var manager = CameraManager.Instance;
        if (manager == null)
        {
            return null;
        }
        if (!manager.IsCameraActive(id) || manager.IsTransitioning())
        {
            return manager.TransitionToCamera(id, time, easing);
        }
        return null;
    }
}
