using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>Plays a sound when its object is clicked.</summary>
public class PlaySoundOnClick : Component, IPointerClickHandler
{
    public string m_soundId = string.Empty;
    public bool m_enableRumble;

    public void OnPointerClick(PointerData eventData) => SoundManager2D.Instance?.PlaySound(m_soundId, m_enableRumble);
}
