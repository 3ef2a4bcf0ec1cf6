using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>The button on the object sends a flow event to a named flow stack.</summary>
public class SendFlowEventToNamedStackOnClick : Component
{
    public string m_eventName = string.Empty;
    public string m_stackName = string.Empty;

    protected override void OnCreated() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    private void OnClick() => FEFlowController.Instance?.SendFlowEvent(m_eventName, m_stackName);
}
