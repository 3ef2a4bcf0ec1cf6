using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace KV;

/// <summary>Sets every listed object that still exists active or inactive whenever a collider enters its trigger.</summary>
public abstract class SetSceneObjectsActiveOnTrigger : Component
{
    public SceneObject?[]? m_objects;

    /// <summary>What the listed objects become.</summary>
    protected abstract bool Active { get; }

    protected void OnTriggerBegin(Collider other)
    {
        if (m_objects == null)
        {
            return;
        }
        foreach (SceneObject? o in m_objects)
        {
            if (o.IsAlive())
            {
                o!.SetActive(Active);
            }
        }
    }
}
