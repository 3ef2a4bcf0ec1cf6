namespace Kerbside.Engine.Ui;

/// <summary>
/// The once-a-frame UI pass: root canvases are fitted to the screen, marked layouts are rebuilt
/// (outermost first) and marked graphics rebuild their meshes. Marking is cheap and may happen
/// many times a frame; the work happens once, after the frame's updates, or earlier when a hit
/// test or a draw needs the current layout.
/// </summary>
public static class CanvasUpdates
{
    /// <summary>Number of layout rebuild passes run so far in this runtime (tests check batching with it).</summary>
    public static int LayoutPasses => UiState.Current.LayoutPasses;

    public static bool HasPendingWork
    {
        get
        {
            var s = UiState.Current;
            return s.CanvasDirty || s.LayoutQueue.Count > 0 || s.GraphicQueue.Count > 0 || s.LastScreenVersion != UiScreen.Version;
        }
    }

    public static void MarkCanvasDirty() => UiState.Current.CanvasDirty = true;

    internal static void QueueLayout(RectTransform root) => UiState.Current.LayoutQueue.Add(root);

    internal static void QueueGraphic(Graphic g) => UiState.Current.GraphicQueue.Add(g);

    /// <summary>Runs the pass when anything is marked; calling it again in the same frame costs nothing.</summary>
    public static void PerformUpdate()
    {
        var s = UiState.Current;
        if (s.Running || !HasPendingWork) return;
        s.Running = true;
        try
        {
            s.CanvasDirty = false;
            s.LastScreenVersion = UiScreen.Version;
            // Copies: a canvas laid out may enable or disable another, a rebuild may queue more.
            var canvases = s.CanvasScratch;
            canvases.Clear();
            canvases.AddRange(s.Canvases);
            foreach (var c in canvases)
            {
                if (!c.IsActiveAndEnabled) continue;
                c.SceneObject.GetComponent<CanvasScaler>()?.Apply();
                c.LayOutRoot();
            }
            canvases.Clear();
            // Layout can mark more layout (a fitter resizing a group's parent): settle a few rounds.
            var roots = s.LayoutScratch;
            for (int round = 0; round < 4 && s.LayoutQueue.Count > 0; round++)
            {
                roots.Clear();
                foreach (var r in s.LayoutQueue)
                    if (r.IsAlive()) roots.Add((Depth(r), r));
                // Parents first; a stable order for equal depths, as the queue gave them.
                for (int i = 1; i < roots.Count; i++)
                {
                    var item = roots[i];
                    int j = i - 1;
                    while (j >= 0 && roots[j].Depth > item.Depth)
                    {
                        roots[j + 1] = roots[j];
                        j--;
                    }
                    roots[j + 1] = item;
                }
                s.LayoutQueue.Clear();
                s.LayoutPasses++;
                foreach (var (_, r) in roots)
                    if (r.IsAlive() && r.SceneObject.ActiveInHierarchy) LayoutRebuilder.ForceRebuildLayoutImmediate(r);
            }
            roots.Clear();
            if (s.GraphicQueue.Count > 0)
            {
                var graphics = s.GraphicScratch;
                graphics.Clear();
                graphics.AddRange(s.GraphicQueue);
                s.GraphicQueue.Clear();
                foreach (var g in graphics)
                    if (g.IsAlive()) g.Rebuild();
                graphics.Clear();
            }
        }
        finally
        {
            s.Running = false;
        }
    }

    static int Depth(RectTransform r)
    {
        int d = 0;
        for (var t = r.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }
}
