using System.Collections;
using Kerbside.Engine;

/// <summary>
/// Named values that game code writes for the widgets of a screen, a layer or a list item to show, and the
/// widgets (<see cref="UIDataDictionaryListener"/>) bound to those names. A notifying write calls the name's
/// listeners at once, in list order, with no comparison against the previous value; a listener may write
/// again from its handler, and that write runs its own full pass first. A listener that links while its
/// name already holds a value gets it on this component's next frame update, never during its own creation.
/// Names are exact, case-sensitive text; a stored value stays until replaced, a stored null included.
/// </summary>
public class UIDataDictionary : Component
{
    /// <summary>The names that bulk copies accept; <see cref="SetVariable"/> takes any name.</summary>
    public List<string> m_variableNames = new();

    /// <summary>Listeners set up with the dictionary come first; the rest link themselves when created.</summary>
    public List<UIDataDictionaryListener> m_listeners = new();

    private Dictionary<string, object?> m_dictionary = new(StringComparer.Ordinal);
    private bool m_listenersChecked;
    private List<UIDataDictionaryListener?> m_pushDataNextUpdate = new();

    // A clone of a template copies fields shallowly: the collections are made afresh for each component the
    // first time it touches them, which may be before its own creation call (a listener beside it that is
    // created first links at once).
    private object? m_stateOwner;

    // Set while the deferred first pushes are delivered: a handler that cancels a pending push then blanks the
    // entry instead of shifting the list under the walk.
    private bool m_pushing;

    protected override void OnCreated() => OwnState();

    protected override void OnFrame()
    {
        OwnState();
        if (m_pushDataNextUpdate.Count == 0) return;
        m_pushing = true;
        try
        {
            for (int i = 0; i < m_pushDataNextUpdate.Count; i++)
            {
                UIDataDictionaryListener? listener = m_pushDataNextUpdate[i];
                m_pushDataNextUpdate[i] = null;
                // A listener destroyed since it linked is not told: its object may already be gone.
                if (!listener.IsAlive()) continue;
                Notify(listener, GetVariable(listener.m_variableName, null));
            }
        }
        finally
        {
            m_pushing = false;
            m_pushDataNextUpdate.Clear();
        }
    }

    public bool ContainsVariableId(string id)
    {
        OwnState();
        return m_dictionary.ContainsKey(id);
    }

    /// <summary>
    /// Stores the value under the name, replacing any earlier one; with <paramref name="updateListeners"/> the
    /// name's listeners are told at once, even when the value is the one already stored.
    /// </summary>
    public void SetVariable(string id, object? value, bool updateListeners)
    {
        ArgumentNullException.ThrowIfNull(id);
        OwnState();
        m_dictionary[id] = value;
        if (!updateListeners) return;
        CheckListeners();
        int count = m_listeners.Count;
        for (int i = 0; i < count && i < m_listeners.Count; i++)
        {
            UIDataDictionaryListener listener = m_listeners[i];
            if (!listener.IsAlive() || !string.Equals(listener.m_variableName, id, StringComparison.Ordinal)) continue;
            CancelPendingPush(listener);
            Notify(listener, value);
        }
    }

    /// <summary>
    /// Stores every entry of a key/value collection (a map, or a sequence of key/value pairs) whose key is text
    /// listed in <see cref="m_variableNames"/>; other entries are ignored.
    /// </summary>
    public void SetVariables(IEnumerable collection, bool updateListeners) => SetVariables(string.Empty, collection, updateListeners);

    /// <summary>As <see cref="SetVariables(IEnumerable, bool)"/>, storing each accepted entry under the prefix followed by its key.</summary>
    public void SetVariables(string prefix, IEnumerable collection, bool updateListeners)
    {
        ArgumentNullException.ThrowIfNull(collection);
        if (collection is IDictionary map)
        {
            foreach (DictionaryEntry entry in map) SetAccepted(prefix, entry.Key, entry.Value, updateListeners);
            return;
        }
        foreach (object? item in collection)
        {
            switch (item)
            {
                case DictionaryEntry entry: SetAccepted(prefix, entry.Key, entry.Value, updateListeners); break;
                case KeyValuePair<string, object?> pair: SetAccepted(prefix, pair.Key, pair.Value, updateListeners); break;
            }
        }
    }

    /// <summary>The stored value (a stored null too), or <paramref name="defaultValue"/> when nothing is stored under the name.</summary>
    public object? GetVariable(string id, object? defaultValue)
    {
        OwnState();
        return m_dictionary.TryGetValue(id, out object? value) ? value : defaultValue;
    }

    // The typed reads convert the stored value (a stored null gives 0, false or empty text), or the default
    // when nothing is stored; a value that is no number fails in the caller.
    public int GetInt(string id, int defaultValue) => TryGet(id, out object? value) ? UIDataValue.ToInt32(value) : defaultValue;

    public float GetFloat(string id, float defaultValue) => TryGet(id, out object? value) ? UIDataValue.ToSingle(value) : defaultValue;

    public double GetDouble(string id, double defaultValue) => TryGet(id, out object? value) ? UIDataValue.ToDouble(value) : defaultValue;

    public bool GetBool(string id, bool defaultValue) => TryGet(id, out object? value) ? UIDataValue.ToBoolean(value) : defaultValue;

    public string GetString(string id, string? defaultValue) => UIDataValue.ToText(TryGet(id, out object? value) ? value : defaultValue);

    /// <summary>Pushes every stored value to the listeners of its name; pending first pushes are cancelled.</summary>
    public void UpdateVariables()
    {
        OwnState();
        CheckListeners();
        CancelAllPendingPushes();
        int count = m_listeners.Count;
        for (int i = 0; i < count && i < m_listeners.Count; i++)
        {
            UIDataDictionaryListener listener = m_listeners[i];
            if (!listener.IsAlive()) continue;
            if (m_dictionary.TryGetValue(listener.m_variableName, out object? value)) Notify(listener, value);
        }
    }

    /// <summary>Pushes the stored value of one name to its listeners; nothing when the name holds nothing. Pending first pushes stay.</summary>
    public void UpdateVariable(string name)
    {
        OwnState();
        if (!m_dictionary.TryGetValue(name, out object? value)) return;
        CheckListeners();
        int count = m_listeners.Count;
        for (int i = 0; i < count && i < m_listeners.Count; i++)
        {
            UIDataDictionaryListener listener = m_listeners[i];
            if (listener.IsAlive() && string.Equals(listener.m_variableName, name, StringComparison.Ordinal)) Notify(listener, value);
        }
    }

    /// <summary>Called by a listener when it is created; it gets its name's value on the next frame update when one is stored.</summary>
    public void LinkListener(UIDataDictionaryListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        OwnState();
        m_listeners.Add(listener);
        if (m_dictionary.ContainsKey(listener.m_variableName)) m_pushDataNextUpdate.Add(listener);
    }

    /// <summary>Called by a listener when it is destroyed: it leaves the list and any pending first push is dropped.</summary>
    public void UnlinkListener(UIDataDictionaryListener listener)
    {
        OwnState();
        m_listeners.Remove(listener);
        CancelPendingPush(listener);
    }

    /// <summary>Whether the listener is in the list (set up with the dictionary or linked since).</summary>
    public bool HasListener(UIDataDictionaryListener listener)
    {
        OwnState();
        return m_listeners.Contains(listener);
    }

    /// <summary>The one-time sweep of listeners destroyed before the first notification; later ones unlink themselves.</summary>
    public void CheckListeners()
    {
        OwnState();
        if (m_listenersChecked) return;
        m_listeners.RemoveAll(listener => !listener.IsAlive());
        m_listenersChecked = true;
    }

    // A widget that cannot show a value (a list where it wants a number, a damaged scene) is logged; the
    // widgets after it in the pass and the code that wrote the value carry on.
    private static void Notify(UIDataDictionaryListener listener, object? value)
    {
        try
        {
            listener.OnVariableUpdated(value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(listener.GetType().Name + " on " + KV.SceneObjectUtils.GetScenePath(listener.Transform) + " could not show " + listener.m_variableName + ": " + e.GetType().Name + ": " + e.Message, listener);
        }
    }

    private void SetAccepted(string prefix, object key, object? value, bool updateListeners)
    {
        if (key is string name && m_variableNames.Contains(name)) SetVariable(prefix + name, value, updateListeners);
    }

    private bool TryGet(string id, out object? value)
    {
        OwnState();
        return m_dictionary.TryGetValue(id, out value);
    }

    // Called on every notification, so it allocates nothing and returns at once when nothing is pending.
    private void CancelPendingPush(UIDataDictionaryListener listener)
    {
        for (int i = m_pushDataNextUpdate.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(m_pushDataNextUpdate[i], listener)) continue;
            if (m_pushing) m_pushDataNextUpdate[i] = null;
            else m_pushDataNextUpdate.RemoveAt(i);
        }
    }

    private void CancelAllPendingPushes()
    {
        if (m_pushing)
        {
            for (int i = 0; i < m_pushDataNextUpdate.Count; i++) m_pushDataNextUpdate[i] = null;
            return;
        }
        m_pushDataNextUpdate.Clear();
    }

    private void OwnState()
    {
        if (ReferenceEquals(m_stateOwner, this)) return;
        m_stateOwner = this;
        m_dictionary = new Dictionary<string, object?>(StringComparer.Ordinal);
        m_listeners = m_listeners is null ? new List<UIDataDictionaryListener>() : new List<UIDataDictionaryListener>(m_listeners);
        m_variableNames ??= new List<string>();
        m_pushDataNextUpdate = new List<UIDataDictionaryListener?>();
        m_listenersChecked = false;
    }
}
