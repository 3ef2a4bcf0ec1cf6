using Kerbside.Engine;

namespace KV;

/// <summary>Finds scene objects by a global string id across scenes.</summary>
public class GlobalSceneObjectDictionary : Component
{
    private static GlobalSceneObjectDictionary? g_instance;

    private readonly Dictionary<string, SceneObject> m_lookup = new(StringComparer.Ordinal);

    public static GlobalSceneObjectDictionary? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        Assert.Test(!g_instance.IsAlive(), "Two instances of GlobalSceneObjectDictionary", null);
        g_instance = this;
    }

    /// <summary>Stores the object under the key; a taken key is logged and then replaced.</summary>
    public void Register(string key, SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_lookup.ContainsKey(key)) Debug.LogError("Duplicate registration for global data dictionary key: " + key);
        m_lookup[key] = sceneObject;
    }

    /// <summary>
    /// Removes the key only while it still holds <paramref name="sceneObject"/>: an object displaced by a newer
    /// registration must not take the newer one with it when it goes.
    /// </summary>
    public void Unregister(string key, SceneObject? sceneObject)
    {
        if (key is null) return;
        if (m_lookup.TryGetValue(key, out SceneObject? held) && ReferenceEquals(held, sceneObject)) m_lookup.Remove(key);
    }

    /// <summary>The live object under the key, or null; nothing is logged whatever the flag says.</summary>
    public SceneObject? Get(string key, bool errorIfNotFound)
    {
        if (key is null) return null;
        return m_lookup.TryGetValue(key, out SceneObject? found) && found.IsAlive() ? found : null;
    }

    public T? GetComponent<T>(string key) where T : class
    {
        SceneObject? found = Get(key, false);
        if (found is null)
        {
            Debug.LogError("Failed to find global sceneobject " + key);
            return null;
        }
        T? component = found.GetComponent<T>();
        Assert.TestFormat(component is not null, (SceneObject?)null, "Failed to find {0} on global sceneobject {1}", typeof(T).FullName, key);
        return component;
    }
}
