/*
 * Looks the id up once on state entry and finishes in that same call, so a missing or destroyed
 * target is skipped without any report.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Activates or deactivates the object registered under an id.</summary>
public class ActivateGOD : StateMachineAction
{
    public Parameter<string> m_id = new(string.Empty);
    public Parameter<bool> m_value = new(false);

    protected override void OnEnter()
    {
        SceneObject? target = GlobalSceneObjectDictionary.Instance?.Get(m_id.Value, false);
        if (target.IsAlive()) target.SetActive(m_value.Value);
        Finish();
    }
}
