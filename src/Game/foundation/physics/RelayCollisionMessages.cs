using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace KV;

/// <summary>
/// Passes its object's contacts on: to code through the events, and to <see cref="m_targets"/> as
/// the engine's own contact messages, so their contact handlers run as if the contact were theirs.
/// </summary>
public class RelayCollisionMessages : Component
{
    public delegate void CollisionCallback(Contact collision, SceneObject owner);

    public SceneObject? m_owner;
    public SceneObject?[] m_targets = [];

    public event CollisionCallback? m_collisionEnterEvents;
    public event CollisionCallback? m_collisionExitEvents;
    public event CollisionCallback? m_collisionStayEvents;

    private bool m_relaying;

    protected override void OnCreated()
    {
        if (!m_owner.IsAlive()) m_owner = SceneObject;
    }

    protected override void OnStart()
    {
        Assert.Test(GetComponent<Rigidbody>() != null, "Collision events require a rigidbody", this);
    }

    private void OnContactBegin(Contact collision) => Relay(m_collisionEnterEvents, PhysicsMessages.ContactBegin, collision);

    private void OnContactEnd(Contact collision) => Relay(m_collisionExitEvents, PhysicsMessages.ContactEnd, collision);

    private void OnContactStay(Contact collision) => Relay(m_collisionStayEvents, PhysicsMessages.ContactStay, collision);

    private void Relay(CollisionCallback? callbacks, string message, Contact collision)
    {
        // A target that relays back here (or this object among the targets) would otherwise recurse without end.
        if (m_relaying) return;
        m_relaying = true;
        try
        {
            callbacks?.Invoke(collision, m_owner.IsAlive() ? m_owner : SceneObject);
            foreach (SceneObject? target in m_targets ?? [])
            {
                if (target.IsAlive()) target.SendMessage(message, collision, MessageOptions.DontRequireReceiver);
            }
        }
        finally
        {
            m_relaying = false;
        }
    }
}
