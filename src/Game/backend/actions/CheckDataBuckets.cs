/*
 * Refreshes stale data buckets once per entry into its state. OnEnter finishes at once when no
 * listed bucket is stale; otherwise it fills the request and sends it through the base class.
 * OnUpdate then polls that transaction until it ends, fires the failed event if it did not
 * succeed, and finishes.
 */
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Asks the server once for the listed buckets that are missing or expired; finishes when none is, or when the request ends.</summary>
public partial class CheckDataBuckets : GenericServerLogicBaseAction
{
    public List<string> m_bucketIds = new();
    public Parameter<string> m_failedEvent = new(string.Empty);

    /// <summary>
    /// Becomes the "buckets" entry of the request body by reference, so it must not be changed
    /// while a request is under way; FillRequest clears and refills it.
    /// </summary>
    private readonly Dictionary<string, object?> m_bucketSendData = new(8);
    private readonly Dictionary<string, object?> m_parentSendData = new(1);

    public eLogState m_logState { get; private set; }
    public int m_updateCount { get; private set; }
    /// <summary>
    /// Counts entries over the action's lifetime, while m_updateCount restarts at each entry.
    /// </summary>
    public int m_enterCount { get; private set; }

    protected override void OnEnter()
    {
        m_enterCount++;
        m_logState = eLogState.OnEnter;
        m_updateCount = 0;
        // An empty list has nothing stale, so it finishes here too.
        if (!DataBucketActionUtils.AnyStale(m_bucketIds))
        {
            m_logState = eLogState.NotRequireUpdate;
            Finish();
            return;
        }
        m_logState = eLogState.RequireUpdate;
        // One stale bucket sends them all: with a expired, b valid and c having no bucket, the
        // request lists a and b with their expiry times.
        DataBucketActionUtils.FillRequest(m_bucketIds, m_bucketSendData, m_parentSendData);
        m_logState = eLogState.PreSendLogic;
        SendLogic(m_parentSendData);
        m_logState = eLogState.PostSendLogic;
    }

    protected override void OnUpdate()
    {
        m_updateCount++;
        GenericServerTransactionLogic? logic = GetLogic();
        if (logic is null)
        {
            Debug.LogError(string.Join(' ', "Null transaction in CheckDataBuckets:", DataBucketActionUtils.Where(this),
                m_bucketIds.Count > 0 ? m_bucketIds[0] : string.Empty, m_logicId.Value, m_logState.ToString(), m_updateCount, m_enterCount));
            return;
        }
        if (!logic.IsFinished()) return;
        if (logic.HasSucceded())
        {
            m_logState = eLogState.Complete;
        }
        else
        {
            m_logState = eLogState.Fail;
            SendEvent(m_failedEvent);
        }
        Finish();
    }
}
