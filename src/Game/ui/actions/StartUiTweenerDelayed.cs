using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KVGUI;

/// <summary><see cref="StartUiTweener"/> after a delay of real time.</summary>
public class StartUiTweenerDelayed : StartUiTweener
{
    public Parameter<float> m_delay = new(0f);

    /// <summary>When the tweener starts (real time since start-up); -1 once it has.</summary>
    public float m_startTime { get; private set; } = -1f;

    protected override void OnEnter() => m_startTime = Time.RealTimeSinceStartup + m_delay.Value;

    protected override void OnUpdate()
    {
        if (m_startTime != -1f)
        {
            if (Time.RealTimeSinceStartup < m_startTime) return;
            StartTweener();
            m_startTime = -1f;
            return;
        }
        CheckIfFinished();
    }
}
