using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Fsm;
using KV;

namespace KVAudio;

/// <summary>
/// The shared road of the audio-source fade actions: a time of 0 or less sets the value at once; otherwise the
/// object's <see cref="AudioSourceControl"/> fades it, and with waiting the action finishes when the fade ends.
/// </summary>
public abstract class FadeAudioSourceAction : StateMachineAction
{
    public Parameter<SceneObject?> m_source = new();
    public Parameter<float> m_time = new();
    public CurveUtils.CurveType m_transitionType = CurveUtils.CurveType.kSineInOut;
    public Parameter<bool> m_waitForFinish = new(true);

    private AudioSourceControl? m_control;

    /// <summary>The value faded to.</summary>
    protected abstract float Target { get; }

    protected abstract void SetAtOnce(AudioSource source, float value);

    protected abstract void StartFade(AudioSourceControl control, float value, float time, CurveUtils.CurveType curve);

    protected abstract bool IsFading(AudioSourceControl control);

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
                SetAtOnce(source, Target);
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
        StartFade(m_control, Target, m_time.Value, m_transitionType);
        if (!m_waitForFinish.Value)
        {
            Finish();
        }
    }

    protected override void OnUpdate()
    {
        if (m_control == null || !IsFading(m_control))
        {
            Finish();
        }
    }
}
