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
            foreach (var c in s.Canvases.ToArray())
            {
                if (!c.IsActiveAndEnabled) continue;
                c.SceneObject.GetComponent<CanvasScaler>()?.Apply();
                c.LayOutRoot();
            }
            // Layout can mark more layout (a fitter resizing a group's parent): settle a few rounds.
            for (int round = 0; round < 4 && s.LayoutQueue.Count > 0; round++)
            {
                var roots = s.LayoutQueue.Where(r => r.IsAlive()).OrderBy(Depth).ToArray();
                s.LayoutQueue.Clear();
                s.LayoutPasses++;
                foreach (var r in roots)
                    if (r.IsAlive() && r.SceneObject.ActiveInHierarchy) LayoutRebuilder.ForceRebuildLayoutImmediate(r);
            }
            if (s.GraphicQueue.Count > 0)
            {
                var graphics = s.GraphicQueue.ToArray();
                s.GraphicQueue.Clear();
                foreach (var g in graphics)
                    if (g.IsAlive()) g.Rebuild();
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
