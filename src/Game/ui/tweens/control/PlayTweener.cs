using Kerbside.Engine.Timeline;

namespace KV;

/// <summary>A clip that shows its track's tweener at the clip's progress, forwards or backwards.</summary>
public class PlayTweener : ClipContent
{
    public bool m_playForwards = true;

    /// <summary>Scrub over the clip's own length instead of the tweener's duration.</summary>
    public bool m_useClipLength;

    public double TweenerDuration { get; set; } = 1;

    public float ClipDuration { get; set; }

    public override double DefaultDuration => m_useClipLength ? double.PositiveInfinity : TweenerDuration;

    public override ClipBehaviour CreateBehaviour(ClipContext context) => new PlayTweenerPlayable
    {
        m_playForwards = m_playForwards,
        m_useClipLength = m_useClipLength,
        ClipDuration = ClipDuration,
    };
}
