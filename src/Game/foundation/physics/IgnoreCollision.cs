using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace KV;

/// <summary>Pairs of colliders that never collide: every collider of <see cref="m_a"/> with every one of <see cref="m_b"/>.</summary>
public class IgnoreCollision : Component
{
    public Collider?[] m_a = [];
    public Collider?[] m_b = [];

    protected override void OnCreated()
    {
        foreach (Collider? a in m_a ?? [])
        {
            if (!a.IsAlive()) continue;
            foreach (Collider? b in m_b ?? [])
            {
                if (!b.IsAlive()) continue;
                if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled)
                {
                    Debug.LogError("IgnoreCollision: " + a + " and " + b + " must both be active to be kept apart (on " + Name + ")");
                    continue;
                }
                PhysicsSystem.IgnoreCollision(a, b);
            }
        }
    }
}
