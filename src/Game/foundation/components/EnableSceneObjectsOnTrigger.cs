using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace KV;

/// <summary>Activates every listed object that still exists whenever a collider enters its trigger.</summary>
public class EnableSceneObjectsOnTrigger : Component
{
    public SceneObject?[]? m_objects;

    private void OnTriggerBegin(Collider other)
    {
        if (m_objects == null)
        {
            return;
        }
        foreach (SceneObject? o in m_objects)
        {
            if (o.IsAlive())
            {
                o!.SetActive(true);
            }
        }
    }
}
