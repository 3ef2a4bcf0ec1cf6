using Kerbside.Engine.Fsm;

namespace KV.CameraManager;

/// <summary>Blends to the camera of play: "character" when the local player is on foot, "driving" when in a car.</summary>
public class TransitionToGameplayCamera : StateMachineAction
{
    public Parameter<float> m_time = new(1f);
    public CurveUtils.CurveType m_transitionType = CurveUtils.CurveType.kSineInOut;
    public Parameter<bool> m_waitForFinish = new(true);
    public CameraTransition? m_transition;

    protected override void OnEnter()
    {
        var player = WorldNetController.Instance?.LocalPlayer;
        string id = player == null || player.VehicleId == -1 ? "character" : "driving";
        m_transition = TransitionToCamera.Begin(id, m_time.Value, m_transitionType);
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
