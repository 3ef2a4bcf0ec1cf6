using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Rendering.Gpu;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Turns the scene into draws, per runtime: gathers what every drawing component hands over,
/// culls it by each camera's view volume and layers, runs the shadow pass once for the main
/// camera, draws each enabled camera in depth order, and tells components whether any camera saw
/// them. Headless (no GPU) it still culls and reports visibility, so game code behaves the same.
/// </summary>
public sealed class SceneRenderer
{
    private readonly List<IDrawSource> m_sources = new();
    private readonly List<DrawItem> m_collected = new();
    private readonly List<DrawItem> m_visible = new();
    // Each collected item's world sphere, worked out once a gather and shared by the culling, the shadow pass and the
    // views; and the spheres of the visible items, in their order.
    private Vector4[] m_spheres = new Vector4[256];
    private Vector4[] m_visibleSpheres = new Vector4[256];
    private readonly List<(IDrawSource Source, int First, int Count)> m_spans = new();
    // What this frame's cameras saw, in the order first seen: each source seen holds the frame's number (SeenFrame).
    private List<IDrawSource> m_seen = new();
    private int m_frame;
    private readonly List<LodGroup> m_lodGroups = new();
    // Reused every frame: the frame's cameras in depth order, and the copies the visibility
    // calls walk (a call may disable a renderer, which changes the lists themselves).
    private readonly List<Camera> m_frameCameras = new();
    private readonly List<IDrawSource> m_visibilityPass = new();
    // What the last frame's cameras saw (and so made visible).
    private List<IDrawSource> m_shown = new();

    public static SceneRenderer Current => EngineRuntime.Current.Service<SceneRenderer>();

    /// <summary>The GPU backend while a window draws; null headless.</summary>
    internal RaylibRenderBackend? Gpu { get; set; }

    /// <summary>Draw items handed to the GPU in the last frame (after culling), for statistics.</summary>
    public int LastDrawCount { get; private set; }

    internal void AddSource(IDrawSource source)
    {
        if (!m_sources.Contains(source)) m_sources.Add(source);
    }

    internal void RemoveSource(IDrawSource source) => m_sources.Remove(source);

    /// <summary>The sources besides the mesh renderers that the gather asks for draws.</summary>
    internal int SourceCount => m_sources.Count;

    /// <summary>
    /// Keeps a source among the gathered ones only while it has something to draw (<paramref name="draws"/>), so idle
    /// sources (the tyre smoke and marks of every car standing or rolling straight) cost a frame's gather nothing.
    /// <paramref name="listed"/> is the source's own record of being listed.
    /// </summary>
    internal void ListSource(IDrawSource source, ref bool listed, bool draws)
    {
        if (draws == listed) return;
        listed = draws;
        if (draws) AddSource(source); else RemoveSource(source);
    }

    internal void AddLodGroup(LodGroup group)
    {
        if (!m_lodGroups.Contains(group)) m_lodGroups.Add(group);
    }

    internal void RemoveLodGroup(LodGroup group) => m_lodGroups.Remove(group);

    internal IReadOnlyList<LodGroup> LodGroups => m_lodGroups;

    /// <summary>
    /// Everything drawn this frame: the shadow pass for the main camera, then every enabled camera.
    /// Returns nothing; afterwards <see cref="MeshRenderer.IsVisible"/> and the visibility calls are up to date.
    /// </summary>
    public void RenderFrame() => RenderFrame(draw: true);

    /// <summary>
    /// A frame nobody will see: every camera culls and the visibility calls are made as in <see cref="RenderFrame()"/>,
    /// but nothing is drawn, no shadow pass runs and no camera reports that it rendered.
    /// </summary>
    public void CullFrame() => RenderFrame(draw: false);

    private void RenderFrame(bool draw)
    {
        m_seen.Clear();
        // Never 0, which a source holds before any camera saw it.
        m_frame = m_frame == int.MaxValue ? 1 : m_frame + 1;
        LastDrawCount = 0;
        // Depth may change after a camera was enabled: order every frame (stable for equal depths).
        var cameras = m_frameCameras;
        cameras.Clear();
        var registered = RenderRegistry.Current.Cameras;
        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (!c.IsActiveAndEnabled) continue;
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > c.Depth) at--;
            cameras.Insert(at, c);
        }
        var main = Camera.Main ?? (cameras.Count > 0 ? cameras[0] : null);
        var shadowDone = false;
        foreach (var camera in cameras)
        {
            var view = camera.View;
            Gather(view);
            if (draw && !shadowDone && ReferenceEquals(camera, main) && Gpu is not null)
            {
                Gpu.RenderShadowMap(view, m_collected, m_spheres.AsSpan(0, m_collected.Count));
                shadowDone = true;
            }
            Cull(view, markSeen: true);
            if (draw) Draw(camera, view);
        }
        UpdateVisibility();
        cameras.Clear();
    }

    // Only what a camera saw is visible, so only what was shown last frame or is seen now can change: what went out
    // of view turns invisible (while it still draws: a disabled renderer turned itself off), then what was seen turns
    // visible. A renderer never seen is left as it is (invisible) without a call.
    private void UpdateVisibility()
    {
        var pass = m_visibilityPass;
        pass.Clear();
        foreach (var source in m_shown)
        {
            if (source.SeenFrame != m_frame) pass.Add(source);
        }
        for (int i = 0; i < pass.Count; i++)
        {
            var source = pass[i];
            if (source is MeshRenderer || m_sources.Contains(source)) source.SetVisible(false);
        }
        pass.Clear();
        // What was seen is what is shown now: the lists trade places (the old shown list becomes next frame's seen one).
        (m_shown, m_seen) = (m_seen, m_shown);
        m_seen.Clear();
        for (int i = 0; i < m_shown.Count; i++) m_shown[i].SetVisible(true);
    }

    /// <summary>One camera, now, into its target (captures that render on request).</summary>
    internal void RenderNow(Camera camera)
    {
        var view = camera.View;
        Gather(view);
        Cull(view, markSeen: false);
        Draw(camera, view);
    }

    internal bool RenderCube(Camera camera, CubeMap cube, int faceMask)
    {
        if (Gpu is null) return false;
        var view = camera.View with { Rotation = System.Numerics.Quaternion.Identity };
        Gather(view);
        Gpu.RenderCube(view, m_collected, cube, faceMask, m_spheres.AsSpan(0, m_collected.Count));
        camera.RaiseRendered();
        return true;
    }

    /// <summary>The draws one view would submit (after culling): the render submission without a GPU.</summary>
    public IReadOnlyList<DrawItem> CollectFor(in CameraView view)
    {
        Gather(view);
        Cull(view, markSeen: false);
        return m_visible;
    }

    /// <summary>Everything the view's sources hand over before culling (what a renderer without culling would submit).</summary>
    internal IReadOnlyList<DrawItem> GatherFor(in CameraView view)
    {
        Gather(view);
        return m_collected;
    }

    private void Gather(in CameraView view)
    {
        foreach (var group in m_lodGroups) group.Choose(view);
        m_collected.Clear();
        m_spans.Clear();
        // By index: the registry hands out an interface, whose enumerator would be garbage every frame.
        var meshes = RenderRegistry.Current.Meshes;
        for (int i = 0; i < meshes.Count; i++) Add(meshes[i], view);
        foreach (var source in m_sources) Add(source, view);
        if (m_spheres.Length < m_collected.Count) m_spheres = new Vector4[Math.Max(m_collected.Count, m_spheres.Length * 2)];
        var collected = CollectionsMarshal.AsSpan(m_collected);
        for (var i = 0; i < collected.Length; i++) m_spheres[i] = GpuMath.WorldSphere(collected[i]);
    }

    private void Add(IDrawSource source, in CameraView view)
    {
        if (!source.Draws) return;
        var first = m_collected.Count;
        source.Collect(view, m_collected);
        if (m_collected.Count > first) m_spans.Add((source, first, m_collected.Count - first));
    }

    private void Cull(in CameraView view, bool markSeen)
    {
        m_visible.Clear();
        var aspect = view.Aspect > 0 ? view.Aspect : 1f;
        var volume = new ViewVolume(GpuMath.GpuView(view.ViewMatrix) * GpuMath.Projection(view, aspect));
        if (m_visibleSpheres.Length < m_spheres.Length) m_visibleSpheres = new Vector4[m_spheres.Length];
        var collected = CollectionsMarshal.AsSpan(m_collected);
        foreach (var (source, first, count) in m_spans)
        {
            var anyVisible = false;
            for (var i = first; i < first + count; i++)
            {
                ref readonly var item = ref collected[i];
                if (((view.CullingMask >> item.Layer) & 1) == 0) continue;
                if (!volume.SphereVisible(m_spheres[i])) continue;
                anyVisible |= item.Shadows != ShadowCasting.ShadowsOnly;
                m_visibleSpheres[m_visible.Count] = m_spheres[i];
                m_visible.Add(item);
            }
            if (markSeen && anyVisible && source.SeenFrame != m_frame)
            {
                source.SeenFrame = m_frame;
                m_seen.Add(source);
            }
        }
    }

    private void Draw(Camera camera, in CameraView view)
    {
        var target = camera.TargetTexture;
        if (Gpu is not null)
        {
            Gpu.RenderView(view, m_visible, target, spheres: m_visibleSpheres.AsSpan(0, m_visible.Count));
            LastDrawCount += m_visible.Count;
        }
        else if (target is not null && view.Clear is CameraClearMode.SolidColour or CameraClearMode.Sky)
        {
            // Headless: the target at least shows the camera's background.
            RenderCommands.Backend.Clear(target, true, true, view.Clear == CameraClearMode.Sky ? SceneLighting.SkyColour : view.Background);
        }
        camera.RaiseRendered();
    }
}
