using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Kerbside.Engine.Fsm;

/// <summary>
/// One settable parameter of an action type: a public field or read-write property, either a
/// plain value or a <see cref="Parameter{T}"/> that may also take a variable.
/// </summary>
public sealed class ActionParameter
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<ActionParameter>> s_byType = new();

    private readonly FieldInfo? m_field;
    private readonly PropertyInfo? m_property;

    private ActionParameter(MemberInfo member, Type memberType)
    {
        Name = member.Name;
        m_field = member as FieldInfo;
        m_property = member as PropertyInfo;
        MemberType = memberType;
        TakesVariable = IsWrapper(memberType);
        ValueType = TakesVariable ? memberType.GetGenericArguments()[0] : memberType;
        Required = member.IsDefined(typeof(RequiredParameterAttribute), inherit: true);
    }

    public string Name { get; }

    /// <summary>The declared type of the field or property.</summary>
    public Type MemberType { get; }

    /// <summary>The type of the value (T for a <see cref="Parameter{T}"/>).</summary>
    public Type ValueType { get; }

    /// <summary>Whether the parameter may name a variable instead of holding a fixed value.</summary>
    public bool TakesVariable { get; }

    public bool Required { get; }

    /// <summary>The kind a fixed value of this parameter is saved as, or null when it cannot be saved.</summary>
    public VariableKind? SavedKind => VariableValues.KindOf(ValueType);

    /// <summary>The parameters of an action type, in declaration order (base class members after the type's own).</summary>
    public static IReadOnlyList<ActionParameter> Of(Type actionType)
    {
        ArgumentNullException.ThrowIfNull(actionType);
        return s_byType.GetOrAdd(actionType, Discover);
    }

    public static ActionParameter? Find(Type actionType, string name) => Of(actionType).FirstOrDefault(p => p.Name == name);

    /// <summary>
    /// The value converted to this parameter's type: numbers widen or narrow between int, float
    /// and double, text lists become arrays and back. Anything else must already fit.
    /// </summary>
    public object? Convert(object? value)
    {
        var target = ValueType;
        if (value is null)
        {
            if (target.IsValueType) throw new ArgumentException($"Parameter '{Name}' takes a {target.Name}; it cannot be none.");
            return target == typeof(string) ? string.Empty : null;
        }
        if (target.IsInstanceOfType(value)) return value;
        if (target == typeof(string[]) && value is IEnumerable<string> texts) return texts.ToArray();
        if (target == typeof(List<string>) && value is IEnumerable<string> list) return list.ToList();
        if (IsNumber(target) && IsNumber(value.GetType()))
        {
            if (target == typeof(int) && value is float or double && Math.Abs((double)System.Convert.ChangeType(value, typeof(double), CultureInfo.InvariantCulture) % 1) > 0)
                throw new ArgumentException($"Parameter '{Name}' takes a whole number; {VariableValues.Describe(value)} is not one.");
            return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        throw new ArgumentException($"Parameter '{Name}' takes a {target.Name}; it cannot take {VariableValues.Describe(value)} ({value.GetType().Name}).");
    }

    internal void Apply(StateMachineAction action, ParameterSetting setting, VariableSet variables)
    {
        if (setting.IsVariable)
        {
            var variable = variables.Find(setting.VariableName!);
            if (variable is null || !TakesVariable || !VariableValues.CanBind(ValueType, variable.Kind))
                return; // reported by the definition's validation
            Wrapper(action).Bind(variable);
            return;
        }
        var value = VariableValues.CopyIfMutable(setting.Value);
        if (TakesVariable) Wrapper(action).SetFixed(value);
        else SetMember(action, value);
    }

    internal object? GetMember(StateMachineAction action) => m_field is not null ? m_field.GetValue(action) : m_property!.GetValue(action);

    private void SetMember(StateMachineAction action, object? value)
    {
        if (m_field is not null) m_field.SetValue(action, value);
        else m_property!.SetValue(action, value);
    }

    private IParameter Wrapper(StateMachineAction action)
    {
        if (GetMember(action) is IParameter existing) return existing;
        var made = (IParameter)Activator.CreateInstance(MemberType)!;
        SetMember(action, made);
        return made;
    }

    private static bool IsWrapper(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Parameter<>);

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    private static IReadOnlyList<ActionParameter> Discover(Type actionType)
    {
        if (!typeof(StateMachineAction).IsAssignableFrom(actionType))
            throw new ArgumentException($"{actionType.FullName} is not a state-machine action; actions derive from {nameof(StateMachineAction)}.");
        var found = new List<ActionParameter>();
        // Most derived type first, so that a type's own parameters come before inherited ones.
        for (var t = actionType; t is not null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var member in t.GetMembers(flags).OrderBy(m => m.MetadataToken))
            {
                if (t == typeof(StateMachineAction) && member.Name != nameof(StateMachineAction.EveryFrame)) continue;
                if (member is FieldInfo { IsLiteral: false } field && (!field.IsInitOnly || IsWrapper(field.FieldType)))
                    found.Add(new ActionParameter(field, field.FieldType));
                else if (member is PropertyInfo { CanRead: true, CanWrite: true } property && property.GetIndexParameters().Length == 0 && property.SetMethod!.IsPublic)
                    found.Add(new ActionParameter(property, property.PropertyType));
            }
        }
        return found;
    }
}
