using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Fires the no event for a valid bucket and the yes event for a missing, empty or expired one (this pairing, as content expects).</summary>
public class IsDataBucketValid : StateMachineAction
{
    public Parameter<string> m_bucketId = new(string.Empty);
    public Parameter<string> m_yesEvent = new(string.Empty);
    public Parameter<string> m_noEvent = new(string.Empty);

    protected override void OnEnter()
    {
        SendEvent(DataBucketActionUtils.IsStale(m_bucketId.Value) ? m_yesEvent : m_noEvent);
        Finish();
    }
}
