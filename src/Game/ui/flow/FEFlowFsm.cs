using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// Marks the state machine on its object as a flow machine: the root of a flow stack or a sub-flow
/// that <see cref="FEFlowController"/> pushes on top of one. It remembers which machine was on top
/// when it was pushed, and in which state, so that popping can tell the parent it is done.
/// </summary>
public partial class FEFlowFsm : Component
{
    /// <summary>The event sent to the machine when it is pushed without an override.</summary>
    public string m_enterEvent = "ON_ENTER";

    /// <summary>The machine; taken from the same object when not set.</summary>
    public StateMachine? m_fsm;

    /// <summary>The machine that was on top of the stack when this one was pushed.</summary>
    public StateMachine? m_parentFSM;

    /// <summary>The parent's active state at that moment.</summary>
    public string m_parentState = string.Empty;

    /// <summary>The role of the machine; scene data.</summary>
    public eType m_type = eType.Child;

    /// <summary>The flow stack the machine belongs to: scene data for roots, stamped on push for sub-flows.</summary>
    public string m_stackName = string.Empty;

    private bool m_registered;

    protected override void OnCreated() => m_fsm ??= GetComponent<StateMachine>();

    // Machines register when they first start, the frame after their object first became active.
    protected override void OnStart()
    {
        FEFlowController? controller = FEFlowController.Instance;
        if (controller is null) return;
        m_registered = true;
        controller.RegisterSubFsm(this);
    }

    protected override void OnDestroyed()
    {
        if (m_registered) FEFlowController.Instance?.UnregisterSubFsm(this);
    }

    public StateMachine? GetFsm() => m_fsm.IsAlive() ? m_fsm : m_fsm = GetComponent<StateMachine>();

    /// <summary>Records the parent and its state, then sends the enter event (the override, else <see cref="m_enterEvent"/>).</summary>
    public void OnPushed(StateMachine? parent, string? overrideEnterEvent)
    {
        m_parentFSM = parent;
        m_parentState = parent.IsAlive() ? parent.ActiveStateName : string.Empty;
        string enter = string.IsNullOrEmpty(overrideEnterEvent) ? m_enterEvent : overrideEnterEvent;
        if (!string.IsNullOrEmpty(enter)) GetFsm()?.SendEvent(enter);
    }

    /// <summary>Sends the exit event to the parent, only while the parent is still in the state it was in at the push.</summary>
    public void OnPopped(string? exitEvent)
    {
        if (string.IsNullOrEmpty(exitEvent) || !m_parentFSM.IsAlive()) return;
        if (m_parentFSM.ActiveStateName == m_parentState) m_parentFSM.SendEvent(exitEvent);
    }

    /// <summary>
    /// Registers a sub-flow template at "FEFlowFsms/<paramref name="name"/>": an object of that name
    /// carrying a machine that runs <paramref name="definition"/> and a flow marker of <paramref name="type"/>.
    /// </summary>
    public static Registration RegisterTemplate(string name, StateMachineDefinition definition, eType type = eType.Child, string enterEvent = "ON_ENTER") =>
        StateMachineTemplate.Register(FEFlowController.k_templateFolder + name, definition, (o, machine) =>
        {
            FEFlowFsm flow = o.AddComponent<FEFlowFsm>();
            flow.m_fsm = machine;
            flow.m_type = type;
            flow.m_enterEvent = enterEvent;
        });

    public override string ToString() => $"flow machine '{(IsDestroyed ? "(destroyed)" : Name)}' ({m_type}, stack '{m_stackName}')";
}
