namespace Kerbside.Engine.Physics;

/// <summary>A trigger overlap between two shapes, at least one of them a trigger.</summary>
public readonly record struct TriggerEvent(ContactPhase Phase, PhysicsShape A, PhysicsShape B);
