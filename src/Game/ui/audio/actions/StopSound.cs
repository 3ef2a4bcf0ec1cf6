using Kerbside.Engine.Fsm;

namespace KVAudio;

/// <summary>Stops every pool source playing the sound on entering the state.</summary>
public class StopSound : StateMachineAction
{
    public Parameter<string> m_soundId = new(string.Empty);

    protected override void OnEnter()
    {
        SoundManager2D.Instance?.StopSound(m_soundId.Value);
        Finish();
    }
}
