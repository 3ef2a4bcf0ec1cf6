using Kerbside.Engine.Animation;
using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Sets a named bool parameter of the animator on the object registered under an id.</summary>
public class SetGODAnimatorBool : StateMachineAction
{
    public Parameter<string> m_id = new(string.Empty);
    public Parameter<string> m_variableName = new(string.Empty);
    public Parameter<bool> m_value = new(false);

    protected override void OnEnter()
    {
        GlobalSceneObjectDictionary.Instance?.GetComponent<ParameterAnimator>(m_id.Value)?.SetBool(m_variableName.Value, m_value.Value);
        Finish();
    }
}
