/*
 * Polls an image's fill amount each frame and passes it to the tweeners as their factor, sampling
 * only when it differs from the last amount applied.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Samples the object's tweeners at the fill amount of a filled image above it, whenever the amount changes.</summary>
public class SetTweensByFillAmount : Component
{
    public Image? m_filledImage;
    public float m_fill;
    public UITweener[] m_tweeners = [];

    protected override void OnCreated()
    {
        // An assigned image wins; otherwise the search starts at the parent, so an Image on this
        // object itself is not picked.
        m_filledImage ??= Transform.Parent?.SceneObject.GetComponentInParent<Image>(includeInactive: true);
        if (m_filledImage is null || m_filledImage.Type != ImageType.Filled) Debug.LogError("TweenFill currently supports Images set to type Filled", this);
        m_tweeners = GetComponents<UITweener>();
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        // With m_fill at its default 0, an image that starts empty triggers no sampling until its
        // amount moves.
        if (!m_filledImage.IsAlive() || m_filledImage.FillAmount == m_fill) return;
        m_fill = m_filledImage.FillAmount;
        foreach (UITweener tweener in m_tweeners) tweener.Sample(m_fill, false);
    }
}
