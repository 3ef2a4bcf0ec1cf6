/// <summary>Plays a sound when its screen starts to transition in, at once or after a delay of game time.</summary>
public class PlaySoundOnTransitionIn : PlaySoundOnScreenMessage
{
    /// <summary>The screen message; a layer passes itself, which is not needed here.</summary>
    public void OnTransitionInStarted() => PlayNowOrLater();
}
