using System.Globalization;
using Kerbside.Engine;

/// <summary>
/// The one global table of named values that screens, buttons, state machines and the server share.
/// It has no listeners. This holds the table only: the server's "setScratchVariables" command comes
/// with the data dictionaries of the UI framework.
/// </summary>
[StandIn("ui framework")]
public class VariableScratch : Component
{
    public const int CAPACITY = 32;

    private static VariableScratch? g_instance;

    private readonly Dictionary<string, object?> m_variables = new(CAPACITY, StringComparer.Ordinal);

    /// <summary>The table, or null until it exists.</summary>
    public static VariableScratch? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated() => g_instance = this;

    public void SetVariable(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_variables[name] = value;
    }

    public bool ContainsKey(string name) => m_variables.ContainsKey(name);

    /// <summary>The value, or null when the name is missing; <paramref name="errorOnNotFound"/> changes nothing.</summary>
    public object? GetVariable(string name, bool errorOnNotFound) => m_variables.TryGetValue(name, out object? value) ? value : null;

    public void RemoveVariable(string name) => m_variables.Remove(name);

    public void Clear() => m_variables.Clear();

    /// <summary>The value as a double; the name must exist.</summary>
    public double GetDouble(string key) => Convert.ToDouble(m_variables[key], CultureInfo.InvariantCulture);

    public string? GetString(string key, string? defaultValue) => m_variables.TryGetValue(key, out object? value) ? value as string : defaultValue;
}
