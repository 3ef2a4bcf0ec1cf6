/*
 * Drives an audio source's volume and pitch over time with routines. A fade owns one property's
 * handle, while a curve play stores the same handle for both, so starting a fade of either
 * property also ends a running curve play. Each public call stops the routine it replaces before
 * starting its own, and a routine that runs to its end clears the handles it held. The busy flags
 * read only those handles.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Audio;

/// <summary>
/// Fades the volume and pitch of the audio source on its object (or the one an <see cref="IAudioSourceProxy"/>
/// there stands for), and plays it under named volume and pitch curves. One routine drives each property.
/// </summary>
public partial class AudioSourceControl : Component
{
    public List<ControlledPlayParams> m_controlledPlayParams = new();
    public RoutineHandle? m_volumeCoroutine;
    public RoutineHandle? m_pitchCoroutine;

    public bool IsVolumeBusy => m_volumeCoroutine is { IsDone: false };

    public bool IsPitchBusy => m_pitchCoroutine is { IsDone: false };

    public bool IsBusy => IsVolumeBusy || IsPitchBusy;

    /// <summary>
    /// A source on this object wins; the proxy is asked only when there is none.
    /// </summary>
    public AudioSource? GetAudioSource() => GetComponent<AudioSource>() ?? GetComponent<IAudioSourceProxy>()?.GetAudioSource();

    public void FadeToVolume(float volume, float time, CurveUtils.CurveType curveType)
    {
        StopRoutine(m_volumeCoroutine);
        m_volumeCoroutine = Started(Fade(volume, time, curveType, pitch: false));
    }

    public void FadeToPitch(float pitch, float time, CurveUtils.CurveType curveType)
    {
        StopRoutine(m_pitchCoroutine);
        m_pitchCoroutine = Started(Fade(pitch, time, curveType, pitch: true));
    }

    /// <summary>Plays the source from its start under the curves of the named parameters; nothing when none has the id.</summary>
    public void ControlledPlay(string id)
    {
        ControlledPlayParams? parameters = m_controlledPlayParams.Find(p => p.m_id == id);
        if (parameters == null)
        {
            return;
        }
        StopRoutine(m_volumeCoroutine);
        StopRoutine(m_pitchCoroutine);
        RoutineHandle? play = Started(Play(parameters));
        m_volumeCoroutine = play;
        m_pitchCoroutine = play;
    }

    public void Stop()
    {
        StopRoutine(m_volumeCoroutine);
        StopRoutine(m_pitchCoroutine);
        m_volumeCoroutine = null;
        m_pitchCoroutine = null;
        GetAudioSource()?.Stop();
    }

    protected override void OnDisabled()
    {
        m_volumeCoroutine = null;
        m_pitchCoroutine = null;
    }

    /// <summary>A routine that ended in its first step leaves no record.</summary>
    private RoutineHandle? Started(IEnumerator routine)
    {
        // While the component is inactive or disabled, a fade or play request is dropped, not
        // queued, and leaves the handle null.
        if (!IsActiveAndEnabled)
        {
            return null;
        }
        RoutineHandle handle = StartRoutine(routine);
        return handle.IsDone ? null : handle;
    }

    private IEnumerator Fade(float target, float time, CurveUtils.CurveType curveType, bool pitch)
    {
        AudioSource? source = GetAudioSource();
        if (source == null)
        {
            yield break;
        }
        float start = pitch ? source.Pitch : source.Volume;
        float speed = time > 0f ? 1f / time : float.PositiveInfinity;
        float t = 0f;
        while (true)
        {
            // A time of 0 or less jumps straight to 1, so the infinite speed is never multiplied
            // by a zero frame time, which would give NaN.
            t = time > 0f ? t + speed * Time.DeltaTime : 1f;
            // The start value is read once, so the blend runs from wherever the source stood. For
            // a 2 s fade from 1 to 0, t is 0.25 after 0.5 s; if the curve returns 0.25, the value
            // is 0.75.
            float value = start + (target - start) * CurveUtils.ApplyCurve(curveType, MathF.Min(t, 1f));
            if (pitch)
            {
                source.Pitch = value;
            }
            else
            {
                source.Volume = value;
            }
            // The last value is held for a frame before the handle is cleared, so even an instant
            // fade counts as busy until then.
            yield return null;
            if (t >= 1f)
            {
                if (pitch)
                {
                    m_pitchCoroutine = null;
                }
                else
                {
                    m_volumeCoroutine = null;
                }
                yield break;
            }
        }
    }

    private IEnumerator Play(ControlledPlayParams parameters)
    {
        AudioSource? source = GetAudioSource();
        if (source == null)
        {
            yield break;
        }
        // A curve of length 1 or less is ignored, and the source keeps its current value for that
        // property.
        bool volumeCurve = parameters.m_volume.length > 1;
        bool pitchCurve = parameters.m_pitch.length > 1;
        float playTime = parameters.m_playTime;
        if (playTime <= 0f)
        {
            // With volume ending at 2 and pitch at 3, this gives 3. With neither curve in use it
            // gives 0, and the loop below still runs once.
            playTime = MathF.Max(volumeCurve ? parameters.m_volume.m_maxX : 0f, pitchCurve ? parameters.m_pitch.m_maxX : 0f);
        }
        source.Time = 0f;
        source.Play();
        float t = 0f;
        while (t <= playTime)
        {
            // Time advances before the curves are read, so the first sample is already one frame
            // in and the last may lie past playTime.
            t += Time.DeltaTime;
            if (volumeCurve)
            {
                source.Volume = parameters.m_volume.Evaluate(t);
            }
            if (pitchCurve)
            {
                source.Pitch = parameters.m_pitch.Evaluate(t);
            }
            yield return null;
        }
        if (parameters.m_stopOnEnd)
        {
            source.Stop();
        }
        m_volumeCoroutine = null;
        m_pitchCoroutine = null;
    }
}
