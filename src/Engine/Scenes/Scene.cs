/*
 * Keeps a scene's root objects in an ordered list that engine code edits through the internal
 * methods, while public callers get a filtered copy.
 */
namespace Kerbside.Engine;

/// <summary>A loaded (or once loaded) scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_roots = new();

    internal Scene(string name, EngineRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }

    internal EngineRuntime Runtime { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The live root objects, in order.</summary>
    public SceneObject[] GetRootObjects() => m_roots.Where(static o => !o.IsDestroyed).ToArray();

    /// <summary>
    /// Counts destroyed roots still in the list, so it can exceed the length of GetRootObjects.
    /// </summary>
    public int RootCount => m_roots.Count;

    internal IReadOnlyList<SceneObject> RootList => m_roots;

    internal void AddRoot(SceneObject o) => m_roots.Add(o);

    internal void RemoveRoot(SceneObject o) => m_roots.Remove(o);

    internal int IndexOfRoot(SceneObject o) => m_roots.IndexOf(o);

    /// <summary>
    /// The index applies after removal: moving A to 2 in [A, B, C] gives [B, C, A]. A non-root is
    /// ignored.
    /// </summary>
    internal void MoveRoot(SceneObject o, int index)
    {
        if (!m_roots.Remove(o)) return;
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), o);
    }

    public override string ToString() => $"Scene '{Name}'";
}
