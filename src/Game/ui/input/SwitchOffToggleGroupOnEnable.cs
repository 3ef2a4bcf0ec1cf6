using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Turns every toggle of its group off whenever it is enabled, even a group that forbids none being on.</summary>
public class SwitchOffToggleGroupOnEnable : Component
{
    protected ToggleGroup? m_group;

    protected override void OnCreated() => m_group = GetComponent<ToggleGroup>();

    protected override void OnEnabled()
    {
        if (m_group is null) return;
        bool allow = m_group.AllowSwitchOff;
        m_group.AllowSwitchOff = true;
        foreach (Toggle toggle in SceneObject.GetComponentsInChildren<Toggle>(includeInactive: true))
            if (toggle.IsOn && toggle.Group == m_group) toggle.IsOn = false;
        m_group.AllowSwitchOff = allow;
    }
}
