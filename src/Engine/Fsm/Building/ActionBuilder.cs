namespace Kerbside.Engine.Fsm;

/// <summary>Sets the parameters of one action of a state.</summary>
public class ActionBuilder
{
    private readonly List<ParameterSetting> m_settings = [];
    private string? m_displayName;
    private bool m_enabled = true;
    private Action<StateMachineAction>? m_configure;

    internal ActionBuilder(Type actionType)
    {
        ArgumentNullException.ThrowIfNull(actionType);
        if (!typeof(StateMachineAction).IsAssignableFrom(actionType) || actionType.IsAbstract)
            throw new ArgumentException($"{actionType.FullName} is not a concrete state-machine action; derive a non-abstract class from {nameof(StateMachineAction)}.", nameof(actionType));
        if (actionType.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{actionType.FullName} needs a public constructor without arguments; machines create their own instances.", nameof(actionType));
        ActionType = actionType;
    }

    public Type ActionType { get; }

    /// <summary>Gives the parameter a fixed value (converted to its type where that is exact).</summary>
    public ActionBuilder Set(string parameter, object? value)
    {
        var p = Parameter(parameter);
        Replace(ParameterSetting.Fixed(parameter, p.Convert(value)));
        return this;
    }

    /// <summary>Makes the parameter read and write the machine's variable of that name.</summary>
    public ActionBuilder Bind(string parameter, string variableName)
    {
        Parameter(parameter);
        Replace(ParameterSetting.FromVariable(parameter, variableName));
        return this;
    }

    public ActionBuilder Named(string displayName)
    {
        m_displayName = displayName;
        return this;
    }

    /// <summary>Sets the action's active flag; an inactive action is skipped by its state.</summary>
    public ActionBuilder Enabled(bool enabled)
    {
        m_enabled = enabled;
        return this;
    }

    public ActionBuilder EveryFrame(bool everyFrame = true) => Set(nameof(StateMachineAction.EveryFrame), everyFrame);

    protected void AddConfigure(Action<StateMachineAction> configure) => m_configure += configure;

    internal ActionDefinition Build() => new(ActionType, m_displayName, m_enabled, m_settings.ToList(), m_configure);

    private ActionParameter Parameter(string name) =>
        ActionParameter.Find(ActionType, name)
        ?? throw new ArgumentException($"{ActionType.Name} has no parameter '{name}'. Parameters are its public fields and settable properties: {string.Join(", ", ActionParameter.Of(ActionType).Select(p => p.Name))}.", nameof(name));

    private void Replace(ParameterSetting setting)
    {
        m_settings.RemoveAll(s => s.Name == setting.Name);
        m_settings.Add(setting);
    }
}

/// <summary>Sets the parameters of one action of type <typeparamref name="T"/>.</summary>
public sealed class ActionBuilder<T> : ActionBuilder where T : StateMachineAction, new()
{
    internal ActionBuilder() : base(typeof(T))
    {
    }

    public new ActionBuilder<T> Set(string parameter, object? value)
    {
        base.Set(parameter, value);
        return this;
    }

    public new ActionBuilder<T> Bind(string parameter, string variableName)
    {
        base.Bind(parameter, variableName);
        return this;
    }

    public new ActionBuilder<T> Named(string displayName)
    {
        base.Named(displayName);
        return this;
    }

    public new ActionBuilder<T> Enabled(bool enabled)
    {
        base.Enabled(enabled);
        return this;
    }

    public new ActionBuilder<T> EveryFrame(bool everyFrame = true)
    {
        base.EveryFrame(everyFrame);
        return this;
    }

    /// <summary>Set-up in code for fields settings cannot express (lists of records, delegates). Not saved to JSON.</summary>
    public ActionBuilder<T> Configure(Action<T> configure)
    {
        ArgumentNullException.ThrowIfNull(configure);
        AddConfigure(a => configure((T)a));
        return this;
    }
}
