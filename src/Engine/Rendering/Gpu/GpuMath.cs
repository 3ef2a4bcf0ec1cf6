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
        => new ViewVolume(viewProjection).SphereVisible(new Vector4(centre, radius));

    /// <summary>
    /// A world-space sphere around an item's mesh at its pose (centre and radius): around the box that holds its
    /// bounds' eight corners transformed (<see cref="Bounds.Transformed"/>), as the views cull by. That box is worked
    /// out from the centre and the matrix's rows rather than corner by corner: its centre is the centre transformed,
    /// and each half size the sum of the half sizes scaled by that axis's row entries, unsigned.
    /// </summary>
    public static Vector4 WorldSphere(in DrawItem item)
    {
        var bounds = item.Mesh.Bounds;
        var m = item.World;
        var centre = Vector3.Transform(bounds.Center, m);
        var e = bounds.Extents;
        var half = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)) * e.X + Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) * e.Y
            + Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)) * e.Z;
        return new Vector4(centre, half.Length());
    }
}

/// <summary>
/// The six planes of a view-projection's clip volume with their normals' lengths, worked out once for a view and
/// then tested against every item's sphere (the test is the one <see cref="GpuMath.SphereVisible"/> makes).
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector4 m_left, m_right, m_bottom, m_top, m_near, m_far;
    private readonly Vector4 m_lengths0;
    private readonly Vector2 m_lengths1;

    public ViewVolume(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        m_left = c4 + c1;
        m_right = c4 - c1;
        m_bottom = c4 + c2;
        m_top = c4 - c2;
        m_near = c4 + c3;
        m_far = c4 - c3;
        m_lengths0 = new Vector4(Length(m_left), Length(m_right), Length(m_bottom), Length(m_top));
        m_lengths1 = new Vector2(Length(m_near), Length(m_far));
    }

    private static float Length(Vector4 plane) => new Vector3(plane.X, plane.Y, plane.Z).Length();

    /// <summary>True when a sphere (centre, radius) is at least partly inside the volume.</summary>
    public bool SphereVisible(Vector4 sphere)
    {
        var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
        var radius = sphere.W;
        return Inside(m_left, m_lengths0.X, centre, radius) && Inside(m_right, m_lengths0.Y, centre, radius)
            && Inside(m_bottom, m_lengths0.Z, centre, radius) && Inside(m_top, m_lengths0.W, centre, radius)
            && Inside(m_near, m_lengths1.X, centre, radius) && Inside(m_far, m_lengths1.Y, centre, radius);
    }

    private static bool Inside(Vector4 plane, float length, Vector3 centre, float radius)
        => length < 1e-8f || !((Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), centre) + plane.W) / length < -radius);
}
