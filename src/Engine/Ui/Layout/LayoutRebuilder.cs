namespace Kerbside.Engine.Ui;

/// <summary>Runs layouts: marks the outermost affected rectangle for the once-a-frame pass, or rebuilds a subtree now.</summary>
public static class LayoutRebuilder
{
    /// <summary>Marks a rectangle's layout for the next UI pass (walking up through enclosing layout groups).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!rect.IsAlive()) return;
        var root = rect;
        for (var p = ParentRectOf(root); p is not null && HasEnabled<ILayoutGroup>(p); p = ParentRectOf(root))
            root = p;
        if (root == rect && !HasEnabled<ILayoutController>(rect)) return;
        CanvasUpdates.QueueLayout(root);
    }

    /// <summary>Lays out a rectangle and everything below it at once: sizes first, then positions, width before height.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!rect.IsAlive()) return;
        Calculate(rect, horizontal: true);
        Control(rect, horizontal: true);
        Calculate(rect, horizontal: false);
        Control(rect, horizontal: false);
    }

    static void Calculate(RectTransform rect, bool horizontal)
    {
        var elements = Enabled<ILayoutElement>(rect);
        if (elements.Count == 0 && !HasEnabled<ILayoutGroup>(rect)) return;
        foreach (var child in rect.Transform.Children.ToArray())
        {
            var crt = child.SceneObject.GetComponent<RectTransform>();
            if (crt is not null) Calculate(crt, horizontal);
        }
        foreach (var e in elements)
        {
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    static void Control(RectTransform rect, bool horizontal)
    {
        var controllers = Enabled<ILayoutController>(rect);
        if (controllers.Count == 0) return;
        foreach (var c in controllers.Where(c => c is ILayoutSelfController).Concat(controllers.Where(c => c is not ILayoutSelfController)))
        {
            if (horizontal) c.SetLayoutHorizontal();
            else c.SetLayoutVertical();
        }
        foreach (var child in rect.Transform.Children.ToArray())
        {
            var crt = child.SceneObject.GetComponent<RectTransform>();
            if (crt is not null) Control(crt, horizontal);
        }
    }

    static RectTransform? ParentRectOf(RectTransform r) => r.Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    static List<T> Enabled<T>(RectTransform rect) where T : class
    {
        var list = new List<T>();
        if (!rect.SceneObject.ActiveInHierarchy) return list;
        foreach (var c in rect.SceneObject.GetComponents<T>())
            if (c is not Component comp || comp.IsActiveAndEnabled) list.Add(c);
        return list;
    }

    static bool HasEnabled<T>(RectTransform rect) where T : class => Enabled<T>(rect).Count > 0;
}
