/*
 * Stores a colour in four bytes, taking floats in by clamping and rounding, and blends by going
 * through Colour and back.
 */
namespace Kerbside.Engine;

/// <summary>An RGBA colour with byte channels, as stored in images and vertex data.</summary>
public struct Colour32 : IEquatable<Colour32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Colour32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static implicit operator Colour32(Colour c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Colour.Lerp clamps t, and the result is rounded once at the end: 0 to 255 at 0.5 gives
    /// 127.5, stored as 128.
    /// </summary>
    public static Colour32 Lerp(Colour32 a, Colour32 b, float t) => Colour.Lerp(a, b, t);

    /// <summary>
    /// Clamping comes before the cast so that 1.2 gives 255 instead of overflowing the byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static bool operator ==(Colour32 a, Colour32 b) => a.Equals(b);
    public static bool operator !=(Colour32 a, Colour32 b) => !a.Equals(b);
    public readonly bool Equals(Colour32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Colour32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
