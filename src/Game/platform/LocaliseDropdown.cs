using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Fills the drop-down list beside it with one localised option per text id, once, when created.</summary>
public class LocaliseDropdown : Component
{
    public List<string> m_optionIds = new();

    protected override void OnCreated()
    {
        Dropdown? dropdown = GetComponent<Dropdown>();
        if (dropdown is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(m_optionIds.Select(id => Localization.Get(id) ?? string.Empty));
    }
}
