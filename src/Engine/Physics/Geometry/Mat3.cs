using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Physics;

/// <summary>A 3×3 matrix by rows, for inertia tensors and rotations (column-vector convention: M·v).</summary>
internal readonly struct Mat3
{
    public readonly Vector3 R0;
    public readonly Vector3 R1;
    public readonly Vector3 R2;

    public Mat3(Vector3 r0, Vector3 r1, Vector3 r2)
    {
        R0 = r0;
        R1 = r1;
        R2 = r2;
    }

    public static Mat3 Zero => default;

    public static Mat3 Diagonal(Vector3 d) => new(new Vector3(d.X, 0, 0), new Vector3(0, d.Y, 0), new Vector3(0, 0, d.Z));

    /// <summary>The rotation matrix R with R·v equal to Vector3.Transform(v, q).</summary>
    public static Mat3 FromQuaternion(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // System.Numerics matrices act on row vectors; transpose for the column convention.
        return new Mat3(new Vector3(m.M11, m.M21, m.M31), new Vector3(m.M12, m.M22, m.M32), new Vector3(m.M13, m.M23, m.M33));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Mul(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));

    public Mat3 Transpose() => new(new Vector3(R0.X, R1.X, R2.X), new Vector3(R0.Y, R1.Y, R2.Y), new Vector3(R0.Z, R1.Z, R2.Z));

    public static Mat3 operator *(Mat3 a, Mat3 b)
    {
        var bt = b.Transpose();
        return new Mat3(
            new Vector3(Vector3.Dot(a.R0, bt.R0), Vector3.Dot(a.R0, bt.R1), Vector3.Dot(a.R0, bt.R2)),
            new Vector3(Vector3.Dot(a.R1, bt.R0), Vector3.Dot(a.R1, bt.R1), Vector3.Dot(a.R1, bt.R2)),
            new Vector3(Vector3.Dot(a.R2, bt.R0), Vector3.Dot(a.R2, bt.R1), Vector3.Dot(a.R2, bt.R2)));
    }

    public static Mat3 operator +(Mat3 a, Mat3 b) => new(a.R0 + b.R0, a.R1 + b.R1, a.R2 + b.R2);

    public static Mat3 operator *(Mat3 a, float s) => new(a.R0 * s, a.R1 * s, a.R2 * s);

    public Vector3 DiagonalValues => new(R0.X, R1.Y, R2.Z);

    public Mat3 Inverse()
    {
        var c0 = Vector3.Cross(R1, R2);
        float det = Vector3.Dot(R0, c0);
        if (MathF.Abs(det) < 1e-20f)
        {
            return Zero;
        }
        var c1 = Vector3.Cross(R2, R0);
        var c2 = Vector3.Cross(R0, R1);
        float inv = 1f / det;
        // Rows of the inverse are the columns of the cofactor matrix.
        return new Mat3(
            new Vector3(c0.X, c1.X, c2.X) * inv,
            new Vector3(c0.Y, c1.Y, c2.Y) * inv,
            new Vector3(c0.Z, c1.Z, c2.Z) * inv);
    }

    /// <summary>Inertia of a point mass m at offset r about the origin (parallel-axis term).</summary>
    public static Mat3 PointMass(float m, Vector3 r)
    {
        float r2 = r.LengthSquared();
        return new Mat3(
            new Vector3(r2 - r.X * r.X, -r.X * r.Y, -r.X * r.Z),
            new Vector3(-r.Y * r.X, r2 - r.Y * r.Y, -r.Y * r.Z),
            new Vector3(-r.Z * r.X, -r.Z * r.Y, r2 - r.Z * r.Z)) * m;
    }
}
