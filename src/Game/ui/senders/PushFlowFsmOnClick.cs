using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>The button on the object pushes a sub-flow on the flow stack of the layer it sits in.</summary>
public class PushFlowFsmOnClick : Component
{
    public FELayer? m_layer;
    public string m_fsmName = string.Empty;
    public string m_enterEvent = string.Empty;

    protected override void OnCreated()
    {
        m_layer ??= GetComponentInParent<FELayer>(includeInactive: true);
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    private void OnClick() => FEFlowController.Instance?.PushFlowFsm(m_fsmName, m_enterEvent, m_layer.IsAlive() ? m_layer.StackName : string.Empty);
}
