using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>One mesh (or one of its sub-meshes) placed by a matrix, for <see cref="Mesh.CombineMeshes"/>.</summary>
public readonly record struct CombineInstance(Mesh Mesh, Matrix4x4 Transform, int SubMeshIndex = 0);
