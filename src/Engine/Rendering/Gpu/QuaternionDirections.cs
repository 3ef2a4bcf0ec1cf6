using System.Numerics;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>Axis directions of a rotation.</summary>
internal static class QuaternionDirections
{
    public static Vector3 Forward(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
}
