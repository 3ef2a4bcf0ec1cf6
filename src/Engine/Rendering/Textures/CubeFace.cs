namespace Kerbside.Engine.Rendering;

/// <summary>The faces of a cube map, with the bit each has in a face mask.</summary>
public enum CubeFace
{
    PositiveX = 1,
    NegativeX = 2,
    PositiveY = 4,
    NegativeY = 8,
    PositiveZ = 16,
    NegativeZ = 32,
}
