using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// A list row that places itself by its place among its siblings: the parent's full width, a fixed height, one
/// under the other. Unlike a layout group it follows its parent's width whenever that changes (a column that
/// widens when a neighbour is hidden), with nothing to rebuild.
/// </summary>
public sealed class StackedRow : Component
{
    public float Height = 120f;
    public float Spacing = 12f;
    private int m_placedIndex = -1;

    protected override void OnEnabled() => Place();

    protected override void OnFrame()
    {
        if (Transform.SiblingIndex != m_placedIndex) Place();
    }

    private void Place()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        m_placedIndex = Transform.SiblingIndex;
        rect.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -m_placedIndex * (Height + Spacing)), new Vector2(0f, Height));
    }
}
