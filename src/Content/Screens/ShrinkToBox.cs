using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// Keeps a line that hugs its content inside its box: when the content is wider than the box, the line's texts, icons
/// and gaps shrink together until it fits whole (never growing past their own sizes). Sizes rather than a scale, so
/// every text and icon is laid out and drawn again at its new size.
/// </summary>
public sealed class ShrinkToBox : Component
{
    private const float k_smallest = 0.4f;

    /// <summary>The least gap between two parts of a line, in reference units (pieces closer than that read as one).</summary>
    public const float LeastGap = 10f;

    public RectTransform? Line { get; set; }

    public RectTransform? Box { get; set; }

    /// <summary>How much the line is shrunk now (1 = its own sizes).</summary>
    public float Factor { get; private set; } = 1f;

    private readonly Dictionary<Component, float> m_ownSizes = new(ReferenceEqualityComparer.Instance);
    private float m_lastWanted = -1f;
    private float m_lastRoom = -1f;

    protected override void OnAfterFrame() => Fit();

    public void Fit()
    {
        if (!Box.IsAlive() || !Line.IsAlive()) return;
        float wanted = LayoutUtility.GetPreferredWidth(Line);
        float room = Box.Rect.Width;
        if (wanted == m_lastWanted && room == m_lastRoom) return;
        (m_lastWanted, m_lastRoom) = (wanted, room);
        if (room <= 0f || wanted <= 0f) return;
        float natural = wanted / Factor;
        float factor = natural > room ? Math.Max(k_smallest, room / natural) : 1f;
        if (MathF.Abs(factor - Factor) < 0.01f) return;
        Factor = factor;
        // Only when the factor changes (a new amount or a new box), so the lists made here are rare.
        foreach (Label label in Line.GetComponentsInChildren<Label>())
        {
            int size = Math.Max(1, (int)MathF.Floor(OwnSize(label, label.FontSize) * factor));
            if (label.FontSize != size) label.FontSize = size;
        }
        foreach (LayoutElement element in Line.GetComponentsInChildren<LayoutElement>())
        {
            float width = MathF.Floor(OwnSize(element, element.PreferredWidth) * factor);
            if (element.PreferredWidth != width) element.MinWidth = element.PreferredWidth = width;
        }
        foreach (HorizontalLayoutGroup group in Line.GetComponentsInChildren<HorizontalLayoutGroup>())
        {
            float spacing = MathF.Max(MathF.Min(LeastGap, OwnSize(group, group.Spacing)), MathF.Floor(OwnSize(group, group.Spacing) * factor));
            if (group.Spacing != spacing) group.Spacing = spacing;
        }
    }

    /// <summary>A part's own size: the one it had when first seen (parts shown later come from templates at their own sizes).</summary>
    private float OwnSize(Component part, float now)
    {
        if (!m_ownSizes.TryGetValue(part, out float own)) m_ownSizes[part] = own = now;
        return own;
    }

    /// <summary>A box at a place, holding a line that hugs its content and keeps to the alignment's side (left, centre or right).</summary>
    public static (RectTransform Box, RectTransform Line) Make(Transform parent, string name, UiAnchor anchor, Vector2 position, Vector2 extent, TextAnchor alignment)
    {
        RectTransform box = UiObjects.Create(name, parent);
        box.Place(anchor, position, extent);
        RectTransform line = UiObjects.Create("Line", box.Transform);
        float side = alignment.Horizontal();
        line.AnchorMin = new Vector2(side, 0f);
        line.AnchorMax = new Vector2(side, 1f);
        line.Pivot = new Vector2(side, 0.5f);
        line.AnchoredPosition = Vector2.Zero;
        line.SizeDelta = Vector2.Zero;
        line.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        ShrinkToBox shrink = box.SceneObject.AddComponent<ShrinkToBox>();
        (shrink.Line, shrink.Box) = (line, box);
        return (box, line);
    }
}
