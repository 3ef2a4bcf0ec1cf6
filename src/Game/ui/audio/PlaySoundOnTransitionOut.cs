/// <summary>Plays a sound when its screen starts to transition out, at once or after a delay of game time.</summary>
public class PlaySoundOnTransitionOut : PlaySoundOnScreenMessage
{
    /// <summary>The screen message; a layer passes itself, which is not needed here.</summary>
    public void OnTransitionOutStarted() => PlayNowOrLater();
}
