/*
 * Keeps a box as two corners and answers overlap, containment and ray queries on it. Bounds can be
 * grown from Empty by including points or boxes. The constructor stores its corners as given, so
 * callers pass min no greater than max on each axis.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Physics;

/// <summary>An axis-aligned box in world (or mesh-local) space.</summary>
public struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// Inverted corners let the first Include set both: including (1, 2, 3) makes Min and Max (1,
    /// 2, 3).
    /// </summary>
    public static Aabb Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public readonly Vector3 Centre => (Min + Max) * 0.5f;

    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Inclusive comparisons count boxes that merely touch as overlapping.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public void Include(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public void Include(in Aabb other)
    {
        Min = Vector3.Min(Min, other.Min);
        Max = Vector3.Max(Max, other.Max);
    }

    public readonly Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    public readonly float SurfaceArea
    {
        get
        {
            var d = Max - Min;
            return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
        }
    }

    /// <summary>Slab test; returns the entry distance along the ray or false when it misses within maxDistance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool RayHit(Vector3 origin, Vector3 inverseDirection, float maxDistance, out float entry)
    {
        // A negative direction component swaps the near and far planes, so both distances are
        // sorted per axis.
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // The 0 makes a ray starting inside report entry 0. From x = 0 along +X, a slab from 2 to
        // 4 gives entry 2, exit 4.
        entry = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDistance));
        return entry <= exit;
    }

    /// <summary>The box enclosing an oriented box of these half extents.</summary>
    public static Aabb FromOrientedBox(Vector3 centre, Quaternion rotation, Vector3 halfExtents)
    {
        // Matrix rows are the box's axes in world space; their absolute components, weighted by
        // half extents, add up to the reach per world axis. Half extents (2, 1, 1) turned 90°
        // about Z give (1, 2, 1).
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new Aabb(centre - e, centre + e);
    }
}
