namespace Kerbside.Engine.Ui;

/// <summary>
/// The order graphics draw in under a sorting canvas (a root canvas, or a nested one that
/// overrides sorting): depth first, parents before children, siblings in order. Nested canvases
/// that do not override sorting draw inline; ones that do are drawn on their own.
/// </summary>
public static class CanvasDrawOrder
{
    /// <summary>The canvas whose sort order a graphic draws and hits under.</summary>
    public static Canvas? SortingCanvasOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled && (c.OverrideSorting || c.IsRootCanvas)) return c;
        }
        return null;
    }

    /// <summary>Graphics under a sorting canvas in draw order; sets each one's <see cref="Graphic.Depth"/>.</summary>
    public static List<Graphic> Collect(Canvas sortingCanvas)
    {
        var list = new List<Graphic>();
        Collect(sortingCanvas, list);
        return list;
    }

    /// <summary>As <see cref="Collect(Canvas)"/>, into a list the caller keeps (cleared first).</summary>
    internal static void Collect(Canvas sortingCanvas, List<Graphic> into)
    {
        into.Clear();
        Walk(sortingCanvas.Transform, into, true);
        for (int i = 0; i < into.Count; i++) into[i].Depth = i;
    }

    static void Walk(Transform t, List<Graphic> list, bool isRoot)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (!isRoot)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null && c.Enabled && c.OverrideSorting) return;
        }
        // Runs for every object under a canvas at every hit test: no per-object arrays.
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) list.Add(g);
        foreach (var child in t.Children) Walk(child, list, false);
    }
}
