using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>On entering its state: sets every direct child of the target (the machine's own object unless one is chosen) active or inactive, then finishes.</summary>
public class ActivateChildSceneObjects : StateMachineAction
{
    public Parameter<SceneObject?> m_owner = new();
    public Parameter<bool> m_activate = new(true);

    protected override void OnEnter()
    {
        SceneObject? target = m_owner.Value ?? Owner;
        if (target.IsAlive())
        {
            foreach (Transform child in target!.Transform.Children.ToArray())
            {
                child.SceneObject.SetActive(m_activate.Value);
            }
        }
        Finish();
    }
}
