using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Switches a visual state switcher (the one on the owner when none is given) to a state.</summary>
public class SetSimpleStateMachine : StateMachineAction
{
    public Parameter<object?> m_stateMachine = new();
    public Parameter<string> m_state = new(string.Empty);

    protected override void OnEnter()
    {
        if (m_stateMachine.Value is null && Owner?.GetComponent<SimpleStateMachine>() is { } own) m_stateMachine.Value = own;
        if (m_stateMachine.Value is SimpleStateMachine machine) machine.SetState(m_state.Value);
        else Debug.LogError("Null SimpleStateMachine in SetSimpleStateMachine action in " + Owner, Owner);
        Finish();
    }
}
