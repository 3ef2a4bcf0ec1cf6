using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>One icon on the map: its rectangle, and an optional node turned to show the object's heading.</summary>
public class MapWidget : Component
{
    public RectTransform? m_rotationNode;
    private RectTransform? m_rect;

    /// <summary>The icon's own rectangle, cached on first use.</summary>
    public RectTransform? Rect => m_rect ??= GetComponent<RectTransform>();
}
