namespace Kerbside.Engine;

/// <summary>Built-in meshes, all centred on the origin and one unit across before scaling.</summary>
public enum PrimitiveShape
{
    /// <summary>1 x 1 x 1.</summary>
    Box,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>1 x 1 in x and z, facing up (+y).</summary>
    Plane,

    /// <summary>Diameter 1, height 1 along y.</summary>
    Cylinder,
}
