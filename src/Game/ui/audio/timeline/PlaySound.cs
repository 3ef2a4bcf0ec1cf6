using Kerbside.Engine.Audio;
using Kerbside.Engine.Timeline;

namespace Sound;

/// <summary>A timeline clip that plays a sound when the playhead enters it: the given clip with the sound's settings, else the sound by id.</summary>
public class PlaySound : ClipContent
{
    public string m_soundId = string.Empty;
    public AudioClip? m_clip;

    public override ClipBehaviour? CreateBehaviour(ClipContext context) =>
        new PlaySoundBehaviour { m_soundId = m_soundId, m_clip = m_clip };
}
