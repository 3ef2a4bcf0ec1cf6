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

    // Runs whenever a layout is marked, which may be every frame: the components and children are walked in place.
    static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!HasEnabled<ILayoutElement>(rect) && !HasEnabled<ILayoutGroup>(rect)) return;
        var children = rect.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var crt = children[i].SceneObject.GetComponent<RectTransform>();
            if (crt is not null) Calculate(crt, horizontal);
        }
        if (!rect.SceneObject.ActiveInHierarchy) return;
        foreach (var e in rect.SceneObject.ComponentsOf<ILayoutElement>())
        {
            if (e is Component comp && !comp.IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    static void Control(RectTransform rect, bool horizontal)
    {
        if (!HasEnabled<ILayoutController>(rect)) return;
        // Controllers of the rectangle itself first, then those of its children.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var c in rect.SceneObject.ComponentsOf<ILayoutController>())
            {
                if ((c is ILayoutSelfController) != (pass == 0) || (c is Component comp && !comp.IsActiveAndEnabled)) continue;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        var children = rect.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var crt = children[i].SceneObject.GetComponent<RectTransform>();
            if (crt is not null) Control(crt, horizontal);
        }
    }

    static RectTransform? ParentRectOf(RectTransform r) => r.Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        if (!rect.SceneObject.ActiveInHierarchy) return false;
        foreach (var c in rect.SceneObject.ComponentsOf<T>())
            if (c is not Component comp || comp.IsActiveAndEnabled) return true;
        return false;
    }
}
