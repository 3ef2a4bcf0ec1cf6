/*
 * Supplies a named scene object, compared by reference, and an immutable four-channel colour,
 * compared by value. Both operators and the object overload go through the typed Equals, so the
 * hash must keep using the same channels as that method.
 */
using System.Numerics;

// Stand-ins for two engine-core types until the core lands on this branch; removed at that merge.
namespace Kerbside.Engine;

public sealed class SceneObject
{
    public SceneObject(string name = "SceneObject") => Name = name;

    public string Name { get; set; }
}

public readonly struct Colour : IEquatable<Colour>
{
    /// <summary>
    /// default(Colour) skips this constructor, so its alpha is 0, not 1.
    /// </summary>
    public Colour(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public float R { get; }
    public float G { get; }
    public float B { get; }
    public float A { get; }

    public static Colour White => new(1, 1, 1, 1);

    public bool Equals(Colour other) => new Vector4(R, G, B, A) == new Vector4(other.R, other.G, other.B, other.A);

    public override bool Equals(object? obj) => obj is Colour c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Colour a, Colour b) => a.Equals(b);

    public static bool operator !=(Colour a, Colour b) => !a.Equals(b);
}
