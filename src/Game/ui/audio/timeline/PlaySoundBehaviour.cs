/*
 * Plays one sound through the 2D sound manager when the timeline clip starts, or nothing while no
 * manager exists.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Timeline;

namespace Sound;

/// <summary>One playing of a <see cref="PlaySound"/> clip.</summary>
public class PlaySoundBehaviour : ClipBehaviour
{
    public string m_soundId = string.Empty;
    public AudioClip? m_clip;

    public override void OnClipStart(ClipFrame frame)
    {
        SoundManager2D? sounds = SoundManager2D.Instance;
        if (sounds == null)
        {
            return;
        }
        // A set clip takes precedence; the id still goes along with it.
        if (m_clip != null)
        {
            sounds.PlaySound(m_clip, m_soundId);
        }
        else
        {
            sounds.PlaySound(m_soundId, true);
        }
    }
}
