using Kerbside.Engine.Audio;
using Kerbside.Engine.Fsm;
using KV;

namespace KVAudio;

/// <summary>Fades an object's audio source pitch; a time of 0 or less sets it at once. With waiting, finishes when the fade ends.</summary>
public class FadeAudioSourcePitch : FadeAudioSourceAction
{
    public Parameter<float> m_pitch = new();

    protected override float Target => m_pitch.Value;

    protected override void SetAtOnce(AudioSource source, float value) => source.Pitch = value;

    protected override void StartFade(AudioSourceControl control, float value, float time, CurveUtils.CurveType curve) => control.FadeToPitch(value, time, curve);

    protected override bool IsFading(AudioSourceControl control) => control.IsPitchBusy;
}
