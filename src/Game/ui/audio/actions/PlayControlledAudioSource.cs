/*
 * Starts the named play on the object's existing AudioSourceControl when the state is entered,
 * then either finishes at once or polls the control each update until its pitch is no longer busy.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KVAudio;

/// <summary>Plays an object's audio source under its named curves; with waiting, finishes when that play ends.</summary>
public class PlayControlledAudioSource : StateMachineAction
{
    public Parameter<SceneObject?> m_source = new();
    public Parameter<string> m_id = new(string.Empty);
    public Parameter<bool> m_waitForFinish = new(false);

    private AudioSourceControl? m_control;

    protected override void OnEnter()
    {
        SceneObject? source = m_source.Value;
        m_control = source.IsAlive() ? source.GetComponent<AudioSourceControl>() : null;
        m_control?.ControlledPlay(m_id.Value);
        // A dead object or one without a control finishes here even with waiting on, so a missing
        // source does not hold the state.
        if (m_control == null || !m_waitForFinish.Value)
        {
            Finish();
        }
    }

    protected override void OnUpdate()
    {
        if (m_control == null || !m_control.IsPitchBusy)
        {
            Finish();
        }
    }
}
