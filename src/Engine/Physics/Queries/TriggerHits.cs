namespace Kerbside.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerHits
{
    /// <summary>As the world's <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    WorldDefault,
    Ignore,
    Include,
}
