using Kerbside.Engine.Fsm;
using Kerbside.Engine.Timeline;

namespace KV.CameraManager;

/// <summary>Plays one of the timeline keeper's named timelines from the start; waits for it to stop unless told not to.</summary>
public class StartTimeline : StateMachineAction
{
    public Parameter<string> m_timelineName = new("");
    public Parameter<bool> m_waitForFinish = new(true);
    public Director? m_timeline;

    protected override void OnEnter()
    {
        m_timeline = TimelineManager.Instance?.StartTimeline(m_timelineName.Value ?? "");
        if (!m_waitForFinish.Value || m_timeline == null)
        {
            Finish();
        }
    }

    protected override void OnUpdate()
    {
        if (m_timeline == null || !m_timeline.IsPlaying)
        {
            Finish();
        }
    }
}
