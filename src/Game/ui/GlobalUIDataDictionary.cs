using Kerbside.Engine;
using KV;

/// <summary>
/// Publishes the dictionary on its object under a global key, so that widgets in any loaded scene can bind to
/// it by that key. Widgets find it only when it was created before them.
/// </summary>
public class GlobalUIDataDictionary : Component
{
    public string m_key = string.Empty;

    protected override void OnCreated()
    {
        GlobalSceneObjectDictionary? registry = GlobalSceneObjectDictionary.Instance;
        if (registry == null)
        {
            Debug.LogError("No GlobalSceneObjectDictionary to publish the data dictionary " + m_key + " on " + Name);
            return;
        }
        registry.Register(m_key, SceneObject);
    }

    protected override void OnDestroyed() => GlobalSceneObjectDictionary.Instance?.Unregister(m_key, SceneObject);
}
