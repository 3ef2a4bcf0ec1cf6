/*
 * Lets Assert.Equal accept vectors that lie within a given distance of each other.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash, so all get one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
