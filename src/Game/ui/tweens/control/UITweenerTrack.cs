using Kerbside.Engine.Timeline;

namespace KV;

/// <summary>A timeline track bound to a tweener; its <see cref="PlayTweener"/> clips scrub it.</summary>
public class UITweenerTrack : Track
{
    public UITweenerTrack(string name = "Tweener") : base(name)
    {
    }

    public override Type? BindingType => typeof(UITweener);

    public override TrackMixer CreateMixer(TrackContext context)
    {
        foreach (Clip clip in Clips)
        {
            if (clip.Content is not PlayTweener play) continue;
            play.ClipDuration = (float)clip.Duration;
            if (context.Binding is UITweener tweener) play.TweenerDuration = tweener.duration;
        }
        return base.CreateMixer(context);
    }
}
