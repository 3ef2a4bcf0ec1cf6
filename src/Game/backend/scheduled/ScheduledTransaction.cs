namespace KV;

/// <summary>A transaction the server asked the client to send at a server time; its command object is the request body.</summary>
public class ScheduledTransaction : DictSerialiser.SimpleSerializable
{
    public string? m_id = "";
    public double m_ts;
    public string? m_actionId = "";
    public Dictionary<string, object?> m_data = new();

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("id", ref m_id);
        serialiser.Serialise("action_ts", ref m_ts);
        serialiser.Serialise("action", ref m_actionId);
    }
}
