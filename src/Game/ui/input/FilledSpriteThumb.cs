/*
 * Each frame copies the image's fill amount into the horizontal anchors of this object's
 * rectangle, so the marker sits at the edge of the fill; the image is looked up once, on creation,
 * unless one is already assigned.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>A marker that rides along the end of a horizontally filled image.</summary>
public class FilledSpriteThumb : Component
{
    public Image? m_filledImage;
    public bool m_reverseFill;
    public float m_minFill;
    public float m_maxFill = 1;
    protected float m_fill;

    protected override void OnCreated()
    {
        if (m_filledImage is null && Transform.Parent is not null) m_filledImage = Transform.Parent.SceneObject.GetComponentInParent<Image>(includeInactive: true);
        if (m_filledImage is not null && m_filledImage.Type != ImageType.Filled) Debug.LogError("TweenFill currently supports Images set to type Filled");
        Follow();
    }

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        if (m_filledImage is null) return;
        RectTransform? rect = SceneObject.GetComponent<RectTransform>();
        if (rect is null) return;
        m_fill = m_reverseFill ? 1 - m_filledImage.FillAmount : m_filledImage.FillAmount;
        // Limits the marker only, not the image: with m_maxFill at 0.9, a fill of 0.95 puts it at
        // 0.9. Math.Clamp throws if m_minFill exceeds m_maxFill.
        float x = Math.Clamp(m_fill, m_minFill, m_maxFill);
        float y = rect.AnchorMax.Y;
        // Equal anchors pin the rectangle to a point, so its size does not stretch with the
        // parent.
        rect.AnchorMin = new Vector2(x, y);
        rect.AnchorMax = new Vector2(x, y);
    }
}
