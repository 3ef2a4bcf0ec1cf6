using Kerbside.Engine;

/// <summary>Plays a sound when the scene's wiring calls <see cref="OnPlay"/>.</summary>
public class PlaySoundOnPlay : Component
{
    public string m_soundId = string.Empty;

    public void OnPlay() => SoundManager2D.Instance?.PlaySound(m_soundId, true);
}
