using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>A contact point; the normal points from shape B to shape A of the event it belongs to.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
