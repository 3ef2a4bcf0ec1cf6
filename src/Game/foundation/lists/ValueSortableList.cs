using System.Collections;

namespace KV;

/// <summary>
/// Key-value pairs in insertion order (keys may repeat) that can be sorted by value.
/// </summary>
public class ValueSortableList<K, V> : IEnumerable<KeyValuePair<K, V>>
{
    private readonly List<KeyValuePair<K, V>> m_entries;

    public ValueSortableList() => m_entries = [];

    public ValueSortableList(int capacity) => m_entries = new List<KeyValuePair<K, V>>(capacity);

    public int Count => m_entries.Count;

    /// <summary>Compares two pairs by their values alone.</summary>
    public sealed class SortByValueComparer : IComparer<KeyValuePair<K, V>>
    {
        public int Compare(KeyValuePair<K, V> x, KeyValuePair<K, V> y) => Comparer<V>.Default.Compare(x.Value, y.Value);
    }

    /// <summary>Appends the pair; an earlier pair with the same key stays.</summary>
    public void AddEntry(K key, V value) => m_entries.Add(new KeyValuePair<K, V>(key, value));

    public bool ContainsKey(K key) => m_entries.Exists(e => EqualityComparer<K>.Default.Equals(e.Key, key));

    /// <summary>
    /// Reading gives the value of the first pair with the key (KeyNotFoundException when none); writing
    /// removes the last pair with the key, if any, and appends the new pair at the end.
    /// </summary>
    public V this[K key]
    {
        get
        {
            foreach (var entry in m_entries)
            {
                if (EqualityComparer<K>.Default.Equals(entry.Key, key)) return entry.Value;
            }
            throw new KeyNotFoundException("ValueSortableList: no entry with key " + key);
        }
        set
        {
            for (int i = m_entries.Count - 1; i >= 0; i--)
            {
                if (EqualityComparer<K>.Default.Equals(m_entries[i].Key, key))
                {
                    m_entries.RemoveAt(i);
                    break;
                }
            }
            m_entries.Add(new KeyValuePair<K, V>(key, value));
        }
    }

    public KeyValuePair<K, V> EntryAt(int index) => m_entries[index];

    public void SortByValue() => m_entries.Sort(new SortByValueComparer());

    public IEnumerator<KeyValuePair<K, V>> GetEnumerator() => m_entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
