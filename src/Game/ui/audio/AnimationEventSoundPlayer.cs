using Kerbside.Engine;

/// <summary>Plays sounds named by animation events.</summary>
public class AnimationEventSoundPlayer : Component
{
    public void PlaySound(string soundId) => SoundManager2D.Instance?.PlaySound(soundId, true);
}
