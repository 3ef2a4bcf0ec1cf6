using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>What the screen and flow actions share: the flow stack of the machine running them.</summary>
public static class FlowActionUtils
{
    /// <summary>The <see cref="FEFlowFsm.m_stackName"/> of the flow marker on the machine's object; empty (the primary stack) without one.</summary>
    public static string OwnerStack(StateMachineAction action) => action.Owner?.GetComponent<FEFlowFsm>()?.m_stackName ?? string.Empty;

    /// <summary>The values of a text-array parameter, none when it is unset.</summary>
    public static string[] Values(Parameter<string[]>? screens) => screens?.Value ?? [];
}
