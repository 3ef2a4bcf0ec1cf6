using System.Runtime.CompilerServices;

namespace Kerbside.Engine;

/// <summary>
/// What a process-wide registry hands back for an entry: disposing it undoes the entry, in any order. The key
/// goes back to the newest entry registered before it that is still in force (or to what it held before them,
/// or to nothing), and an entry that is not the key's current one is only withdrawn, so a newer one stays. A test
/// or a tool can register over content's entries and leave them as they were; content that registers for the
/// whole process simply keeps no reference.
/// </summary>
public sealed class Registration : IDisposable
{
    private Action? m_undo;

    private Registration(Action undo) => m_undo = undo;

    /// <summary>Undoes the registration once; later calls do nothing.</summary>
    public void Dispose() => Interlocked.Exchange(ref m_undo, null)?.Invoke();

    /// <summary>
    /// Sets <paramref name="map"/>[<paramref name="key"/>] under <paramref name="gate"/> and returns its undo.
    /// <paramref name="undone"/> runs under the gate after an undo that changed the key, told whether the key was removed.
    /// </summary>
    internal static Registration Put<TKey, TValue>(Dictionary<TKey, TValue> map, object gate, TKey key, TValue value, Action<bool>? undone = null)
        where TKey : notnull
        where TValue : class
    {
        Entry<TKey, TValue> entry;
        lock (gate)
        {
            var tops = Entry<TKey, TValue>.Tops.GetOrCreateValue(map);
            bool had = map.TryGetValue(key, out var current);
            // The chain holds only while the key still shows its newest entry (an unregister or a plain write ends it).
            var below = tops.TryGetValue(key, out var top) && had && ReferenceEquals(current, top.Value) ? top : null;
            entry = new Entry<TKey, TValue>(value, below, below?.BaseHad ?? had, below is null ? current : below.BaseValue);
            tops[key] = entry;
            map[key] = value;
        }
        return new Registration(() =>
        {
            lock (gate)
            {
                if (entry.Withdrawn) return;
                entry.Withdrawn = true;
                var tops = Entry<TKey, TValue>.Tops.GetOrCreateValue(map);
                if (!tops.TryGetValue(key, out var top) || top != entry) return;
                if (!map.TryGetValue(key, out var current) || !ReferenceEquals(current, value))
                {
                    tops.Remove(key);
                    return;
                }
                var next = entry.Below;
                while (next is { Withdrawn: true }) next = next.Below;
                bool removed = false;
                if (next is not null)
                {
                    tops[key] = next;
                    map[key] = next.Value;
                }
                else
                {
                    tops.Remove(key);
                    if (entry.BaseHad) map[key] = entry.BaseValue!;
                    else removed = map.Remove(key);
                }
                undone?.Invoke(removed);
            }
        });
    }

    private sealed class Entry<TKey, TValue>(TValue value, Entry<TKey, TValue>? below, bool baseHad, TValue? baseValue)
        where TKey : notnull
        where TValue : class
    {
        /// <summary>Each registry's newest entry per key.</summary>
        public static readonly ConditionalWeakTable<Dictionary<TKey, TValue>, Dictionary<TKey, Entry<TKey, TValue>>> Tops = new();

        public TValue Value { get; } = value;

        public Entry<TKey, TValue>? Below { get; } = below;

        /// <summary>Whether the key held a value before the chain began, and which.</summary>
        public bool BaseHad { get; } = baseHad;

        public TValue? BaseValue { get; } = baseValue;

        public bool Withdrawn { get; set; }
    }
}
