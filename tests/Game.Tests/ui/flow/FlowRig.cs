using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

namespace Kerbside.Game.Tests.Ui;

/// <summary>A flow controller with root machines and sub-flows built in the test, under one object.</summary>
internal sealed class FlowRig
{
    public readonly SceneObject Root;
    public FEFlowController Controller = null!;

    private FlowRig(SceneObject root) => Root = root;

    /// <summary>An inactive controller object; add machines, then <see cref="Activate"/>.</summary>
    public static FlowRig Begin()
    {
        var root = new SceneObject("FlowController");
        root.SetActive(false);
        return new FlowRig(root);
    }

    public FEFlowFsm Add(string name, StateMachineDefinition definition, FEFlowFsm.eType type, string stackName = "", Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? Root.Transform, keepWorldPose: false);
        StateMachine machine = o.AddComponent<StateMachine>();
        machine.Definition = definition;
        FEFlowFsm flow = o.AddComponent<FEFlowFsm>();
        flow.m_type = type;
        flow.m_stackName = stackName;
        return flow;
    }

    public FlowRig Activate()
    {
        Controller = Root.AddComponent<FEFlowController>();
        Root.SetActive(true);
        return this;
    }

    /// <summary>A machine that moves between its states on events named "TO_" + the state, with ON_BACK global to the first.</summary>
    public static StateMachineDefinition Graph(string name, params string[] states)
    {
        var b = new StateMachineBuilder(name);
        foreach (string s in states)
        {
            b.State(s, st =>
            {
                foreach (string t in states)
                {
                    if (t != s) st.Transition("TO_" + t, t);
                }
            });
        }
        b.GlobalTransition("ON_BACK", states[0]);
        return b.Build();
    }
}
