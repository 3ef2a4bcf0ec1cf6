using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>A click of the button on the object stores a text in the scratch table.</summary>
public class SetStringScratchVariableOnClick : Component
{
    public string m_scratchVariableName = string.Empty;
    public string m_value = string.Empty;

    protected override void OnCreated() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public void OnClick() => VariableScratch.Instance?.SetVariable(m_scratchVariableName, m_value);
}
