using Kerbside.Engine.Fsm;

namespace KV.CameraManager;

/// <summary>
/// Moves the view to a camera along the first of its authored splines that joins the camera shown now to
/// that camera, or with an eased blend when none does; waits for the move to end unless told not to.
/// </summary>
public partial class SplineTransitionToCamera : StateMachineAction
{
    public Parameter<string> m_id = new("");
    public Parameter<bool> m_waitForFinish = new(true);
    public SplineTransition[] m_splines = [];
    public Parameter<float> m_defaultTime = new(1f);
    public CurveUtils.CurveType m_defaultTransitionType = CurveUtils.CurveType.kSineInOut;
    public CameraTransition? m_transition;

    protected override void OnEnter()
    {
        m_transition = null;
        var manager = CameraManager.Instance;
        if (manager != null)
        {
            string? current = manager.GetActiveCameraId();
            string target = m_id.Value ?? "";
            SplineTransition? spline = current == null ? null : Array.Find(m_splines, s => s.IsForCameras(current, target));
            m_transition = spline != null
                ? manager.AddTransition(target, spline)
                : manager.TransitionToCamera(target, m_defaultTime.Value, m_defaultTransitionType);
        }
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
}
