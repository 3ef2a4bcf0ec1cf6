using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KVAudio;

/// <summary>Stops an object's audio source and the fades driving it.</summary>
public class StopControlledAudioSource : StateMachineAction
{
    public Parameter<SceneObject?> m_source = new();

    protected override void OnEnter()
    {
        SceneObject? source = m_source.Value;
        if (source.IsAlive())
        {
            (source.GetComponent<AudioSourceControl>() ?? source.AddComponent<AudioSourceControl>()).Stop();
        }
        Finish();
    }
}
