using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>A click on the object sends a flow event to the flow stack of the layer it sits in.</summary>
public class SendFlowEventOnClick : Component, IPointerClickHandler
{
    public FELayer? m_layer;
    public string m_eventName = string.Empty;

    protected override void OnCreated() => m_layer ??= GetComponentInParent<FELayer>(includeInactive: true);

    public void OnPointerClick(PointerData eventData)
    {
        if (!m_layer.IsAlive()) m_layer = GetComponentInParent<FELayer>(includeInactive: true);
        FEFlowController.Instance?.SendFlowEvent(m_eventName, m_layer.IsAlive() ? m_layer.StackName : string.Empty);
    }
}
