using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Audio;

/// <summary>
/// Plays a sound when its object is enabled, at once or after a delay of game time; a looping one is kept and
/// stopped when the object is disabled.
/// </summary>
public class PlaySoundOnEnable : Component
{
    public string m_soundId = string.Empty;
    public AudioClip? m_clip;
    public float m_delay = -1f;
    public bool m_loop;

    private AudioSource? m_source;

    public AudioSource? GetAudioSource() => m_source;

    protected override void OnEnabled()
    {
        if (m_delay <= 0f)
        {
            Play();
        }
        else
        {
            StartRoutine(PlayLater());
        }
    }

    protected override void OnDisabled()
    {
        if (m_source.IsAlive())
        {
            m_source.Stop();
        }
        m_source = null;
    }

    private IEnumerator PlayLater()
    {
        yield return new WaitForSeconds(m_delay);
        Play();
    }

    private void Play()
    {
        SoundManager2D? sounds = SoundManager2D.Instance;
        if (sounds == null)
        {
            return;
        }
        AudioSource? source = m_clip != null ? sounds.PlaySound(m_clip, m_soundId) : sounds.PlaySound(m_soundId, true);
        if (m_loop && source != null)
        {
            source.Loop = true;
            m_source = source;
        }
        else
        {
            m_source = null;
        }
    }
}
