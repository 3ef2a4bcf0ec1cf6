using Kerbside.Engine;

namespace KV;

/// <summary>A key going down in this frame sends a flow event, routed like <see cref="SendFlowEventOnBackButton"/>.</summary>
public class SendFlowEventOnKeyPress : Component
{
    /// <summary>The key's name ("Escape", "Space", "F1"; "Cancel" and "Back" mean Escape).</summary>
    public string m_keyName = string.Empty;
    public string m_eventName = "ON_BACK";
    public FEScreen? m_screen;
    public FELayer? m_layer;

    protected override void OnCreated()
    {
        m_screen ??= GetComponentInParent<FEScreen>(includeInactive: true);
        m_layer ??= GetComponentInParent<FELayer>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        if (KeyOf(m_keyName) is { } key && Input.KeyDown(key)) SendFlowEventOnBackButton.Send(m_eventName, m_screen, m_layer);
    }

    private static Key? KeyOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name is "Cancel" or "Back") return Key.Escape;
        return Enum.TryParse(name, ignoreCase: true, out Key key) && key != Key.None ? key : null;
    }
}
