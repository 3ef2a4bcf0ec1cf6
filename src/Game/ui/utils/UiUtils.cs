using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// The studio's UI helpers: an immediate layout rebuild in two walks, a content-size fit done by hand
/// (populators keep their layout components switched off between builds), and localisation that picks
/// the highest text variant.
/// </summary>
public static class UiUtils
{
    private sealed class Scratch
    {
        public readonly List<List<Component>> m_lists = new();
        public int m_depth;
    }

    // One list per recursion depth: the walks recurse, so nested walks never share one.
    private static readonly RunLocal<Scratch> g_scratch = new(() => new Scratch());

    /// <summary>The scratch lists in use, one per depth reached so far.</summary>
    public static int g_listCount => g_scratch.Value.m_lists.Count;

    /// <summary>
    /// Lays a rectangle and its subtree out now: first every element computes its sizes (children before
    /// parents, horizontal then vertical), then every controller places (self-controllers first, parents
    /// before children, horizontal then vertical).
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? rect)
    {
        if (!rect.IsAlive()) return;
        CalculationWalk(rect!);
        ControlWalk(rect!);
    }

    private static List<Component> TakeList()
    {
        Scratch s = g_scratch.Value;
        if (s.m_depth == s.m_lists.Count) s.m_lists.Add(new List<Component>());
        List<Component> list = s.m_lists[s.m_depth];
        s.m_depth++;
        list.Clear();
        return list;
    }

    private static void GiveBack(List<Component> list)
    {
        list.Clear();
        g_scratch.Value.m_depth--;
    }

    private static void Collect<T>(RectTransform rect, List<Component> into) where T : class
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        foreach (T found in rect.SceneObject.GetComponents<T>())
            if (found is Component c && c.IsActiveAndEnabled) into.Add(c);
    }

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        if (!rect.SceneObject.ActiveInHierarchy) return false;
        foreach (T found in rect.SceneObject.GetComponents<T>())
            if (found is Component c && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static void CalculationWalk(RectTransform rect)
    {
        List<Component> list = TakeList();
        try
        {
            Collect<ILayoutElement>(rect, list);
            if (list.Count == 0 && !HasEnabled<ILayoutGroup>(rect)) return;
            TransformChildren children = rect.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                RectTransform? child = children[i].SceneObject.GetComponent<RectTransform>();
                if (child is not null) CalculationWalk(child);
            }
            for (int i = 0; i < list.Count; i++)
            {
                var element = (ILayoutElement)list[i];
                element.CalculateLayoutInputHorizontal();
                element.CalculateLayoutInputVertical();
            }
        }
        finally
        {
            GiveBack(list);
        }
    }

    private static void ControlWalk(RectTransform rect)
    {
        List<Component> list = TakeList();
        try
        {
            Collect<ILayoutController>(rect, list);
            if (list.Count == 0) return;
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is ILayoutSelfController == (pass == 1)) continue;
                    var controller = (ILayoutController)list[i];
                    controller.SetLayoutHorizontal();
                    controller.SetLayoutVertical();
                }
            }
            TransformChildren children = rect.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                RectTransform? child = children[i].SceneObject.GetComponent<RectTransform>();
                if (child is not null) ControlWalk(child);
            }
        }
        finally
        {
            GiveBack(list);
        }
    }

    /// <summary>
    /// The value of a layout property: the enabled, active element with the highest priority that reports
    /// 0 or more wins; equal priorities give the larger value; the default (and no source) without any.
    /// </summary>
    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source) =>
        LayoutUtility.GetLayoutProperty(rect, property, defaultValue, out source);

    /// <summary>Sizes the fitter's own rectangle (with its current anchors) the way the fitter would, without the layout pass.</summary>
    public static void ManualProcessContentSizeFitter(ContentSizeFitter? fitter)
    {
        if (!fitter.IsAlive()) return;
        RectTransform rect = fitter!.SceneObject.GetComponent<RectTransform>() ?? fitter.SceneObject.AddComponent<RectTransform>();
        Fit(rect, fitter.VerticalFit, RectAxis.Vertical, static e => e.MinHeight, static e => e.PreferredHeight);
        Fit(rect, fitter.HorizontalFit, RectAxis.Horizontal, static e => e.MinWidth, static e => e.PreferredWidth);
    }

    private static void Fit(RectTransform rect, FitMode mode, RectAxis axis, Func<ILayoutElement, float> min, Func<ILayoutElement, float> preferred)
    {
        if (mode == FitMode.Unconstrained) return;
        float minimum = GetLayoutProperty(rect, min, 0, out _);
        float size = mode == FitMode.MinSize ? minimum : MathF.Max(minimum, GetLayoutProperty(rect, preferred, 0, out _));
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>The id itself, or its highest unbroken variant id + "_V2" .. "_V9" present in the string table.</summary>
    private static string ChooseVariant(string id)
    {
        string chosen = id;
        for (int n = 2; n <= 9; n++)
        {
            string variant = id + "_V" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!Localization.Exists(variant)) break;
            chosen = variant;
        }
        return chosen;
    }

    public static string LocaliseGet(string id) => (Localization.Get(ChooseVariant(id)) ?? string.Empty);

    public static string LocaliseFormat(string id, params object?[] arguments) => Localization.Format(ChooseVariant(id), arguments);

    /// <summary>
    /// The point on the plane of the element's layer that lies under the element's world x and y taken as a
    /// screen point (looking straight along the layer's depth axis, no camera).
    /// </summary>
    public static Vector3 GetUIElementWorldPosition(Transform element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Vector3 p = element.Position;
        FELayer? layer = element.SceneObject.GetComponentInParent<FELayer>(includeInactive: true);
        if (layer is null) return p;
        Vector3 origin = layer.Transform.Position;
        Vector3 normal = layer.Transform.Forward;
        if (MathF.Abs(normal.Z) < 1e-6f) return new Vector3(p.X, p.Y, origin.Z);
        float z = origin.Z - (normal.X * (p.X - origin.X) + normal.Y * (p.Y - origin.Y)) / normal.Z;
        return new Vector3(p.X, p.Y, z);
    }
}
