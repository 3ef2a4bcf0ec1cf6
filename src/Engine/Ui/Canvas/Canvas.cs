using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// The root of a tree of UI rectangles that is drawn and hit-tested together. A screen-space
/// canvas sizes its rectangle to the screen divided by its scale factor; canvases draw in order
/// of sort order (higher on top), after the 3D cameras.
/// </summary>
public sealed class Canvas : Component
{
    CanvasRenderMode m_renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    float m_scaleFactor = 1f;
    int m_layoutScreenVersion = -1;
    float m_layoutScale = float.NaN;
    Vector3 m_layoutCameraPos;
    Quaternion m_layoutCameraRot;

    public static IReadOnlyList<Canvas> AllEnabled => UiState.Current.Canvases;

    public CanvasRenderMode RenderMode
    {
        get => m_renderMode;
        set { m_renderMode = value; m_layoutScreenVersion = -1; }
    }

    /// <summary>The camera of a screen-space camera canvas, or the event camera of a world-space one.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera of a screen-space camera canvas.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Higher sort orders draw on top and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set sorts by its own order instead of its root's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Screen pixels per canvas unit (set by a canvas scaler, or by hand).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? m_scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (value <= 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A canvas scale factor must be positive");
            m_scaleFactor = value;
        }
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) root = c;
            }
            return root;
        }
    }

    /// <summary>
    /// 1 for screen overlays, 0 for canvases seen through a camera: overlays draw after (and are hit
    /// before) everything a camera shows, whatever the sort orders.
    /// </summary>
    public int RenderGroup => RootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;

    /// <summary>The order this canvas's graphics sort by: its own when it is a root or overrides, else its root's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : RootCanvas.SortingOrder;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnabled()
    {
        var list = UiState.Current.Canvases;
        if (!list.Contains(this)) list.Add(this);
        // In a window the UI must be drawn: put it on top of the window's renderer (nothing headless).
        UiWindowRenderer.Install();
        m_layoutScreenVersion = -1;
        CanvasUpdates.MarkCanvasDirty();
    }

    protected override void OnDisabled() => UiState.Current.Canvases.Remove(this);

    protected override void OnDestroyed() => UiState.Current.Canvases.Remove(this);

    protected override void OnAfterFrame() => CanvasUpdates.PerformUpdate();

    /// <summary>Sizes and places the root rectangle for the screen (screen-space modes only).</summary>
    internal void LayOutRoot()
    {
        if (!IsRootCanvas || m_renderMode == CanvasRenderMode.WorldSpace) return;
        var cam = m_renderMode == CanvasRenderMode.ScreenSpaceCamera ? WorldCamera : null;
        if (m_layoutScreenVersion == UiScreen.Version && m_layoutScale == m_scaleFactor
            && (cam is null || (cam.Transform.Position == m_layoutCameraPos && cam.Transform.Rotation == m_layoutCameraRot)))
            return;
        m_layoutScreenVersion = UiScreen.Version;
        m_layoutScale = m_scaleFactor;
        var rt = RectTransform;
        var t = Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = UiScreen.Size / m_scaleFactor;
        if (cam is null)
        {
            t.Rotation = Quaternion.Identity;
            t.Position = new Vector3(UiScreen.Width * 0.5f, UiScreen.Height * 0.5f, 0);
            SetWorldScale(m_scaleFactor);
        }
        else
        {
            m_layoutCameraPos = cam.Transform.Position;
            m_layoutCameraRot = cam.Transform.Rotation;
            float worldHeight = 2 * PlaneDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            t.Rotation = cam.Transform.Rotation;
            t.Position = cam.Transform.Position + cam.Transform.Forward * PlaneDistance;
            SetWorldScale(worldHeight / UiScreen.Height * m_scaleFactor);
        }
    }

    void SetWorldScale(float s)
    {
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(s / parentScale.X, s / parentScale.Y, s / parentScale.Z);
    }

    /// <summary>Canvases sorted for hit tests: highest sort order first.</summary>
    internal static List<Canvas> SortedTopFirst()
    {
        var list = new List<Canvas>(UiState.Current.Canvases.Where(c => c.IsActiveAndEnabled));
        list.Sort((a, b) => a.RenderGroup != b.RenderGroup ? b.RenderGroup.CompareTo(a.RenderGroup) : b.EffectiveSortingOrder.CompareTo(a.EffectiveSortingOrder));
        return list;
    }
}
