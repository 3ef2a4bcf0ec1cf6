using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>The renderer's material by state: the state's entry, else the entry named by the default state, else unchanged.</summary>
public partial class DD_SetMaterialByState : UIDataDictionaryListener
{
    public MeshRenderer? m_renderer;
    public List<StateMaterial> m_states = new();
    public string m_defaultState = string.Empty;

    public override void OnVariableUpdated(object? value)
    {
        if (!m_renderer.IsAlive()) m_renderer = GetComponent<MeshRenderer>();
        if (m_renderer is null) return;
        string state = DataWidgetUtils.StateOf(value);
        StateMaterial? chosen = m_states.Find(e => DataWidgetUtils.IsState(e.m_name, state))
            ?? m_states.Find(e => DataWidgetUtils.IsState(e.m_name, m_defaultState ?? string.Empty));
        if (chosen is not null) m_renderer.Material = chosen.m_material;
    }
}
