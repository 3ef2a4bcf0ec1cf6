namespace KV;

/// <summary>
/// "findSocketServerLogic": asks the backend which socket servers the player may use. The request carries
/// back whatever the previous discovery's "server_data" held; the reply gives "urls" and new "server_data".
/// </summary>
public class FindSocketServerLogic : TransactionLogic
{
    public const string k_handlerId = "findSocketServerLogic";

    private List<string>? m_urls = new(8);
    private Dictionary<string, object?>? m_serverData = new();

    public FindSocketServerLogic(Dictionary<string, object?> serverData) : base(eProperties.ORDER_DEPENDENT)
    {
        Dictionary<string, object?> request = m_data.GetHashtable();
        foreach (KeyValuePair<string, object?> entry in serverData)
        {
            request[entry.Key] = entry.Value;
        }
    }

    public override string GetHandlerID() => k_handlerId;

    public override void GetData(DictWriter serialiser)
    {
    }

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json)
    {
        var reader = new DictReader(json);
        if (reader.GetHashtable().TryGetValue("urls", out object? urls) && urls is List<object?> list)
        {
            m_urls = new List<string>(Math.Max(8, list.Count));
            foreach (object? url in list)
            {
                // A list entry that is not text is the server's mistake: skip it, keep the rest.
                if (url is string text && text.Length > 0)
                {
                    m_urls.Add(text);
                }
                else
                {
                    Debug.LogError("FindSocketServerLogic: skipped a socket URL that is not text");
                }
            }
        }
        if (reader.GetHashtable().TryGetValue("server_data", out object? data) && data is Dictionary<string, object?> table)
        {
            m_serverData = new Dictionary<string, object?>(table);
        }
        return true;
    }

    public List<string> GetUrls() => m_urls ?? new List<string>();

    /// <summary>Copies the reply's "server_data" into the dictionary, replacing entries of the same key.</summary>
    public void GetServerData(Dictionary<string, object?> into)
    {
        if (m_serverData == null)
        {
            return;
        }
        foreach (KeyValuePair<string, object?> entry in m_serverData)
        {
            into[entry.Key] = entry.Value;
        }
    }
}
