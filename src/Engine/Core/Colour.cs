/*
 * Holds a colour as four floats and does its arithmetic channel by channel, alpha included.
 * Results are not clamped, so sums and products may leave 0..1; converting to Colour32 brings them
 * back into range. Implicit conversions let it stand in for a Vector4 and accept a Colour32.
 */
using System.Globalization;
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>A linear RGBA colour with float channels in 0..1.</summary>
public struct Colour : IEquatable<Colour>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Alpha is opaque unless given, but a default-initialised Colour skips this constructor and
    /// equals Clear.
    /// </summary>
    public Colour(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Colour White => new(1f, 1f, 1f, 1f);
    public static Colour Black => new(0f, 0f, 0f, 1f);
    public static Colour Clear => new(0f, 0f, 0f, 0f);
    public static Colour Red => new(1f, 0f, 0f, 1f);
    public static Colour Green => new(0f, 1f, 0f, 1f);
    public static Colour Blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Not pure red plus green, so it does not equal new Colour(1, 1, 0).
    /// </summary>
    public static Colour Yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Colour Cyan => new(0f, 1f, 1f, 1f);
    public static Colour Magenta => new(1f, 0f, 1f, 1f);
    public static Colour Grey => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Blends from a to b; t is clamped to 0..1.</summary>
    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.6 at 1.5 gives 0.8.
    /// </summary>
    public static Colour LerpUnclamped(Colour a, Colour b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Colour WithAlpha(float a) => new(R, G, B, a);

    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha as well, so halving an opaque colour also makes it half transparent.
    /// </summary>
    public static Colour operator *(Colour a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    /// <summary>
    /// Alphas add up too: two opaque colours give an alpha of 2.
    /// </summary>
    public static Colour operator +(Colour a, Colour b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Colour a, Colour b) => a.Equals(b);
    public static bool operator !=(Colour a, Colour b) => !a.Equals(b);

    public static implicit operator Vector4(Colour c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Colour(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static implicit operator Colour(Colour32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Exact comparison without tolerance, so colours reached by different arithmetic may differ.
    /// </summary>
    public readonly bool Equals(Colour other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Colour c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every locale.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
