using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Finds the graphics of its canvas under a pointer. A canvas without one (or with it disabled) cannot be hit.</summary>
public sealed class GraphicRaycaster : Component
{
    public static IReadOnlyList<GraphicRaycaster> AllEnabled => UiState.Current.Raycasters;

    // Reused by every hit test (the mouse is tested every frame); a clone gets its own.
    private List<Graphic> m_drawOrder = new();
    private List<Graphic> m_hits = new();

    internal override void DetachSharedState()
    {
        m_drawOrder = new List<Graphic>();
        m_hits = new List<Graphic>();
    }

    /// <summary>Skips graphics seen from behind (turned away from the camera).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>The raycaster that hits the graphics of a canvas (the one on the canvas's own object), or null.</summary>
    public static GraphicRaycaster? ForCanvas(Canvas? canvas) => canvas is null || canvas.IsDestroyed ? null : canvas.SceneObject.GetComponent<GraphicRaycaster>();

    public Camera? EventCamera => UiSpace.EventCamera(Canvas);

    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<Canvas>() is null)
            Log.Warning($"GraphicRaycaster on '{Name}' has no canvas on its object and will hit nothing; add a Canvas");
    }

    protected override void OnEnabled()
    {
        var list = UiState.Current.Raycasters;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisabled() => UiState.Current.Raycasters.Remove(this);
    protected override void OnDestroyed() => UiState.Current.Raycasters.Remove(this);

    /// <summary>Adds the hits at the pointer's position to the list, topmost first.</summary>
    public void Raycast(PointerData data, List<UiHit> results) => Raycast(data.Position, results);

    public void Raycast(Vector2 screen, List<UiHit> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        CanvasUpdates.PerformUpdate();
        var sorting = CanvasDrawOrder.SortingCanvasOf(canvas.SceneObject);
        if (sorting is null) return;
        var cam = EventCamera;
        var (rayOrigin, rayDir) = UiSpace.ScreenPointToRay(cam, screen);
        var hits = m_hits;
        hits.Clear();
        CanvasDrawOrder.Collect(sorting, m_drawOrder);
        foreach (var g in m_drawOrder)
        {
            if (!g.RaycastTarget || g.Canvas != canvas) continue;
            if (!UiSpace.RectangleContainsScreenPoint(g.RectTransform, screen, cam)) continue;
            if (!g.Raycast(screen, cam)) continue;
            hits.Add(g);
        }
        hits.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var g in hits)
        {
            var forward = g.Transform.Forward;
            if (IgnoreReversedGraphics && Vector3.Dot(rayDir, forward) <= 0) continue;
            float distance = 0;
            Vector3 world = new(screen, 0);
            if (cam is not null)
            {
                var normal = forward;
                float denom = Vector3.Dot(normal, rayDir);
                distance = MathF.Abs(denom) < 1e-8f ? 0 : Vector3.Dot(g.Transform.Position - rayOrigin, normal) / denom;
                if (distance < 0) continue;
                world = rayOrigin + rayDir * distance;
            }
            results.Add(new UiHit(g.SceneObject, g, this, distance, canvas.RenderGroup, canvas.EffectiveSortingOrder, g.Depth, results.Count, screen, world));
        }
        hits.Clear();
        m_drawOrder.Clear();
    }
}
