using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Fsm;
using KV;

namespace KVAudio;

/// <summary>Fades an object's audio source pitch; a time of 0 or less sets it at once. With waiting, finishes when the fade ends.</summary>
public class FadeAudioSourcePitch : StateMachineAction
{
    public Parameter<SceneObject?> m_source = new();
    public Parameter<float> m_pitch = new();
    public Parameter<float> m_time = new();
    public CurveUtils.CurveType m_transitionType = CurveUtils.CurveType.kSineInOut;
    public Parameter<bool> m_waitForFinish = new(true);

    private AudioSourceControl? m_control;

    protected override void OnEnter()
    {
        m_control = null;
        SceneObject? target = m_source.Value;
        if (m_time.Value <= 0f)
        {
            AudioSource? source = target.IsAlive() ? target.GetComponent<AudioSource>() ?? target.GetComponent<AudioSourceControl>()?.GetAudioSource() : null;
            Assert.Test(source != null, "Failed to find audio source", target);
            if (source != null)
            {
                source.Pitch = m_pitch.Value;
            }
            Finish();
            return;
        }
        if (!target.IsAlive())
        {
            Assert.LogError("Failed to find audio source");
            Finish();
            return;
        }
        m_control = target.GetComponent<AudioSourceControl>() ?? target.AddComponent<AudioSourceControl>();
        m_control.FadeToPitch(m_pitch.Value, m_time.Value, m_transitionType);
        if (!m_waitForFinish.Value)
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
