/*
 * Checks a definition's start state, transitions, reachability and action parameters, adding each
 * finding to one shared list instead of throwing. The StateMachineDefinition constructor calls
 * Check as its last step, because the checks need the state lookup and the lists already in place;
 * Problems itself is still unset at that point.
 */
namespace Kerbside.Engine.Fsm;

/// <summary>Finds what is wrong with a definition, as texts a content author can act on.</summary>
internal static class DefinitionValidator
{
    public static IReadOnlyList<string> Check(StateMachineDefinition definition)
    {
        var problems = new List<string>();
        // FindState gives null for an unknown name, so an empty start name and a misspelt one get
        // different texts.
        var start = definition.FindState(definition.StartState);
        if (string.IsNullOrEmpty(definition.StartState))
            problems.Add("The machine has no start state");
        else if (start is null)
            problems.Add($"Start state '{definition.StartState}' is not a state of the machine");

        foreach (var t in definition.GlobalTransitions)
        {
            if (string.IsNullOrEmpty(t.EventName)) problems.Add($"A global transition to '{t.TargetState}' has no event name");
            if (definition.FindState(t.TargetState) is null)
                problems.Add($"Global transition on '{t.EventName}' goes to unknown state '{t.TargetState}'");
        }

        foreach (var state in definition.States)
        {
            // A new set for each state: two states may both use one event, but within a state
            // FindTransition takes the first match, so a second is never taken.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in state.Transitions)
            {
                if (string.IsNullOrEmpty(t.EventName)) problems.Add($"State '{state.Name}': a transition to '{t.TargetState}' has no event name");
                else if (!seen.Add(t.EventName)) problems.Add($"State '{state.Name}': two transitions on '{t.EventName}'; the first is taken");
                if (definition.FindState(t.TargetState) is null)
                    problems.Add($"State '{state.Name}': transition on '{t.EventName}' goes to unknown state '{t.TargetState}'");
            }
            for (var i = 0; i < state.Actions.Count; i++)
                CheckAction(definition, state, i, problems);
        }

        // Without a known start there is nothing to walk from, and the root mistake has already
        // been reported.
        if (start is not null)
        {
            var reached = Reachable(definition, start);
            // StateMachineBuilder.Build looks for the words "cannot be reached" to log this as a
            // warning rather than an error, so rewording the text changes its level.
            foreach (var state in definition.States)
                if (!reached.Contains(state.Name))
                    problems.Add($"State '{state.Name}' cannot be reached from the start state '{start.Name}'");
        }
        return problems;
    }

    private static HashSet<string> Reachable(StateMachineDefinition definition, StateDefinition start)
    {
        var reached = new HashSet<string>(StringComparer.Ordinal) { start.Name };
        // A global transition can be taken from anywhere, so its target is reachable whenever the machine runs.
        foreach (var t in definition.GlobalTransitions)
            if (definition.FindState(t.TargetState) is not null) reached.Add(t.TargetState);
        // Breadth-first walk in which the reached set also stops cycles, as Add refuses a known
        // name. With start A, A to B, B to A and a global to C, the queue begins as A, C; A adds
        // B, B adds nothing, and an unlinked D is left out. Only names that FindState knows are
        // queued, hence the null-forgiving lookup.
        var queue = new Queue<string>(reached);
        while (queue.TryDequeue(out var name))
        {
            foreach (var t in definition.FindState(name)!.Transitions)
                if (definition.FindState(t.TargetState) is not null && reached.Add(t.TargetState))
                    queue.Enqueue(t.TargetState);
        }
        return reached;
    }

    private static void CheckAction(StateMachineDefinition definition, StateDefinition state, int index, List<string> problems)
    {
        var action = state.Actions[index];
        var label = $"State '{state.Name}', action {index + 1} ({action.DisplayName ?? action.ActionType.Name})";
        foreach (var parameter in ActionParameter.Of(action.ActionType))
        {
            var setting = action.FindSetting(parameter.Name);
            if (setting is null)
            {
                // An unset optional parameter is fine, and the action keeps its own default.
                if (parameter.Required) problems.Add($"{label}: required parameter '{parameter.Name}' is not set");
                continue;
            }
            // Fixed values are not compared here; the probe below applies them and reports what
            // throws.
            if (!setting.IsVariable) continue;
            var variable = definition.FindVariable(setting.VariableName!);
            if (!parameter.TakesVariable)
                problems.Add($"{label}: parameter '{parameter.Name}' takes only a fixed value, not the variable '{setting.VariableName}'");
            else if (variable is null)
                problems.Add($"{label}: parameter '{parameter.Name}' uses unknown variable '{setting.VariableName}'");
            else if (!VariableValues.CanBind(parameter.ValueType, variable.Kind))
                problems.Add($"{label}: parameter '{parameter.Name}' ({parameter.ValueType.Name}) cannot use the {variable.Kind} variable '{variable.Name}'");
        }

        // The action's own checks, on a probe that has no owner yet.
        try
        {
            // Instantiate also runs the action's Configure callback, so that code runs during
            // validation as well as for each machine. The probe gets its own VariableSet.
            var probe = action.Instantiate(new VariableSet(definition.Variables));
            var text = probe.ErrorCheck();
            if (!string.IsNullOrEmpty(text)) problems.Add($"{label}: {text}");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problems.Add($"{label}: cannot be created ({ex.GetType().Name}: {ex.Message})");
        }
    }
}
