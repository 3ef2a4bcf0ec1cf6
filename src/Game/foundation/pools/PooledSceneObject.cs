using Kerbside.Engine;

namespace KV;

/// <summary>The back-link from a pooled instance to its <see cref="SceneObjectPool"/>.</summary>
public class PooledSceneObject : Component
{
    public SceneObjectPool? m_pool;

    public void Init(SceneObjectPool pool) => m_pool = pool;

    /// <summary>Hands its own object back to its pool; nothing when it has none.</summary>
    public void ReturnToPool() => m_pool?.ReturnToPool(SceneObject);
}
