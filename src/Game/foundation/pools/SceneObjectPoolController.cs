using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>A scene component holding <see cref="SceneObjectPool"/>s by string id.</summary>
public class SceneObjectPoolController : Component
{
    /// <summary>A pool the controller makes when it is created.</summary>
    [Serializable]
    public class CreatePool
    {
        public string m_id = string.Empty;
        public SceneObject? m_template;
        public int m_size = 1;
        public bool m_dynamicSize;
    }

    private const int k_initialPools = 64;

    private static SceneObjectPoolController? g_instance;

    public CreatePool[] m_poolsToCreate = [];

    private readonly Dictionary<string, SceneObjectPool> m_idToPool = new(k_initialPools, StringComparer.Ordinal);

    public static SceneObjectPoolController? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        g_instance = this;
        foreach (CreatePool record in m_poolsToCreate)
        {
            if (record is null) continue;
            EnsurePool(record.m_id, record.m_template, record.m_size, record.m_dynamicSize);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (SceneObjectPool pool in m_idToPool.Values) pool.DestroyAll();
        m_idToPool.Clear();
    }

    /// <summary>The pool under the id, grown to <paramref name="size"/>, or a new one under this controller.</summary>
    public SceneObjectPool EnsurePool(string id, SceneObject? template, int size, bool dynamicSize)
    {
        ArgumentNullException.ThrowIfNull(id);
        Assert.Test(template is not null, "Template null for " + id, null);
        if (m_idToPool.TryGetValue(id, out SceneObjectPool? pool))
        {
            pool.EnsureSize(size, dynamicSize);
            return pool;
        }
        pool = new SceneObjectPool(template, Transform, size, dynamicSize);
        m_idToPool[id] = pool;
        return pool;
    }

    /// <summary>
    /// Like the other form, with the template made once from the packaged template at <paramref name="resourcePath"/>;
    /// that copy stays inactive under the controller as the pool's template.
    /// </summary>
    public SceneObjectPool EnsurePool(string id, string resourcePath, int size, bool dynamicSize)
    {
        SceneObject? template = PoolUtils.LoadTemplate(resourcePath, Transform);
        Assert.Test(template is not null, "Couldnt find " + resourcePath, null);
        return EnsurePool(id, template, size, dynamicSize);
    }

    public bool ContainsPool(string id) => id is not null && m_idToPool.ContainsKey(id);

    public void DestroyPool(string id)
    {
        if (id is null || !m_idToPool.TryGetValue(id, out SceneObjectPool? pool)) return;
        pool.DestroyAll();
        m_idToPool.Remove(id);
    }

    public SceneObject? Instantiate(string id, Vector3 position, Quaternion rotation)
    {
        SceneObjectPool? pool = Find(id);
        return pool?.Instantiate(position, rotation);
    }

    public SceneObject? Instantiate(string id)
    {
        SceneObjectPool? pool = Find(id);
        return pool?.Instantiate();
    }

    /// <summary>Returns the object to its pool through its <see cref="PooledSceneObject"/>.</summary>
    public void Destroy(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.GetComponent<PooledSceneObject>()?.ReturnToPool();
    }

    private SceneObjectPool? Find(string id)
    {
        if (id is not null && m_idToPool.TryGetValue(id, out SceneObjectPool? pool)) return pool;
        Debug.LogError("COULDNT FIND POOLED SCENEOBJECT : " + id);
        return null;
    }
}
