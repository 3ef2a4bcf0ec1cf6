namespace Kerbside.Engine.Timeline;

/// <summary>
/// Combines the clips of one track each frame. The standard mixer does nothing: each clip's
/// behaviour applies its own weight. Custom tracks return their own mixers.
/// </summary>
public class TrackMixer
{
    /// <summary>When the playback begins, with one input per clip of the track.</summary>
    public virtual void OnPlaybackStart(TrackContext context)
    {
    }

    /// <summary>Every evaluated frame, after the clips' own frame calls, with every clip's weight.</summary>
    public virtual void OnFrame(TrackFrame frame)
    {
    }

    public virtual void OnPlaybackStop()
    {
    }
}
