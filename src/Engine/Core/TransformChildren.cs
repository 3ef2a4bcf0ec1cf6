using System.Collections;

namespace Kerbside.Engine;

/// <summary>
/// A transform's children in sibling order, read-only. A struct with its list's own enumerator, so
/// walking a hierarchy with foreach (as drawing and layout do every frame) allocates nothing.
/// </summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private readonly List<Transform> m_children;

    internal TransformChildren(List<Transform> children) => m_children = children;

    public int Count => m_children.Count;

    public Transform this[int index] => m_children[index];

    public List<Transform>.Enumerator GetEnumerator() => m_children.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => m_children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_children.GetEnumerator();
}
