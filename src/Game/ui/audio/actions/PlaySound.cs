using Kerbside.Engine.Fsm;

namespace KVAudio;

/// <summary>Plays a sound by id on entering the state.</summary>
public class PlaySound : StateMachineAction
{
    public Parameter<string> m_soundId = new(string.Empty);

    protected override void OnEnter()
    {
        SoundManager2D.Instance?.PlaySound(m_soundId.Value, true);
        Finish();
    }
}
