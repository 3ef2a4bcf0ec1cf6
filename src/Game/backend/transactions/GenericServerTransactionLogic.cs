using MiniJSON;

namespace KV;

/// <summary>
/// A transaction whose handler id and request fields the caller chooses at run time; its reply
/// record is kept as a dictionary. Always ORDER_DEPENDENT.
/// </summary>
public class GenericServerTransactionLogic : TransactionLogic
{
    private readonly string m_handlerId;
    private Dictionary<string, object?>? m_result;

    public GenericServerTransactionLogic(string handlerId) : this(handlerId, null)
    {
    }

    /// <summary>The caller's dictionary itself becomes the request body (and receives the pipeline's own fields).</summary>
    public GenericServerTransactionLogic(string handlerId, Dictionary<string, object?>? data)
        : base(eProperties.ORDER_DEPENDENT, new DictWriter(data ?? new Dictionary<string, object?>()))
    {
        m_handlerId = handlerId;
    }

    // The base constructor's flag check asks for the handler id before this class's constructor has
    // run; the two flags it checks are never both set here, so the id it builds is never shown.
    public override string GetHandlerID() => m_handlerId ?? "";

    /// <summary>A serialisable value writes itself as a nested object; anything else is stored as it is.</summary>
    public void AddData(string key, object? value)
    {
        if (value is DictSerialiser.SimpleSerializable serialisable)
        {
            m_data.Push(key);
            serialisable.Serialise(m_data);
            m_data.Pop();
            return;
        }
        m_data.GetHashtable()[key] = value;
    }

    public DictWriter GetDataWriter() => m_data;

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json)
    {
        m_result = Json.Deserialize(json) as Dictionary<string, object?>;
        return true;
    }

    public Dictionary<string, object?>? GetResult() => m_result;
}
