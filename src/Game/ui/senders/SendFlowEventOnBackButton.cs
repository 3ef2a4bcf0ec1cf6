using Kerbside.Engine;

namespace KV;

/// <summary>
/// Turns the back key ("OnBackButton", sent by the current screen to itself and its layers) into a
/// flow event for the flow stack of its screen, else of its layer, else the primary stack.
/// </summary>
public class SendFlowEventOnBackButton : Component
{
    public string m_eventName = "ON_BACK";
    public FEScreen? m_screen;
    public FELayer? m_layer;

    protected override void OnCreated()
    {
        m_screen ??= GetComponentInParent<FEScreen>(includeInactive: true);
        m_layer ??= GetComponentInParent<FELayer>(includeInactive: true);
    }

    public void OnBackButton()
    {
        if (Enabled) Send(m_eventName, m_screen, m_layer);
    }

    internal static void Send(string eventName, FEScreen? screen, FELayer? layer)
    {
        string stack = screen.IsAlive() ? screen.StackName : layer.IsAlive() ? layer.StackName : string.Empty;
        FEFlowController.Instance?.SendFlowEvent(eventName, stack);
    }
}
