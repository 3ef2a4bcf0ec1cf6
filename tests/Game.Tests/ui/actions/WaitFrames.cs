using Kerbside.Engine.Fsm;

namespace Kerbside.Game.Tests.Ui;

/// <summary>A test action that finishes after a number of its own updates (0: on entry).</summary>
public class WaitFrames : StateMachineAction
{
    public int m_frames;
    private int m_seen;

    protected override void OnEnter()
    {
        m_seen = 0;
        if (m_frames <= 0) Finish();
    }

    protected override void OnUpdate()
    {
        if (++m_seen >= m_frames) Finish();
    }
}
