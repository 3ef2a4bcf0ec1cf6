using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Everything needed to draw one camera's picture: its pose (world axes, z forward), lens, viewport,
/// clear and layer mask. Built from a camera component, or directly for captures.
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Quaternion Rotation,
    float FieldOfView,
    float Near,
    float Far,
    float Aspect,
    ViewportRect Viewport,
    CameraClearMode Clear,
    Colour Background,
    int CullingMask,
    bool Orthographic = false,
    float OrthographicSize = 5f,
    AntiAliasingMode AntiAliasing = AntiAliasingMode.None,
    int MaximumLodLevel = 0)
{
    /// <summary>World to view (left-handed: +z is ahead of the camera).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position), out var view);
            return view;
        }
    }

    /// <summary>A view at a point looking along a direction with an up direction (captures).</summary>
    public static CameraView Looking(Vector3 position, Vector3 forward, Vector3 up, float fieldOfView, float near, float far, float aspect, CameraClearMode clear, Colour background, int cullingMask)
        => new(position, LookRotation(forward, up), fieldOfView, near, far, aspect, ViewportRect.Full, clear, background, cullingMask);

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with +y towards <paramref name="up"/>, left-handed.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>World point to viewport fractions (0..1, y up) and its distance in front of the camera.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        if (Orthographic)
            return new Vector3(0.5f + v.X / (OrthographicSize * Aspect * 2f), 0.5f + v.Y / (OrthographicSize * 2f), v.Z);
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(0.5f + v.X / (z * t * Aspect) * 0.5f, 0.5f + v.Y / (z * t) * 0.5f, v.Z);
    }

    /// <summary>Viewport fractions (y up) and a distance in front of the camera to a world point.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        Vector3 local;
        if (Orthographic)
            local = new Vector3((viewport.X - 0.5f) * OrthographicSize * Aspect * 2f, (viewport.Y - 0.5f) * OrthographicSize * 2f, viewport.Z);
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3((viewport.X - 0.5f) * 2f * viewport.Z * t * Aspect, (viewport.Y - 0.5f) * 2f * viewport.Z * t, viewport.Z);
        }
        return Vector3.Transform(local, Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position));
    }
}
