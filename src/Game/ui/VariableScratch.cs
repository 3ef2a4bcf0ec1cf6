using System.Collections;
using Kerbside.Engine;
using KV;
using MiniJSON;

/// <summary>
/// The one global table of named values shared by screens and state machines, without listeners. The server
/// fills it with the client command "setScratchVariables"; screens, buttons and state-machine actions read and
/// write it. It keeps its values across screen changes until cleared.
/// </summary>
public class VariableScratch : Component
{
    public const int CAPACITY = 32;
    public const string k_commandId = "setScratchVariables";

    private static VariableScratch? g_instance;

    private Dictionary<string, object?> m_variables = new(CAPACITY, StringComparer.Ordinal);
    private bool m_registered;

    /// <summary>The table, or null until it exists.</summary>
    public static VariableScratch? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        m_variables = new Dictionary<string, object?>(CAPACITY, StringComparer.Ordinal);
        g_instance = this;
    }

    protected override void OnStart() => StartRoutine(RegisterWhenServerExists());

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(g_instance, this)) return;
        g_instance = null;
        if (m_registered && ServerTransactionController.Instance != null)
        {
            ServerTransactionController.UnregisterResponse(k_commandId, SetScratchVariables);
        }
    }

    public void SetVariable(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_variables[name] = value;
    }

    public bool ContainsKey(string name) => m_variables.ContainsKey(name);

    /// <summary>The value, or null when the name is missing; <paramref name="errorOnNotFound"/> changes nothing.</summary>
    public object? GetVariable(string name, bool errorOnNotFound = false) => m_variables.TryGetValue(name, out object? value) ? value : null;

    public void RemoveVariable(string name) => m_variables.Remove(name);

    public void Clear() => m_variables.Clear();

    // The typed reads need the name to exist: a missing one throws KeyNotFoundException.
    public object? GetObject(string key) => m_variables[key];

    public int GetInt(string key) => UIDataValue.ToInt32(m_variables[key]);

    public float GetFloat(string key) => UIDataValue.ToSingle(m_variables[key]);

    public double GetDouble(string key) => UIDataValue.ToDouble(m_variables[key]);

    /// <summary>The value when it is text, else null.</summary>
    public string? GetString(string key) => m_variables[key] as string;

    /// <summary>The default when the name is missing; else the value when it is text, else null.</summary>
    public string? GetString(string key, string? defaultValue) => m_variables.TryGetValue(key, out object? value) ? value as string : defaultValue;

    /// <summary>
    /// The client command "setScratchVariables": its data is a JSON object whose members are stored by name as
    /// the reader yields them (whole numbers as 64-bit integers, others as doubles, arrays as lists, objects as
    /// maps); names it leaves out keep their values. The transaction is not used.
    /// </summary>
    public void SetScratchVariables(string? json, TransactionLogic? transaction)
    {
        if (Json.Deserialize(json) is not IDictionary<string, object?> members)
        {
            Debug.LogError("setScratchVariables: the data is not a JSON object; nothing stored");
            return;
        }
        foreach (KeyValuePair<string, object?> member in members) SetVariable(member.Key, member.Value);
    }

    // Both controllers come with the management scene, but not necessarily on the same frame: registering as
    // soon as the server controller alone exists would lose the command for the whole run.
    private IEnumerator RegisterWhenServerExists()
    {
        while (ServerController.Instance == null || ServerTransactionController.Instance == null) yield return null;
        ServerTransactionController.RegisterResponse(k_commandId, SetScratchVariables);
        m_registered = true;
    }
}
