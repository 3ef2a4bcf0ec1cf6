using Kerbside.Engine;

namespace KV;

/// <summary>
/// Picks the state of the visual state switcher on its object for the platform, once, when created.
/// The desktop build stands where the phone build did, so it takes the Android state.
/// </summary>
public class SwitchStateForPlatform : Component
{
    public string m_androidState = string.Empty;
    public string m_iosState = string.Empty;
    public SimpleStateMachine? m_stateMachine;

    protected override void OnCreated()
    {
        m_stateMachine = GetComponent<SimpleStateMachine>();
        m_stateMachine?.SetState(m_androidState);
    }
}
