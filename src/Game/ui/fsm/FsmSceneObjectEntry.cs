using Kerbside.Engine;

namespace KV;

/// <summary>One scene object handed to a machine's variable of the name.</summary>
public class FsmSceneObjectEntry
{
    public string m_variableName = string.Empty;
    public SceneObject? m_object;
}
