using Kerbside.Engine.Audio;
using Kerbside.Engine.Fsm;
using KV;

namespace KVAudio;

/// <summary>Fades an object's audio source volume; a time of 0 or less sets it at once. With waiting, finishes when the fade ends.</summary>
public class FadeAudioSourceVolume : FadeAudioSourceAction
{
    public Parameter<float> m_volume = new();

    protected override float Target => m_volume.Value;

    protected override void SetAtOnce(AudioSource source, float value) => source.Volume = value;

    protected override void StartFade(AudioSourceControl control, float value, float time, CurveUtils.CurveType curve) => control.FadeToVolume(value, time, curve);

    protected override bool IsFading(AudioSourceControl control) => control.IsVolumeBusy;
}
