using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine;

/// <summary>
/// A camera looking along its transform's forward (+z). Enabled cameras draw every frame in
/// ascending depth, each into its target texture or the screen's viewport; a disabled camera draws
/// only when asked (<see cref="Render"/>, <see cref="RenderToCubeMap"/>), as captures do.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float m_aspect = -1f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; the first one clears the screen.</summary>
    public float Depth { get; set; }

    /// <summary>The background of <see cref="CameraClearMode.SolidColour"/>.</summary>
    public Colour ClearColour { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColour;

    /// <summary>Layers drawn, one bit per layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Part of the target drawn into, as fractions (0..1, y up).</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public AntiAliasingMode AntiAliasing { get; set; } = AntiAliasingMode.None;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Kept for callers that set it; this renderer has no HDR targets.</summary>
    public bool AllowHdr { get; set; }

    /// <summary>Kept for callers that set it; culling is by view volume only.</summary>
    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>Raised after this camera has drawn its picture (its target holds it).</summary>
    public event Action<Camera>? Rendered;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderRegistry.Current.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].IsActiveAndEnabled && cameras[i].CompareTag(MainCameraTag)) return cameras[i];
            }
            return null;
        }
    }

    /// <summary>Width over height of what it draws: its viewport of the target, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (m_aspect > 0f) return m_aspect;
            var (w, h) = TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);
            var vw = w * Viewport.Width;
            var vh = h * Viewport.Height;
            return vh > 0 ? vw / vh : 1f;
        }
        set => m_aspect = value;
    }

    /// <summary>Goes back to the aspect of the viewport.</summary>
    public void ResetAspect() => m_aspect = -1f;

    /// <summary>Pixel size of what it draws into.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            var (w, h) = TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);
            return ((int)MathF.Round(w * Viewport.Width), (int)MathF.Round(h * Viewport.Height));
        }
    }

    /// <summary>World to camera space (left-handed, +z ahead).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2f * Aspect, OrthographicSize * 2f, Math.Max(Near, 1e-4f), Math.Max(Far, Near + 1e-3f))
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 1f, 179f) * Rotations.DegToRad, Aspect, Math.Max(Near, 1e-4f), Math.Max(Far, Near + 1e-3f));

    /// <summary>What the renderer needs of this camera now.</summary>
    public CameraView View => new(
        Transform.Position, Transform.Rotation, Math.Clamp(FieldOfView, 1f, 179f), Math.Max(Near, 1e-4f), Math.Max(Far, Near + 1e-3f), Aspect,
        Viewport, ClearMode, ClearColour, CullingMask, Orthographic, OrthographicSize, AntiAliasing, RenderQuality.MaximumLodLevel);

    /// <summary>
    /// A world point in screen pixels (x right, y down from the top-left, like the mouse) and its
    /// distance ahead of the camera in z; a negative z means the point is behind.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var (w, h) = TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);
        var x = (Viewport.X + v.X * Viewport.Width) * w;
        var y = (Viewport.Y + v.Y * Viewport.Height) * h;
        return new Vector3(x, h - y, v.Z);
    }

    /// <summary>A world point in viewport fractions (0..1, y up) and its distance ahead in z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => View.WorldToViewport(world);

    /// <summary>Viewport fractions (y up) at a distance ahead (z) to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => View.ViewportToWorld(viewport);

    /// <summary>Screen pixels (y down, like the mouse) at a distance ahead (z) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);
        var vx = (screen.X / Math.Max(1, w) - Viewport.X) / Viewport.Width;
        var vy = ((h - screen.Y) / Math.Max(1, h) - Viewport.Y) / Viewport.Height;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    /// <summary>The ray from the camera through a screen pixel (y down): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, Near));
        var far = ScreenToWorldPoint(new Vector3(screen, Far));
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>Draws this camera's picture now, into its target texture (the usual use) or the screen.</summary>
    public void Render() => SceneRenderer.Current.RenderNow(this);

    /// <summary>
    /// Draws the cube map's faces chosen by the mask (+X 1, −X 2, +Y 4, −Y 8, +Z 16, −Z 32) from this
    /// camera's position with its clear, layers and clip planes. False when nothing can draw (headless).
    /// </summary>
    public bool RenderToCubeMap(CubeMap cube, int faceMask = CubeFaces.All)
    {
        ArgumentNullException.ThrowIfNull(cube);
        return SceneRenderer.Current.RenderCube(this, cube, faceMask);
    }

    internal void RaiseRendered() => Rendered?.Invoke(this);

    protected override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected override void OnDisabled() => RenderRegistry.Current.Remove(this);
}
