/*
 * Scrubs the bound tweener from the clip's local time through Sample, so the tweener's own factor
 * and enabled state stay untouched.
 */
using Kerbside.Engine.Timeline;

namespace KV;

/// <summary>The playing side of a <see cref="PlayTweener"/> clip.</summary>
public class PlayTweenerPlayable : ClipBehaviour
{
    public bool m_playForwards = true;
    public bool m_useClipLength;
    public float ClipDuration { get; set; }

    public override void OnClipFrame(ClipFrame frame)
    {
        if (frame.Binding is not UITweener tweener) return;
        double length = m_useClipLength ? ClipDuration : tweener.duration;
        // With length 2, 0.5 past ClipIn gives t = 0.25, sampled as 0.75 backwards; a length of 0
        // counts as complete.
        float t = length > 0 ? (float)((frame.LocalTime - frame.Clip.ClipIn) / length) : 1f;
        tweener.Sample(m_playForwards ? t : 1f - t, t >= 1f);
    }
}
