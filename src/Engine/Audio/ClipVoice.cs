/*
 * Renders one main clip plus any one-shots into the shared stereo buffer. While IsPlaying is true,
 * AudioSystem calls Process in each mix; Process runs Render for the main clip and each one-shot,
 * and Render's result decides whether that sound goes on or ends. Positions are kept in fractional
 * clip frames, so the part-frame left by resampling carries over to the next mix.
 */
namespace Kerbside.Engine.Audio;

/// <summary>Plays an <see cref="AudioClip"/> with linear resampling, looping or once, plus one-shots over it.</summary>
public sealed class ClipVoice : AudioVoice
{
    private readonly List<(AudioClip Clip, double Position, float Scale)> m_oneShots = new();
    private double m_position;
    private bool m_playing;
    private bool m_paused;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>True while playing (paused counts as not playing, as the callers test it).</summary>
    public override bool IsPlaying => (m_playing && !m_paused) || m_oneShots.Count > 0;

    public bool IsPaused => m_paused;

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time
    {
        get => Clip is null || Clip.Frequency == 0 ? 0f : (float)(m_position / Clip.Frequency);
        // Seconds become clip frames: 1.5 s in a 48000 Hz clip gives 72000.
        set => m_position = Clip is null ? 0 : Math.Clamp(value, 0f, Clip.Length) * (double)Clip.Frequency;
    }

    /// <summary>Playback position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)m_position;
        set => m_position = Clip is null ? 0 : Math.Clamp(value, 0, Clip.Frames);
    }

    public void Play()
    {
        if (Clip is null) return;
        Clip.LoadAudioData();
        // Play after Pause resumes where it stopped; otherwise it restarts from the beginning,
        // even if the clip is already playing.
        if (!m_paused) m_position = 0;
        m_paused = false;
        m_playing = Clip.LoadState == AudioClipLoadState.Loaded;
    }

    public void Stop()
    {
        m_playing = false;
        m_paused = false;
        m_position = 0;
        m_oneShots.Clear();
    }

    public void Pause()
    {
        // Only the main clip is held: one-shots run on, and IsPlaying stays true until they end.
        if (m_playing) m_paused = true;
    }

    public void UnPause() => m_paused = false;

    /// <summary>Plays a clip once over whatever the voice plays, without changing its clip or position.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.LoadAudioData()) m_oneShots.Add((clip, 0, volumeScale));
    }

    internal override void Process(float[]? mix, int frames, int outputRate, float gainLeft, float gainRight)
    {
        var pitch = MathF.Max(0f, Pitch);
        if (m_playing && !m_paused && Clip is not null)
        {
            var pos = m_position;
            m_playing = Render(Clip, ref pos, Loop, mix, frames, outputRate, pitch, gainLeft, gainRight);
            m_position = m_playing ? pos : 0;
        }
        // Walks backwards so that RemoveAt shifts only entries already handled.
        for (var i = m_oneShots.Count - 1; i >= 0; i--)
        {
            var (clip, pos, scale) = m_oneShots[i];
            if (Render(clip, ref pos, false, mix, frames, outputRate, pitch, gainLeft * scale, gainRight * scale))
                m_oneShots[i] = (clip, pos, scale);
            else
                m_oneShots.RemoveAt(i);
        }
    }

    /// <summary>Returns false once a non-looping clip has run out.</summary>
    private static bool Render(AudioClip clip, ref double position, bool loop, float[]? mix, int frames, int outputRate, float pitch, float gl, float gr)
    {
        var samples = clip.SampleArray;
        if (samples is null || clip.Frames == 0) return false;
        // Clip frames per output frame: a 22050 Hz clip at pitch 1 into a 44100 Hz output steps by
        // 0.5.
        var step = pitch * clip.Frequency / (double)outputRate;
        if (mix is null)
        {
            position += step * frames;
            if (position < clip.Frames) return true;
            if (!loop) return false;
            // The modulo keeps the overshoot, so the loop stays in time: 1003.5 in a 1000-frame
            // clip becomes 3.5.
            position %= clip.Frames;
            return true;
        }
        var channels = clip.Channels;
        var last = clip.Frames - 1;
        for (var f = 0; f < frames; f++)
        {
            // Checked before each read, since a step can pass the end inside the block and i0 must
            // stay below Frames.
            if (position >= clip.Frames)
            {
                if (!loop) return false;
                position %= clip.Frames;
            }
            var i0 = (int)position;
            var t = (float)(position - i0);
            // After the last frame a loop blends into frame 0, while a single play repeats the
            // last frame to keep the index in range.
            var i1 = i0 < last ? i0 + 1 : loop ? 0 : last;
            float l, r;
            if (channels == 1)
            {
                l = r = samples[i0] + (samples[i1] - samples[i0]) * t;
            }
            else
            {
                l = samples[i0 * 2] + (samples[i1 * 2] - samples[i0 * 2]) * t;
                r = samples[i0 * 2 + 1] + (samples[i1 * 2 + 1] - samples[i0 * 2 + 1]) * t;
            }
            mix[f * 2] += l * gl;
            mix[f * 2 + 1] += r * gr;
            position += step;
        }
        // Reaching the end on the block's final frame is reported now, as the silent branch does,
        // not one mix later.
        if (position >= clip.Frames)
        {
            if (!loop) return false;
            position %= clip.Frames;
        }
        return true;
    }
}
