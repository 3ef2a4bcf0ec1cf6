namespace KV;

/// <summary>One engine object handed to a machine's variable of the name.</summary>
public class FsmObjectEntry
{
    public string m_variableName = string.Empty;
    public object? m_object;
}
