using System.Drawing;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// Copies boxed values into and out of state-machine variables, converting by the variable's kind:
/// numbers, bools and text by the general conversion of the data-binding code (floats round to the
/// nearest integer, halves to even; text is parsed; null reads as 0, false or empty text), vectors,
/// colours, rectangles and quaternions only from a value of their own kind, references as they come.
/// </summary>
public static class FsmVariableUtils
{
    /// <summary>The kinds searched, in order; event and text-array variables are not among them.</summary>
    private static readonly VariableKind[] g_searchOrder =
    [
        VariableKind.Bool, VariableKind.Int, VariableKind.Float, VariableKind.String, VariableKind.SceneObject,
        VariableKind.Colour, VariableKind.Vector3, VariableKind.ObjectReference, VariableKind.Material,
        VariableKind.Quaternion, VariableKind.Vector2, VariableKind.Rect, VariableKind.Texture,
    ];

    /// <summary>The variable of that exact name among the searched kinds, or null.</summary>
    public static Variable? FindVariable(VariableSet? variables, string? name)
    {
        if (variables is null || string.IsNullOrEmpty(name)) return null;
        Variable? found = variables.Find(name);
        return found is not null && Array.IndexOf(g_searchOrder, found.Kind) >= 0 ? found : null;
    }

    public static Variable? FindVariable(StateMachineInstance? machine, string? name) => FindVariable(machine?.Variables, name);

    /// <summary>
    /// Writes the value into the named variable, converted to its kind; a missing variable is ignored.
    /// A colour, vector, quaternion or rectangle variable takes only a value of its own kind and throws
    /// <see cref="InvalidCastException"/> for anything else (null included), for the caller to catch.
    /// </summary>
    public static void SetVariableFromObject(VariableSet? variables, string? name, object? value)
    {
        Variable? variable = FindVariable(variables, name);
        if (variable is null) return;
        switch (variable.Kind)
        {
            case VariableKind.Bool: variable.BoxedValue = Convert.ToBoolean(value, CultureInfo.InvariantCulture); break;
            case VariableKind.Float: variable.BoxedValue = Convert.ToSingle(value, CultureInfo.InvariantCulture); break;
            case VariableKind.Int: variable.BoxedValue = Convert.ToInt32(value, CultureInfo.InvariantCulture); break;
            case VariableKind.String: variable.BoxedValue = TextOf(value); break;
            case VariableKind.Colour: variable.BoxedValue = Exactly<Colour>(variable, value); break;
            case VariableKind.Quaternion: variable.BoxedValue = Exactly<Quaternion>(variable, value); break;
            case VariableKind.Rect: variable.BoxedValue = Exactly<RectangleF>(variable, value); break;
            case VariableKind.Vector2: variable.BoxedValue = Exactly<Vector2>(variable, value); break;
            case VariableKind.Vector3: variable.BoxedValue = Exactly<Vector3>(variable, value); break;
            case VariableKind.SceneObject: variable.BoxedValue = value as SceneObject; break;
            case VariableKind.ObjectReference:
            case VariableKind.Material:
            case VariableKind.Texture: variable.BoxedValue = value; break;
        }
    }

    public static void SetVaraibleFromObject(StateMachineInstance? machine, string? name, object? value) => SetVariableFromObject(machine?.Variables, name, value);

    public static void SetVaraibleFromObject(StateMachine? machine, string? name, object? value) => SetVariableFromObject(machine?.Instance?.Variables, name, value);

    /// <summary><see cref="SetVariableFromObject"/> for every entry, the key as the name.</summary>
    public static void SetVaraiblesFromCollection(VariableSet? variables, IEnumerable<KeyValuePair<string, object?>>? values)
    {
        if (variables is null || values is null) return;
        foreach (KeyValuePair<string, object?> entry in values) SetVariableFromObject(variables, entry.Key, entry.Value);
    }

    public static void SetVaraiblesFromCollection(StateMachineInstance? machine, IEnumerable<KeyValuePair<string, object?>>? values) => SetVaraiblesFromCollection(machine?.Variables, values);

    /// <summary>Copies the dictionary's accepted names, in order, skipping those that hold null or nothing.</summary>
    public static void SetVaraiblesFromDataDictionary(VariableSet? variables, UIDataDictionary? dictionary)
    {
        if (variables is null || dictionary is null) return;
        foreach (string name in dictionary.m_variableNames)
        {
            object? value = dictionary.GetVariable(name, null);
            if (value is not null) SetVariableFromObject(variables, name, value);
        }
    }

    public static void SetVaraiblesFromDataDictionary(StateMachineInstance? machine, UIDataDictionary? dictionary) => SetVaraiblesFromDataDictionary(machine?.Variables, dictionary);

    /// <summary>The variable's value boxed: bool, int, float, text, the value kinds and the references; null for none or another kind.</summary>
    public static object? GetVariableValue(Variable? variable) =>
        variable is null || Array.IndexOf(g_searchOrder, variable.Kind) < 0 ? null : variable.BoxedValue;

    public static void SetBoolVariable(StateMachineInstance machine, string name, bool value) => SetTyped<BoolVariable>(machine, name, value);

    public static void SetIntVariable(StateMachineInstance machine, string name, int value) => SetTyped<IntVariable>(machine, name, value);

    public static void SetStringVariable(StateMachineInstance machine, string name, string? value) => SetTyped<StringVariable>(machine, name, value ?? string.Empty);

    private static void SetTyped<T>(StateMachineInstance machine, string name, object value) where T : Variable
    {
        Variable? variable = FindVariable(machine, name);
        if (variable is null)
        {
            Assert.LogError("Couldn't find fsm variable " + name, machine.Owner);
            return;
        }
        if (variable is not T) throw new InvalidCastException($"Fsm variable {name} is a {variable.Kind} variable, not a {typeof(T).Name}");
        variable.BoxedValue = value;
    }

    /// <summary>The value's text form in the invariant culture; null gives empty text.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static T Exactly<T>(Variable variable, object? value) where T : struct =>
        value is T typed ? typed : throw new InvalidCastException($"Fsm variable {variable.Name} is a {variable.Kind} variable; it cannot take {(value is null ? "null" : value.GetType().Name)}");
}
