namespace Kerbside.Engine.Fsm;

/// <summary>One action of a state: its type, its parameter settings, a display name and whether it runs.</summary>
public sealed class ActionDefinition
{
    internal ActionDefinition(Type actionType, string? displayName, bool enabled, IReadOnlyList<ParameterSetting> parameters, Action<StateMachineAction>? configure)
    {
        ActionType = actionType;
        DisplayName = displayName;
        Enabled = enabled;
        Parameters = parameters;
        Configure = configure;
    }

    public Type ActionType { get; }

    /// <summary>The name shown for the action, or null for the type's name.</summary>
    public string? DisplayName { get; }

    /// <summary>A disabled action is skipped by its state.</summary>
    public bool Enabled { get; }

    public IReadOnlyList<ParameterSetting> Parameters { get; }

    /// <summary>Set-up written in code for fields that settings cannot express; not saved to JSON.</summary>
    public Action<StateMachineAction>? Configure { get; }

    public ParameterSetting? FindSetting(string name) => Parameters.FirstOrDefault(p => p.Name == name);

    /// <summary>A new instance of the action with its parameters set; variables are looked up in <paramref name="variables"/>.</summary>
    internal StateMachineAction Instantiate(VariableSet variables)
    {
        var action = (StateMachineAction)Activator.CreateInstance(ActionType)!;
        foreach (var setting in Parameters)
            ActionParameter.Find(ActionType, setting.Name)?.Apply(action, setting, variables);
        action.DisplayNameOverride = DisplayName;
        action.Enabled = Enabled;
        Configure?.Invoke(action);
        return action;
    }
}
