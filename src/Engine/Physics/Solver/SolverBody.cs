using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>Velocity state of one body during the solve; static geometry uses an immovable entry.</summary>
internal struct SolverBody
{
    public Vector3 V;
    public Vector3 W;
    public Vector3 Com;
    public float InvMass;
    public Mat3 InvInertia;
}
