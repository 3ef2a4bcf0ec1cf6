namespace Kerbside.Engine.Ui;

/// <summary>
/// The once-a-frame UI pass: root canvases are fitted to the screen, marked layouts are rebuilt
/// (outermost first) and marked graphics rebuild their meshes. Marking is cheap and may happen
/// many times a frame; the work happens once, after the frame's updates, or earlier when a hit
/// test or a draw needs the current layout.
/// </summary>
public static class CanvasUpdates
{
    static readonly HashSet<RectTransform> g_layoutQueue = [];
    static readonly HashSet<Graphic> g_graphicQueue = [];
    static bool g_canvasDirty = true;
    static bool g_running;
    static int g_lastScreenVersion = -1;

    /// <summary>Number of layout rebuild passes run so far (tests check batching with it).</summary>
    public static int LayoutPasses { get; private set; }

    public static bool HasPendingWork => g_canvasDirty || g_layoutQueue.Count > 0 || g_graphicQueue.Count > 0 || g_lastScreenVersion != UiScreen.Version;

    public static void MarkCanvasDirty() => g_canvasDirty = true;

    internal static void QueueLayout(RectTransform root) => g_layoutQueue.Add(root);

    internal static void QueueGraphic(Graphic g) => g_graphicQueue.Add(g);

    /// <summary>Runs the pass when anything is marked; calling it again in the same frame costs nothing.</summary>
    public static void PerformUpdate()
    {
        if (g_running || !HasPendingWork) return;
        g_running = true;
        try
        {
            g_canvasDirty = false;
            g_lastScreenVersion = UiScreen.Version;
            foreach (var c in Canvas.Enabled.ToArray())
            {
                if (!c.IsActiveAndEnabled) continue;
                c.SceneObject.GetComponent<CanvasScaler>()?.Apply();
                c.LayOutRoot();
            }
            // Layout can mark more layout (a fitter resizing a group's parent): settle a few rounds.
            for (int round = 0; round < 4 && g_layoutQueue.Count > 0; round++)
            {
                var roots = g_layoutQueue.Where(r => r.IsAlive()).OrderBy(Depth).ToArray();
                g_layoutQueue.Clear();
                LayoutPasses++;
                foreach (var r in roots)
                    if (r.IsAlive() && r.SceneObject.ActiveInHierarchy) LayoutRebuilder.ForceRebuildLayoutImmediate(r);
            }
            if (g_graphicQueue.Count > 0)
            {
                var graphics = g_graphicQueue.ToArray();
                g_graphicQueue.Clear();
                foreach (var g in graphics)
                    if (g.IsAlive()) g.Rebuild();
            }
        }
        finally
        {
            g_running = false;
        }
    }

    static int Depth(RectTransform r)
    {
        int d = 0;
        for (var t = r.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }

    /// <summary>Forgets every queued rebuild (a fresh engine runtime).</summary>
    public static void Reset()
    {
        g_layoutQueue.Clear();
        g_graphicQueue.Clear();
        g_canvasDirty = true;
        g_lastScreenVersion = -1;
        LayoutPasses = 0;
        Canvas.ResetAll();
    }
}
