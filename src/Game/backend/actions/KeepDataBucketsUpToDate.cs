using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>While its state is active, asks the server again whenever a listed bucket is missing or expired, one request at a time.</summary>
public class KeepDataBucketsUpToDate : GenericServerLogicBaseAction
{
    public List<string> m_bucketIds = new();
    public Parameter<string> m_sendingEvent = new(string.Empty);
    public Parameter<string> m_failedEvent = new(string.Empty);
    public Parameter<string> m_succeededEvent = new(string.Empty);

    private readonly Dictionary<string, object?> m_bucketSendData = new(8);
    private readonly Dictionary<string, object?> m_parentSendData = new(1);

    protected override void OnUpdate()
    {
        GenericServerTransactionLogic? logic = GetLogic();
        if (logic is not null)
        {
            if (!logic.IsFinished()) return;
            SendEvent(logic.HasSucceded() ? m_succeededEvent : m_failedEvent);
            ClearLogic();
        }
        if (!DataBucketActionUtils.AnyStale(m_bucketIds)) return;
        DataBucketActionUtils.FillRequest(m_bucketIds, m_bucketSendData, m_parentSendData);
        SendLogic(m_parentSendData);
        SendEvent(m_sendingEvent);
    }
}
