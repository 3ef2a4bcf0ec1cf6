using System.Numerics;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// The one place the engine's left-handed axes meet the GPU's right-handed ones: the view matrix
/// is followed by a mirror of z, so model matrices, normals and every shader input stay in the
/// engine's axes. The picture on screen is unchanged by the mirror, so the engine's front faces
/// stay clockwise there: the backend culls accordingly.
/// </summary>
internal static class GpuMath
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to the GPU's eye space for a view.</summary>
    public static Matrix4x4 GpuView(Matrix4x4 engineView) => engineView * MirrorZ;

    /// <summary>An OpenGL perspective (clip depth −1..1) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>An OpenGL orthographic projection in row-vector form, symmetric about the view axis.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
        => new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>2D pixel space of a target (y down from the top), as raylib's own 2D drawing uses.</summary>
    public static Matrix4x4 Pixels(int width, int height)
        => new(
            2f / width, 0, 0, 0,
            0, -2f / height, 0, 0,
            0, 0, -1, 0,
            -1, 1, 0, 1);

    public static Matrix4x4 Projection(in CameraView view, float aspect)
        => view.Orthographic
            ? Orthographic(view.OrthographicSize * aspect, view.OrthographicSize, view.Near, view.Far)
            : Perspective(view.FieldOfView, aspect, view.Near, view.Far);

    /// <summary>True when a sphere is at least partly inside the clip volume of a view-projection.</summary>
    public static bool SphereVisible(in Matrix4x4 viewProjection, Vector3 centre, float radius)
    {
        var m = viewProjection;
        Span<Vector4> planes = stackalloc Vector4[6];
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var len = n.Length();
            if (len < 1e-8f) continue;
            if ((Vector3.Dot(n, centre) + p.W) / len < -radius) return false;
        }
        return true;
    }
}
