using Kerbside.Engine.Fsm;

namespace KVAudio;

/// <summary>Fades the music out through a transition on entering the state.</summary>
public class StopMusic : StateMachineAction
{
    public Parameter<string> m_transition = new(string.Empty);

    protected override void OnEnter()
    {
        MusicManager.Instance?.StopMusic(m_transition.Value);
        Finish();
    }
}
