/*
 * Answers what minimum, preferred or flexible size an object asks for, by polling the enabled
 * layout elements on it. The named getters and their per-axis forms end in GetLayoutProperty,
 * which picks one winner for each property separately. Nothing is cached, so a result reflects the
 * elements as they are at the call.
 */
namespace Kerbside.Engine.Ui;

/// <summary>The sizes a layout reads from an object's layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0);
    /// <summary>
    /// Elements can report a preferred size below the minimum, and the two may come from different
    /// elements; the larger is returned, so minimum 80 and preferred 50 give 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), GetLayoutProperty(rect, e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), GetLayoutProperty(rect, e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// The value of the enabled element with the highest priority that has an opinion (0 or more);
    /// among equal priorities the larger value wins; the default when none has one.
    /// </summary>
    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect is null || !rect.SceneObject.ActiveInHierarchy) return defaultValue;
        float value = defaultValue;
        // Starts at the lowest int so that the first element with a usable value replaces the
        // default, even when its priority is negative.
        int priority = int.MinValue;
        foreach (var e in rect.SceneObject.ComponentsOf<ILayoutElement>())
        {
            if (e is Component c && !c.IsActiveAndEnabled) continue;
            int p = e.LayoutPriority;
            if (p < priority) continue;
            float v = property(e);
            // Skipped before its priority is recorded, so an element without an opinion does not
            // block lower ones: priority 1 with -1 beside priority 0 with 120 gives 120, while
            // priority 1 with 50 gives 50.
            if (v < 0) continue;
            if (p > priority)
            {
                value = v;
                priority = p;
                source = e;
            }
            else if (v > value)
            {
                value = v;
                source = e;
            }
        }
        return value;
    }
}
