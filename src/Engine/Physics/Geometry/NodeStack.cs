using System.Buffers;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The work stack of a walk over a hierarchy: it starts in memory the caller gives (usually on the thread's stack)
/// and moves to a pooled array when a deep tree needs more, so no node is ever left out. Dispose returns the array.
/// </summary>
internal ref struct NodeStack<T> where T : unmanaged
{
    private Span<T> m_items;
    private T[]? m_rented;
    private int m_count;

    public NodeStack(Span<T> initial)
    {
        m_items = initial;
        m_rented = null;
        m_count = 0;
    }

    public readonly int Count => m_count;

    /// <summary>Entries the stack holds before it next grows.</summary>
    public readonly int Capacity => m_items.Length;

    public void Push(T item)
    {
        if (m_count == m_items.Length)
        {
            Grow();
        }
        m_items[m_count++] = item;
    }

    public T Pop() => m_items[--m_count];

    public void Dispose()
    {
        if (m_rented is not null)
        {
            ArrayPool<T>.Shared.Return(m_rented);
            m_rented = null;
            m_items = default;
            m_count = 0;
        }
    }

    private void Grow()
    {
        var bigger = ArrayPool<T>.Shared.Rent(Math.Max(16, m_items.Length * 2));
        m_items[..m_count].CopyTo(bigger);
        if (m_rented is not null)
        {
            ArrayPool<T>.Shared.Return(m_rented);
        }
        m_rented = bigger;
        m_items = bigger;
    }
}
