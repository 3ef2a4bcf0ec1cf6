using System.Collections;
using Kerbside.Engine;

/// <summary>The shared part of the sounds a screen message starts: at once, or after a delay of game time.</summary>
public abstract class PlaySoundOnScreenMessage : Component
{
    public string m_soundId = string.Empty;
    public float m_delay = -1f;

    protected void PlayNowOrLater()
    {
        if (m_delay > 0f)
        {
            StartRoutine(PlayLater());
        }
        else
        {
            SoundManager2D.Instance?.PlaySound(m_soundId, true);
        }
    }

    private IEnumerator PlayLater()
    {
        yield return new WaitForSeconds(m_delay);
        SoundManager2D.Instance?.PlaySound(m_soundId, true);
    }
}
