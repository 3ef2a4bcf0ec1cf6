using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// Waits until a bucket has expired (its valid-until at or before the server clock; a bucket that
/// never expires never ends the wait), then fires its event. The first bucket found is kept.
/// </summary>
public class WaitForBucketToExpire : StateMachineAction
{
    public Parameter<string> m_bucketId = new(string.Empty);
    public Parameter<string> m_event = new(string.Empty);

    private ServerDataBucket? m_bucket;

    protected override void OnEnter()
    {
        m_bucket = null;
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        m_bucket ??= DataBucketActionUtils.GetBucket(m_bucketId.Value);
        if (m_bucket is null) return;
        double validUntil = m_bucket.GetExpireTime();
        if (validUntil <= -0.9 || validUntil > ServerTime.GetCurrentTimeInSeconds()) return;
        Finish();
        SendEvent(m_event);
    }
}
