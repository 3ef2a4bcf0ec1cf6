using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>Face masks (+X 1, −X 2, +Y 4, −Y 8, +Z 16, −Z 32; 63 is all) and each face's view.</summary>
public static class CubeFaces
{
    public const int All = 63;

    private static readonly CubeFace[] s_order =
    {
        CubeFace.PositiveX, CubeFace.NegativeX, CubeFace.PositiveY, CubeFace.NegativeY, CubeFace.PositiveZ, CubeFace.NegativeZ,
    };

    /// <summary>The faces a mask selects, in face order; bits above 32 are ignored.</summary>
    public static IReadOnlyList<CubeFace> Decode(int mask)
    {
        var faces = new List<CubeFace>(6);
        foreach (var face in s_order)
            if ((mask & (int)face) != 0) faces.Add(face);
        return faces;
    }

    /// <summary>0..5 in the order +X, −X, +Y, −Y, +Z, −Z (the layout of cube-map storage).</summary>
    public static int Index(CubeFace face) => face switch
    {
        CubeFace.PositiveX => 0,
        CubeFace.NegativeX => 1,
        CubeFace.PositiveY => 2,
        CubeFace.NegativeY => 3,
        CubeFace.PositiveZ => 4,
        CubeFace.NegativeZ => 5,
        _ => throw new ArgumentOutOfRangeException(nameof(face), "Not a single cube face."),
    };

    /// <summary>
    /// Where a face looks and which way is up for a camera capturing it, chosen so that the captured
    /// picture, top row first, is the face as cube-map sampling expects it.
    /// </summary>
    public static (Vector3 Forward, Vector3 Up) View(CubeFace face) => face switch
    {
        CubeFace.PositiveX => (Vector3.UnitX, Vector3.UnitY),
        CubeFace.NegativeX => (-Vector3.UnitX, Vector3.UnitY),
        CubeFace.PositiveY => (Vector3.UnitY, -Vector3.UnitZ),
        CubeFace.NegativeY => (-Vector3.UnitY, Vector3.UnitZ),
        CubeFace.PositiveZ => (Vector3.UnitZ, Vector3.UnitY),
        CubeFace.NegativeZ => (-Vector3.UnitZ, Vector3.UnitY),
        _ => throw new ArgumentOutOfRangeException(nameof(face), "Not a single cube face."),
    };
}
