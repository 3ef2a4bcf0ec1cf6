/*
 * Resizes its RectTransform at once when it is enabled, when a setting changes or when the
 * rectangle changes. The layout pass methods are empty, because UpdateRect does all the work.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Keeps its rectangle at a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController, IRectChangedHandler
{
    AspectMode m_mode;
    float m_ratio = 1f;
    bool m_updating;

    public AspectMode AspectMode { get => m_mode; set { if (m_mode != value) { m_mode = value; SetDirty(); } } }
    /// <summary>
    /// The clamp keeps the ratio above zero, since UpdateRect divides by it.
    /// </summary>
    public float AspectRatio { get => m_ratio; set { var v = Math.Clamp(value, 0.001f, 1000f); if (m_ratio != v) { m_ratio = v; SetDirty(); } } }

    RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public void SetLayoutHorizontal() { }
    public void SetLayoutVertical() { }

    void SetDirty() => UpdateRect();

    protected override void OnEnabled() => UpdateRect();
    public void OnRectChanged() => UpdateRect();

    void UpdateRect()
    {
        // Resizing here can raise OnRectChanged again; the flag drops that nested call, and the
        // finally block clears it even after an exception.
        if (m_updating || !IsActiveAndEnabled) return;
        m_updating = true;
        try
        {
            var rt = Rect;
            switch (m_mode)
            {
                case AspectMode.WidthControlsHeight:
                    rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Rect.Width / m_ratio);
                    break;
                case AspectMode.HeightControlsWidth:
                    rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Rect.Height * m_ratio);
                    break;
                case AspectMode.FitInParent:
                case AspectMode.EnvelopeParent:
                    var parentSize = rt.ParentRect?.Rect.Size ?? Vector2.Zero;
                    rt.AnchorMin = Vector2.Zero;
                    rt.AnchorMax = Vector2.One;
                    rt.AnchoredPosition = Vector2.Zero;
                    var sd = Vector2.Zero;
                    // The anchors span the parent, so SizeDelta is the difference from the
                    // parent's size. For a 400x200 parent and ratio 1, fitting sets X to -200
                    // (200x200), while enveloping sets Y to 200 (400x400).
                    if ((parentSize.Y * m_ratio < parentSize.X) ^ (m_mode == AspectMode.FitInParent))
                        sd.Y = parentSize.X / m_ratio - parentSize.Y;
                    else
                        sd.X = parentSize.Y * m_ratio - parentSize.X;
                    rt.SizeDelta = sd;
                    break;
            }
        }
        finally
        {
            m_updating = false;
        }
    }
}
