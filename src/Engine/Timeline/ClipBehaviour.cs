namespace Kerbside.Engine.Timeline;

/// <summary>The run-time side of one clip during one playback. Every call is optional.</summary>
public abstract class ClipBehaviour
{
    /// <summary>When the playback begins, before any frame (resolve references here).</summary>
    public virtual void OnPlaybackStart(ClipContext context)
    {
    }

    /// <summary>When playback time enters the clip; followed by a frame in the same step.</summary>
    public virtual void OnClipStart(ClipFrame frame)
    {
    }

    /// <summary>Every evaluated frame while the clip is active, and once more at its end when playback passes it.</summary>
    public virtual void OnClipFrame(ClipFrame frame)
    {
    }

    /// <summary>When playback time leaves the clip (or the playback stops while it is active).</summary>
    public virtual void OnClipEnd(ClipFrame frame)
    {
    }

    /// <summary>When the playback ends.</summary>
    public virtual void OnPlaybackStop()
    {
    }
}
