using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>Receives triangles from a hierarchy query; return false to stop the query.</summary>
internal interface ITriangleVisitor
{
    bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c);
}
