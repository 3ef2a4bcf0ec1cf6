using System.Collections;
using Kerbside.Engine;

/// <summary>Plays a sound when its screen starts to transition out, at once or after a delay of game time.</summary>
public class PlaySoundOnTransitionOut : Component
{
    public string m_soundId = string.Empty;
    public float m_delay = -1f;

    /// <summary>The screen message; a layer passes itself, which is not needed here.</summary>
    public void OnTransitionOutStarted()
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
