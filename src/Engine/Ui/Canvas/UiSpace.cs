using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Conversions between screen pixels (origin lower-left, y up), world space and UI rectangles.
/// A null camera means a screen overlay: world x and y are screen pixels.
/// </summary>
public static class UiSpace
{
    /// <summary>Screen pixel of a world point seen through a camera (or the point itself for an overlay).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        // The camera's own projection (window pixels, y down), turned the UI's way up.
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, UiScreen.Height - p.Y);
    }

    /// <summary>The ray from a camera through a screen pixel (straight into the screen for an overlay).</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Camera? camera, Vector2 screen)
    {
        if (camera is null) return (new Vector3(screen, -10000f), Vector3.UnitZ);
        // The inverse of the camera's projection: a point on the near plane and one further out.
        float w = UiScreen.Width, h = UiScreen.Height;
        var ndc = new Vector2(screen.X / w * 2 - 1, screen.Y / h * 2 - 1);
        if (!Matrix4x4.Invert(camera.ViewMatrix * camera.ProjectionMatrix, out var inverse))
            return (camera.Transform.Position, camera.Transform.Forward);
        var near = Vector4.Transform(new Vector4(ndc, 0f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 0.5f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (camera.Transform.Position, Vector3.Normalize(b - a));
    }

    /// <summary>Where a screen pixel lands on the plane of a rectangle, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        var (o, d) = ScreenPointToRay(camera, screen);
        var normal = rect.Transform.TransformDirection(-Vector3.UnitZ);
        var p0 = rect.Transform.Position;
        float denom = Vector3.Dot(normal, d);
        world = default;
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(p0 - o, normal) / denom;
        if (t < 0 && camera is not null) return false;
        world = o + d * t;
        return true;
    }

    /// <summary>A screen pixel in a rectangle's own space (pivot at the origin); false when the ray misses its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screen, camera, out var world)) return false;
        var l = rect.Transform.InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The camera events on a canvas are seen through: none for an overlay.</summary>
    public static Camera? EventCamera(Canvas? canvas)
    {
        if (canvas is null) return null;
        var root = canvas.RootCanvas;
        return root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? (root.RenderMode == CanvasRenderMode.WorldSpace ? Camera.Main : null);
    }

    /// <summary>Screen-space bounding rectangle of a UI rectangle.</summary>
    public static UiRect ScreenRect(RectTransform rect, Camera? camera)
    {
        // Clips and masks ask every frame: the corners without an array.
        var m = rect.Transform.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetLocalCorners(corners);
        foreach (var local in corners)
        {
            var s = WorldToScreenPoint(camera, Vector3.Transform(local, m));
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return UiRect.FromMinMax(min, max);
    }
}
