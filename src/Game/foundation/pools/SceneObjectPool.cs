using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// A first-in first-out pool of one template. Its instances carry a <see cref="PooledSceneObject"/> that
/// knows the pool, so they can be returned from anywhere.
/// </summary>
public class SceneObjectPool
{
    public Transform? m_parent;
    public SceneObject? m_template;
    public Queue<SceneObject> m_available = new();
    public List<SceneObject> m_created = [];
    public bool m_dynamic;

    public SceneObjectPool(SceneObject? template, Transform? parent, int size, bool dynamicSize)
    {
        Assert.Test(template is not null, "Template null", null);
        m_template = template;
        m_parent = parent;
        for (int i = 0; i < size; i++)
        {
            if (CreateInstance() is null) break;
        }
        m_dynamic = dynamicSize;
    }

    /// <summary>Creates instances until at least <paramref name="size"/> exist; always takes the dynamic flag.</summary>
    public void EnsureSize(int size, bool dynamicSize)
    {
        while (m_created.Count < size)
        {
            if (CreateInstance() is null) break;
        }
        m_dynamic = dynamicSize;
    }

    /// <summary>
    /// Hands out the instance idle longest, under <paramref name="parent"/> (the scene root when null) at the given
    /// local pose and the template's scale; null when none is idle and the pool may not grow.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent, Vector3 position, Quaternion rotation)
    {
        SceneObject? instance = TakeIdle();
        if (instance is null && m_dynamic && CreateInstance() is not null) instance = TakeIdle();
        if (instance is null) return null;
        instance.Transform.SetParent(parent, true);
        instance.Transform.LocalPosition = position;
        instance.Transform.LocalRotation = rotation;
        if (m_template.IsAlive()) instance.Transform.LocalScale = m_template.Transform.LocalScale;
        instance.SetActive(true);
        return instance;
    }

    public SceneObject? Instantiate(Vector3 position, Quaternion rotation) => Instantiate(null, position, rotation);

    public SceneObject? Instantiate()
    {
        if (!m_template.IsAlive()) return null;
        return Instantiate(null, m_template.Transform.Position, m_template.Transform.Rotation);
    }

    /// <summary>Takes one instance back. Returning an instance that is already idle is the caller's mistake.</summary>
    public void ReturnToPool(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.ActiveInHierarchy) sceneObject.SetActive(false);
        sceneObject.Transform.SetParent(m_parent, true);
        m_available.Enqueue(sceneObject);
    }

    public void ReturnAllToPool()
    {
        var idle = new HashSet<SceneObject>(m_available);
        for (int i = m_created.Count - 1; i >= 0; i--)
        {
            SceneObject instance = m_created[i];
            if (instance.IsAlive() && !idle.Contains(instance)) ReturnToPool(instance);
        }
    }

    public void ReturnDisabledToPool()
    {
        var idle = new HashSet<SceneObject>(m_available);
        for (int i = m_created.Count - 1; i >= 0; i--)
        {
            SceneObject instance = m_created[i];
            if (instance.IsAlive() && !idle.Contains(instance) && !instance.ActiveInHierarchy) ReturnToPool(instance);
        }
    }

    public void DestroyAll()
    {
        foreach (SceneObject instance in m_created)
        {
            if (instance.IsAlive()) SceneObject.Destroy(instance);
        }
        m_created.Clear();
        m_available.Clear();
    }

    public void Validate()
    {
    }

    private SceneObject? TakeIdle()
    {
        // Instances destroyed with their scene read as absent and are never handed out again.
        while (m_available.Count > 0)
        {
            SceneObject candidate = m_available.Dequeue();
            if (candidate.IsAlive()) return candidate;
        }
        return null;
    }

    private SceneObject? CreateInstance()
    {
        if (!m_template.IsAlive()) return null;
        SceneObject clone = SceneObject.Clone(m_template);
        clone.Transform.SetParent(m_parent, true);
        clone.AddComponent<PooledSceneObject>().Init(this);
        clone.SetActive(false);
        m_created.Add(clone);
        m_available.Enqueue(clone);
        return clone;
    }
}
