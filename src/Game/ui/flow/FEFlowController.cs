using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// The UI flow: stacks of flow machines. Each stack has a root machine; sub-flows are pushed on top
/// and popped again, and the top machine of a stack is the one that hears the flow events sent to
/// it. A stack is named like the screen stack it drives; an empty name, or one no root carries,
/// means the primary stack (index 0).
/// </summary>
public class FEFlowController : Component
{
    /// <summary>The resource folder of sub-flow templates.</summary>
    public const string k_templateFolder = "FEFlowFsms/";

    private static FEFlowController? g_instance;

    /// <summary>The flow stacks, primary first; each is root first, top last.</summary>
    private readonly List<List<FEFlowFsm>> m_fsmStack = new(16);

    /// <summary>Every machine registered so far, by object name.</summary>
    private readonly Dictionary<string, FEFlowFsm> m_subFlowFsms = new(16, StringComparer.Ordinal);

    /// <summary>The controller, or null until it exists; callers wait a frame at a time for it.</summary>
    public static FEFlowController? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>How many flow stacks there are.</summary>
    public int StackCount => m_fsmStack.Count;

    protected override void OnCreated()
    {
        Assert.Test(!g_instance.IsAlive(), "Flow controller already exists", g_instance);
        g_instance = this;

        foreach (FEFlowFsm flow in GetComponentsInChildren<FEFlowFsm>())
        {
            switch (flow.m_type)
            {
                case FEFlowFsm.eType.Secondary:
                    flow.SceneObject.SetActive(true);
                    m_fsmStack.Add(new List<FEFlowFsm>(8) { flow });
                    break;
                case FEFlowFsm.eType.Primary:
                    flow.SceneObject.SetActive(true);
                    m_fsmStack.Insert(0, new List<FEFlowFsm>(8) { flow });
                    break;
            }
        }
        AnalyticsUiQueries.CurrentFlowStateName = () => Instance?.GetCurrentStateName(string.Empty);
    }

    // ---- events ----

    /// <summary>
    /// Sends the event to the top machine of the stack, whether or not it takes it, and returns
    /// whether its active state or one of its global transitions has that event.
    /// </summary>
    public bool SendFlowEvent(string eventName, string? stackName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        StateMachine? machine = GetCurrentFsm(stackName);
        if (machine is null)
        {
            Debug.LogError("FEFlowController: no flow machine to send " + eventName + " to (stack '" + stackName + "')", this);
            return false;
        }
        bool handled = Handles(machine, eventName);
        machine.SendEvent(eventName);
        return handled;
    }

    // A machine whose start is still pending answers for the state it is about to start in.
    private static bool Handles(StateMachine machine, string eventName)
    {
        StateMachineInstance? instance = machine.Instance;
        if (instance is null) return false;
        StateDefinition? state = instance.ActiveState?.Definition ?? (instance.IsStarted ? null : instance.Definition.FindState(instance.Definition.StartState));
        if (state?.FindTransition(eventName) is not null) return true;
        foreach (TransitionDefinition global in instance.Definition.GlobalTransitions)
        {
            if (global.EventName == eventName) return true;
        }
        return false;
    }

    // ---- pushing and popping ----

    /// <summary>
    /// Pushes a sub-flow on the stack: the machine registered under the name, else the flow machine
    /// on the controller's descendant of that name, else a new one from the template "FEFlowFsms/name".
    /// Its enter event is the override when given, else its own.
    /// </summary>
    public void PushFlowFsm(string fsmName, string? overrideEnterEvent, string? stackName)
    {
        ArgumentNullException.ThrowIfNull(fsmName);
        FEFlowFsm? flow = FindSubFlow(fsmName);
        if (flow is null)
        {
            Debug.LogError("Couldn't find sub fsm " + fsmName, this);
            return;
        }
        List<FEFlowFsm>? stack = GetStack(stackName);
        if (stack is null)
        {
            Debug.LogError("FEFlowController: no flow stack to push " + fsmName + " on", this);
            return;
        }
        flow.SceneObject.SetActive(true);
        StateMachine? parent = stack[^1].GetFsm();
        stack.Add(flow);
        flow.m_stackName = stack[0].m_stackName;
        flow.OnPushed(parent, overrideEnterEvent);
    }

    /// <summary>Pops the top machine of the stack when it has that name: its parent hears the exit event, and it is deactivated.</summary>
    public void PopFlowFsm(string fsmName, string? exitEvent, string? stackName)
    {
        List<FEFlowFsm>? stack = GetStack(stackName);
        if (stack is null || stack.Count == 0) return;
        FEFlowFsm top = stack[^1];
        if (!top.IsAlive() || top.Name != fsmName) return;
        stack.RemoveAt(stack.Count - 1);
        top.OnPopped(exitEvent);
        top.SceneObject.SetActive(false);
    }

    /// <summary>From the top of the stack down to its root (not included), removes and deactivates every Child machine, without exit events.</summary>
    public void RemoveAllChildFsms(string? stackName)
    {
        List<FEFlowFsm>? stack = GetStack(stackName);
        if (stack is null) return;
        for (int i = stack.Count - 1; i >= 1; i--)
        {
            FEFlowFsm flow = stack[i];
            if (flow.IsAlive() && flow.m_type != FEFlowFsm.eType.Child) continue;
            stack.RemoveAt(i);
            if (flow.IsAlive()) flow.SceneObject.SetActive(false);
        }
    }

    // ---- state ----

    /// <summary>Moves the top machine to the state; a machine that does not end up there fails an assertion.</summary>
    public void SetState(string stateName, string? stackName)
    {
        StateMachine? machine = GetCurrentFsm(stackName);
        machine?.SetState(stateName);
        Assert.Test(machine is not null && machine.ActiveStateName == stateName, "Failed to set state " + stateName, this);
    }

    /// <summary>The top machine of the stack; null when there is no flow stack.</summary>
    public StateMachine? GetCurrentFsm(string? stackName)
    {
        List<FEFlowFsm>? stack = GetStack(stackName);
        return stack is null || stack.Count == 0 ? null : stack[^1].GetFsm();
    }

    public string GetCurrentFsmName(string? stackName)
    {
        List<FEFlowFsm>? stack = GetStack(stackName);
        return stack is null || stack.Count == 0 || !stack[^1].IsAlive() ? "none" : stack[^1].Name;
    }

    public string GetCurrentStateName(string? stackName)
    {
        List<FEFlowFsm>? stack = GetStack(stackName);
        return stack is null || stack.Count == 0 ? "none" : stack[^1].GetFsm()?.ActiveStateName ?? "none";
    }

    public bool IsAtState(string stateName, string? stackName) => GetCurrentFsm(stackName) is { } machine && machine.ActiveStateName == stateName;

    /// <summary>The names of the stack's machines, root first (for diagnostics and tests).</summary>
    public IReadOnlyList<string> GetStackNames(string? stackName) =>
        GetStack(stackName)?.Select(f => f.IsAlive() ? f.Name : "(destroyed)").ToArray() ?? [];

    // ---- registration ----

    /// <summary>
    /// Enters the machine under its object name (replacing an earlier one). A Child machine is
    /// deactivated, so that sub-flows wait inactive until pushed, unless it is already on a stack:
    /// one made from a template by a push starts, and so registers, only after it was pushed.
    /// </summary>
    public void RegisterSubFsm(FEFlowFsm flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        m_subFlowFsms[flow.Name] = flow;
        if (flow.m_type == FEFlowFsm.eType.Child && !IsOnAnyStack(flow)) flow.SceneObject.SetActive(false);
    }

    /// <summary>Forgets the name, when it is still this machine's.</summary>
    public void UnregisterSubFsm(FEFlowFsm flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        if (m_subFlowFsms.TryGetValue(flow.Name, out FEFlowFsm? registered) && registered == flow) m_subFlowFsms.Remove(flow.Name);
        foreach (List<FEFlowFsm> stack in m_fsmStack)
        {
            for (int i = stack.Count - 1; i >= 1; i--)
            {
                if (stack[i] == flow) stack.RemoveAt(i);
            }
        }
    }

    public bool IsOnAnyStack(FEFlowFsm flow)
    {
        foreach (List<FEFlowFsm> stack in m_fsmStack)
        {
            if (stack.Contains(flow)) return true;
        }
        return false;
    }

    // ---- lookups ----

    /// <summary>The first stack whose root carries the name; else the primary stack; null when there is none.</summary>
    private List<FEFlowFsm>? GetStack(string? stackName)
    {
        if (m_fsmStack.Count == 0) return null;
        if (!string.IsNullOrEmpty(stackName))
        {
            foreach (List<FEFlowFsm> stack in m_fsmStack)
            {
                if (stack[0].m_stackName == stackName) return stack;
            }
        }
        return m_fsmStack[0];
    }

    private FEFlowFsm? FindSubFlow(string fsmName)
    {
        if (m_subFlowFsms.TryGetValue(fsmName, out FEFlowFsm? registered) && registered.IsAlive()) return registered;

        SceneObject? child = SceneObjectUtils.FindChildObject(Transform, fsmName);
        if (child is not null)
        {
            FEFlowFsm? found = child.GetComponent<FEFlowFsm>() ?? child.GetComponentInChildren<FEFlowFsm>(includeInactive: true);
            if (found is not null) return found;
        }

        string path = k_templateFolder + fsmName;
        if (!Templates.Exists(path)) return null;
        SceneObject? made = Templates.Instantiate(path, parent: Transform);
        if (made is null) return null;
        made.Name = made.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        FEFlowFsm? flow = made.GetComponent<FEFlowFsm>();
        if (flow is null) Debug.LogError("FEFlowController: the template " + path + " carries no FEFlowFsm", this);
        return flow;
    }

    public override string ToString() => $"flow controller ({m_fsmStack.Count} stacks)";
}
