/*
 * Raises one event per trigger phase, passing the other collider and the owner looked up at that
 * moment; a phase without subscribers does nothing.
 */
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace KV;

/// <summary>Passes its object's trigger overlaps on to code through the events (no messages).</summary>
public class RelayTriggerMessages : Component
{
    public delegate void TriggerCallback(Collider other, SceneObject owner);

    public SceneObject? m_owner;

    public event TriggerCallback? m_triggerEnterEvents;
    public event TriggerCallback? m_triggerExitEvents;
    public event TriggerCallback? m_triggerStayEvents;

    protected override void OnCreated()
    {
        // An owner assigned beforehand is kept if still alive.
        if (!m_owner.IsAlive()) m_owner = SceneObject;
    }

    private void OnTriggerBegin(Collider other) => m_triggerEnterEvents?.Invoke(other, Owner);

    private void OnTriggerEnd(Collider other) => m_triggerExitEvents?.Invoke(other, Owner);

    private void OnTriggerStay(Collider other) => m_triggerStayEvents?.Invoke(other, Owner);

    /// <summary>
    /// Checked again for each event because the owner may be destroyed after creation; subscribers
    /// then receive this component's own object.
    /// </summary>
    private SceneObject Owner => m_owner.IsAlive() ? m_owner : SceneObject;
}
