using Kerbside.Engine.Fsm;

namespace KVAudio;

/// <summary>Blends the mixer to a snapshot on entering the state; <see cref="m_soundId"/> names the snapshot.</summary>
public class TransitionToSnapshot : StateMachineAction
{
    public Parameter<string> m_soundId = new(string.Empty);
    public Parameter<float> m_time = new(0.5f);

    protected override void OnEnter()
    {
        AudioMixerManager.Instance?.TransitionToSnapshot(m_soundId.Value, m_time.Value);
        Finish();
    }
}
