/*
 * Holds back the inherited tweener start until real time reaches a deadline set on entry; later
 * updates run the inherited finish check.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KVGUI;

/// <summary><see cref="StartAllUiTweeners"/> after a delay of real time.</summary>
public class StartAllUiTweenersDelayed : StartAllUiTweeners
{
    public Parameter<float> m_delay = new(0f);

    public float m_startTime { get; private set; } = -1f;

    protected override void OnEnter()
    {
        m_tweeners = [];
        m_startTime = Time.RealTimeSinceStartup + m_delay.Value;
    }

    protected override void OnUpdate()
    {
        if (m_startTime != -1f)
        {
            if (Time.RealTimeSinceStartup < m_startTime) return;
            StartTweener();
            m_startTime = -1f;
            // Leaves the finish check to the next update, by when m_startTime is -1.
            return;
        }
        CheckIfFinished();
    }
}
