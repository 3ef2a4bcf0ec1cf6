using Kerbside.Engine;

namespace KV;

/// <summary>Picks the state of the visual state switcher on its object for the graphics API, once, when created.</summary>
public class SwitchStateForGraphicsAPI : Component
{
    public string m_glesState = string.Empty;
    public string m_metalState = string.Empty;
    public SimpleStateMachine? m_stateMachine;

    /// <summary>Set only by the scene; the desktop's OpenGL takes the GLES state.</summary>
    public bool m_isMetal;

    protected override void OnCreated()
    {
        m_stateMachine = GetComponent<SimpleStateMachine>();
        m_stateMachine?.SetState(m_isMetal ? m_metalState : m_glesState);
    }
}
