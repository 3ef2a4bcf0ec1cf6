namespace Kerbside.Engine.Ui;

/// <summary>
/// Mutable state a component must not share with its clones. Cloning copies component fields
/// shallowly, so a clone would otherwise use the original's list or listener set; this holder
/// notices that it belongs to another component and makes a fresh value (optionally a copy).
/// </summary>
internal struct Owned<T> where T : class
{
    T? m_value;
    object? m_owner;

    public T Get(object owner, Func<T> create, Func<T, T>? copy = null)
    {
        if (m_value is null || !ReferenceEquals(m_owner, owner))
        {
            m_value = m_value is not null && copy is not null ? copy(m_value) : create();
            m_owner = owner;
        }
        return m_value;
    }
}
