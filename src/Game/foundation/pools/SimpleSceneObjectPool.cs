using Kerbside.Engine;

namespace KV;

/// <summary>
/// A pool owned by a manager: hands out free instances in creation order, grows by one when none is
/// free, and takes every instance back at once.
/// </summary>
public class SimpleSceneObjectPool
{
    public SceneObject? m_template;
    public Transform? m_parent;
    public List<SceneObject>? m_pool;
    public HashSet<SceneObject> m_usedObjects = [];

    private int m_targetSize;

    /// <summary>Sets the template (a different one from before is reported) and (re)fills the pool.</summary>
    public void Init(Transform? parent, SceneObject? template, int initialCapacity)
    {
        if (m_template is not null && !ReferenceEquals(m_template, template)) Assert.Test(false, "Can't change a pools template", null);
        m_template = template;
        Init(parent, initialCapacity);
    }

    /// <summary>
    /// Frees every instance and tops the pool up to its target size, all inactive. The capacity counts only
    /// when the pool is first made; afterwards the target size follows the pool's growth.
    /// </summary>
    public void Init(Transform? parent, int initialCapacity)
    {
        m_parent = parent;
        if (m_pool is not null)
        {
            ReturnAll();
        }
        else
        {
            m_pool = new List<SceneObject>(Math.Max(initialCapacity, 0));
            m_targetSize = Math.Max(initialCapacity, 0);
        }
        while (m_pool.Count < m_targetSize)
        {
            SceneObject? clone = CloneTemplate();
            if (clone is null) break;
            clone.SetActive(false);
            m_pool.Add(clone);
        }
        m_template?.SetActive(false);
    }

    /// <summary>The first free instance (a new one when none is free), moved under <paramref name="parent"/> and (de)activated.</summary>
    public SceneObject? GetFreeGO(Transform? parent, bool activate)
    {
        m_pool ??= [];
        SceneObject? taken = null;
        foreach (SceneObject candidate in m_pool)
        {
            if (candidate.IsAlive() && !m_usedObjects.Contains(candidate))
            {
                taken = candidate;
                break;
            }
        }
        if (taken is null)
        {
            taken = CloneTemplate();
            if (taken is null) return null;
            m_pool.Add(taken);
            if (m_pool.Count > m_targetSize) m_targetSize = m_targetSize == 0 ? 4 : m_targetSize * 2;
        }
        m_usedObjects.Add(taken);
        taken.Transform.SetParent(parent, true);
        taken.SetActive(activate);
        return taken;
    }

    public T? GetFreeGO<T>(Transform? parent, bool activate) where T : class => GetFreeGO(parent, activate)?.GetComponent<T>();

    /// <summary>Deactivates every instance, puts it back under the pool's parent and frees it.</summary>
    public void ReturnAll()
    {
        if (m_pool is not null)
        {
            foreach (SceneObject instance in m_pool)
            {
                if (!instance.IsAlive()) continue;
                instance.SetActive(false);
                instance.Transform.SetParent(m_parent, true);
            }
        }
        m_usedObjects.Clear();
    }

    public bool Contains(SceneObject? sceneObject) => sceneObject is not null && m_pool is not null && m_pool.Contains(sceneObject);

    /// <summary>The handed-out instances, in no particular order.</summary>
    public IEnumerable<SceneObject> Allocated() => m_usedObjects;

    public IEnumerable<T> Allocated<T>() where T : class
    {
        foreach (SceneObject used in m_usedObjects)
        {
            T? component = used.GetComponent<T>();
            if (component is not null) yield return component;
        }
    }

    private SceneObject? CloneTemplate()
    {
        if (!m_template.IsAlive()) return null;
        return SceneObject.Clone(m_template, m_parent);
    }
}
