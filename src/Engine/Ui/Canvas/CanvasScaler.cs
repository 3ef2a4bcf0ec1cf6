using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Keeps the scale factor of the root canvas on its object in step with the screen.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 = match the width, 1 = match the height; the blend is logarithmic.</summary>
    public float MatchWidthOrHeight { get; set; }

    private int m_createdFrame;

    protected override void OnCreated() => m_createdFrame = Time.FrameCount;

    protected override void OnEnabled()
    {
        Apply();
        // A canvas switched on after it was made (a screen's first showing) is sized for the screen at once, not
        // at the frame's canvas update: what is built or filled under it before then would lay out against a 0×0
        // root. One just made is left alone, as its maker may still turn it into a world-space canvas.
        if (Time.FrameCount != m_createdFrame && SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas) canvas.LayOutRoot();
    }

    protected override void OnFrame() => Apply();

    /// <summary>The scale factor the current screen gets.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        switch (ScaleMode)
        {
            case CanvasScaleMode.ScaleWithScreenSize:
                if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
                float sx = screen.X / ReferenceResolution.X, sy = screen.Y / ReferenceResolution.Y;
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(sx, sy),
                    ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                    _ => MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0, 1))),
                };
            case CanvasScaleMode.ConstantPhysicalSize:
                return UiScreen.Dpi / 96f;
            default:
                return ScaleFactor > 0 ? ScaleFactor : 1f;
        }
    }

    /// <summary>Applies the scale factor now (it is applied every frame anyway).</summary>
    public void Apply()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas || canvas.RenderMode == CanvasRenderMode.WorldSpace) return;
        float s = ComputeScaleFactor(UiScreen.Size);
        if (s > 0 && s != canvas.ScaleFactor) canvas.ScaleFactor = s;
    }
}
