using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>One contact point of a manifold with its accumulated impulses (kept for warm starting).</summary>
internal struct ManifoldPoint
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Separation;
    public Vector3 LocalA;
    public Vector3 LocalB;
    public float NormalImpulse;
    public float TangentImpulse1;
    public float TangentImpulse2;

    // Solver scratch, rebuilt every step.
    public Vector3 RA;
    public Vector3 RB;
    public Vector3 Tangent1;
    public Vector3 Tangent2;
    public float NormalMass;
    public float TangentMass1;
    public float TangentMass2;
    public float Bias;
}
