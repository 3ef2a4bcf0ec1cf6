using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>Registers its own scene object in the global registry under <see cref="m_id"/> once the registry exists.</summary>
public class GlobalSceneObject : Component
{
    public string m_id = string.Empty;

    private bool m_registered;

    protected override void OnStart() => StartRoutine(RegisterWhenReady());

    protected override void OnDestroyed()
    {
        GlobalSceneObjectDictionary? registry = GlobalSceneObjectDictionary.Instance;
        if (registry is not null && m_registered) registry.Unregister(m_id, SceneObject);
    }

    private IEnumerator RegisterWhenReady()
    {
        while (GlobalSceneObjectDictionary.Instance is null) yield return null;
        GlobalSceneObjectDictionary.Instance.Register(m_id, SceneObject);
        m_registered = true;
    }
}
