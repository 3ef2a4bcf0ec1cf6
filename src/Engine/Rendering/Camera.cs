using System.Numerics;

namespace Kerbside.Engine;

/// <summary>A perspective camera looking along its transform's forward (+z).</summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; the first one clears the screen.</summary>
    public float Depth { get; set; }

    public Colour ClearColour { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderRegistry.Current.Cameras)
            {
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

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

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 1f, 179f) * Rotations.DegToRad, Aspect, Math.Max(Near, 1e-4f), Math.Max(Far, Near + 1e-3f));

    /// <summary>
    /// A world point in screen pixels (x right, y down from the top-left, like the mouse) and its
    /// distance ahead of the camera in z; a negative z means the point is behind.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, view.Z);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector3((x + 1f) * 0.5f * Screen.Width, (1f - y) * 0.5f * Screen.Height, view.Z);
    }

    protected override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected override void OnDisabled() => RenderRegistry.Current.Remove(this);
}
