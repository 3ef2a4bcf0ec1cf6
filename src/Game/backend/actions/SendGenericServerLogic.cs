namespace KV;

/// <summary>Sends a generic transaction when its state is entered and finishes when it ends, firing the failed event when it did not succeed.</summary>
public class SendGenericServerLogic : GenericServerLogicBaseAction
{
    public Kerbside.Engine.Fsm.Parameter<string> m_failedEvent = new(string.Empty);

    protected override void OnEnter() => SendLogic(null);

    protected override void OnUpdate()
    {
        if (!IsLogicFinished()) return;
        if (!HasLogicSucceded()) SendEvent(m_failedEvent);
        Finish();
    }
}
