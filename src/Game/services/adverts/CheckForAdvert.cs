using Kerbside.Engine.Fsm;

namespace KVAdverts;

/// <summary>A flow step that shows an interstitial for its trigger when one can play, then sends "ON_DONE"; with none, "ON_DONE" at once.</summary>
public sealed class CheckForAdvert : StateMachineAction
{
    public const string k_doneEvent = "ON_DONE";

    public Parameter<string> m_trigger = new();

    protected override void OnEnter()
    {
        string trigger = m_trigger.Value ?? "";
        AdsController? ads = AdsController.Instance;
        if (trigger.Length > 0 && ads != null && ads.CheckAdvertTrigger(trigger, AdsNetworkBase.eType.INTERSTITUAL))
        {
            ads.ShowAdvert(null, AdsNetworkBase.eType.INTERSTITUAL, true, _ =>
            {
                SendEvent(k_doneEvent);
                Finish();
            });
            return;
        }
        SendEvent(k_doneEvent);
        Finish();
    }
}
