using System.Numerics;

namespace Kerbside.Engine.Splines;

/// <summary>One control point of a <see cref="Spline"/>: where the curve passes and how it is turned there.</summary>
public struct SplineNode
{
    public SplineNode(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Position;

    public Quaternion Rotation;
}
