using Kerbside.Engine;

/// <summary>Plays a sound when the pointer moves onto its control (or off it, with <see cref="m_onHoverIn"/> unset).</summary>
public class PlaySoundOnHover : Component
{
    public string m_soundId = string.Empty;
    public bool m_onHoverIn = true;

    /// <summary>Called by the scene's hover wiring.</summary>
    public void OnHover(bool on)
    {
        if (on == m_onHoverIn)
        {
            SoundManager2D.Instance?.PlaySound(m_soundId, true);
        }
    }
}
