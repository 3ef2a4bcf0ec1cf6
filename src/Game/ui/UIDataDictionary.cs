using Kerbside.Engine;

/// <summary>
/// Named values that game code writes for the widgets of a screen, a layer or a list item to show.
/// Names are exact, case-sensitive text; a stored value stays until replaced, a stored null included.
/// This holds the values only: the data-bound widgets that listen to them come with the UI framework.
/// </summary>
[StandIn("ui framework")]
public class UIDataDictionary : Component
{
    /// <summary>The names that bulk copies accept; <see cref="SetVariable"/> takes any name.</summary>
    public List<string> m_variableNames = new();

    private readonly Dictionary<string, object?> m_dictionary = new(StringComparer.Ordinal);

    public bool ContainsVariableId(string id) => m_dictionary.ContainsKey(id);

    /// <summary>
    /// Stores the value under the name, replacing any earlier one. <paramref name="updateListeners"/>
    /// asks for the name's listeners to be told at once; no listener kind exists yet, so none is.
    /// </summary>
    public void SetVariable(string id, object? value, bool updateListeners)
    {
        ArgumentNullException.ThrowIfNull(id);
        m_dictionary[id] = value;
    }

    /// <summary>The stored value (a stored null too), or <paramref name="defaultValue"/> when nothing is stored under the name.</summary>
    public object? GetVariable(string id, object? defaultValue) => m_dictionary.TryGetValue(id, out object? value) ? value : defaultValue;

    /// <summary><see cref="SetVariable"/> for every entry whose key is one of <see cref="m_variableNames"/>; other keys are ignored.</summary>
    public void SetVariables(IEnumerable<KeyValuePair<string, object?>> values, bool updateListeners)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (KeyValuePair<string, object?> entry in values)
        {
            if (m_variableNames.Contains(entry.Key)) SetVariable(entry.Key, entry.Value, updateListeners);
        }
    }

    /// <summary>Pushes every stored value to the widgets bound to its name; there are none yet.</summary>
    public void UpdateVariables()
    {
    }

    /// <summary>The stored value as an integer (floats round halves to even, text is parsed, null is 0), or the default when nothing is stored.</summary>
    public int GetInt(string id, int defaultValue) =>
        m_dictionary.TryGetValue(id, out object? value) ? Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) : defaultValue;

    public float GetFloat(string id, float defaultValue) =>
        m_dictionary.TryGetValue(id, out object? value) ? Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture) : defaultValue;
}
