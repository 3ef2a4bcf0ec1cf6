/*
 * Holds one particle's state by value, so a changed copy must be stored back.
 */
using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public float Lifetime;
    public float Age;
    public Colour Colour;
}
