/*
 * Builds each basic shape on first request and hands the same Mesh to later callers, so changing
 * it affects them all.
 */
namespace Kerbside.Engine.Rendering;

/// <summary>The shared meshes of the built-in shapes, one unit across.</summary>
public static class PrimitiveMeshes
{
    private static readonly Lazy<Mesh> s_box = new(() => MeshShapes.Box());
    private static readonly Lazy<Mesh> s_sphere = new(() => MeshShapes.Sphere(0.5f));
    private static readonly Lazy<Mesh> s_plane = new(() => MeshShapes.Plane(1f, 1f, 1));
    /// <summary>
    /// Height is passed because MeshShapes.Cylinder defaults to 2.
    /// </summary>
    private static readonly Lazy<Mesh> s_cylinder = new(() => MeshShapes.Cylinder(0.5f, 1f));

    /// <summary>
    /// Values without a case here get the box.
    /// </summary>
    public static Mesh Get(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => s_sphere.Value,
        PrimitiveShape.Plane => s_plane.Value,
        PrimitiveShape.Cylinder => s_cylinder.Value,
        _ => s_box.Value,
    };
}
