/*
 * Turns a definition into indented JSON and back. Write walks the definition and hands each value
 * to VariableValues; Read parses the text and replays it through StateMachineBuilder, so duplicate
 * or empty names throw there, while graph mistakes are only logged and kept in the definition's
 * Problems. The two directions share property names as plain literals, which must be changed
 * together. Actions are saved by full type name and found again through ActionTypes.
 */
using System.Text;
using System.Text.Json;

namespace Kerbside.Engine.Fsm;

/// <summary>
/// Saves state-machine definitions as JSON and reads them back, for debugging and test fixtures.
/// References to live objects (scene objects, materials, textures, object references) have no
/// text form: they are written as null and read back as none. Set-up done in code with
/// <see cref="ActionBuilder{T}.Configure"/> is not saved.
/// </summary>
public static class StateMachineJson
{
    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = true };

    public static string Write(StateMachineDefinition definition) => Write(definition, null, null);

    /// <summary>Writes the definition; with <paramref name="current"/>, the variables' current values become their starting values.</summary>
    public static string Write(StateMachineDefinition definition, VariableSet? current, string? activeState)
    {
        ArgumentNullException.ThrowIfNull(definition);
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffer; reading the stream
        // before that would lose text.
        using (var w = new Utf8JsonWriter(stream, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("name", definition.Name);
            w.WriteString("startState", definition.StartState);
            // For whoever reads the text: ReadDefinition ignores it, so a machine read back begins
            // at startState.
            if (!string.IsNullOrEmpty(activeState)) w.WriteString("activeState", activeState);

            w.WriteStartArray("variables");
            foreach (var v in definition.Variables)
            {
                w.WriteStartObject();
                w.WriteString("name", v.Name);
                w.WriteString("kind", v.Kind.ToString());
                w.WritePropertyName("value");
                // A variable that starts at 0 and now holds 7 is written as 7. One missing from
                // the current set, or whose current value is null, falls back to its initial
                // value.
                VariableValues.Write(w, v.Kind, current?.Find(v.Name)?.BoxedValue ?? v.InitialValue);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("globalTransitions");
            foreach (var t in definition.GlobalTransitions) WriteTransition(w, t);
            w.WriteEndArray();

            w.WriteStartArray("states");
            foreach (var state in definition.States)
            {
                w.WriteStartObject();
                w.WriteString("name", state.Name);
                w.WriteStartArray("transitions");
                foreach (var t in state.Transitions) WriteTransition(w, t);
                w.WriteEndArray();
                w.WriteStartArray("actions");
                foreach (var action in state.Actions) WriteAction(w, action);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reads a definition. Damaged text, unknown action types and values of the wrong shape are
    /// logged with <paramref name="source"/> and give null: nothing is half read.
    /// </summary>
    public static StateMachineDefinition? Read(string json, string source)
    {
        // The filter lists what bad content raises: JsonException from parsing, ArgumentException
        // from the builder, InvalidOperationException from an element of the wrong kind, and so
        // on. Other exceptions reach the caller.
        try
        {
            // Elements are views into this document and fail once it is disposed, so the
            // definition must be complete before the block ends and must not hold on to one.
            using var document = JsonDocument.Parse(json);
            return ReadDefinition(document.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or InvalidOperationException or KeyNotFoundException or InvalidCastException)
        {
            Log.Error($"State machine JSON from {source} could not be read: {ex.Message}");
            return null;
        }
    }

    private static StateMachineDefinition ReadDefinition(JsonElement root)
    {
        var builder = new StateMachineBuilder(Text(root, "name"));
        // Without a text here the builder starts at the first state in the array, which makes the
        // array's order matter. An empty text is passed on and ends up as the "no start state"
        // problem.
        if (root.TryGetProperty("startState", out var start) && start.ValueKind == JsonValueKind.String)
            builder.StartState(start.GetString()!);
        foreach (var v in Array(root, "variables"))
        {
            var name = Text(v, "name");
            var kindText = Text(v, "kind");
            // Enum.TryParse also accepts digits, so "999" would parse to a kind that does not
            // exist; IsDefined turns it away.
            if (!Enum.TryParse<VariableKind>(kindText, ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
                throw new FormatException($"variable '{name}' has unknown kind '{kindText}'");
            // A missing value passes null to the builder, which leaves the variable at its kind's
            // own default.
            var value = v.TryGetProperty("value", out var ve) ? Value(ve, kind, $"variable '{name}'") : null;
            builder.Variable(name, kind, value);
        }
        foreach (var t in Array(root, "globalTransitions"))
            builder.GlobalTransition(Text(t, "event"), Text(t, "to"));
        foreach (var s in Array(root, "states"))
        {
            var stateName = Text(s, "name");
            // The callback runs inside State, before the state is added, so an exception from any
            // action abandons the whole read.
            builder.State(stateName, state =>
            {
                // Array order is kept, since the first transition matching an event is the one
                // taken.
                foreach (var t in Array(s, "transitions")) state.Transition(Text(t, "event"), Text(t, "to"));
                foreach (var a in Array(s, "actions")) ReadAction(state, stateName, a);
            });
        }
        return builder.Build();
    }

    private static void ReadAction(StateBuilder state, string stateName, JsonElement a)
    {
        var typeName = Text(a, "type");
        // An unknown type throws rather than dropping the action, which would leave a state that
        // silently does less.
        var type = ActionTypes.Find(typeName)
            ?? throw new FormatException($"state '{stateName}' uses unknown action type '{typeName}'");
        state.Action(type, action =>
        {
            // A display name that is not text is ignored, but an enabled value that is not true or
            // false throws and fails the read.
            if (a.TryGetProperty("displayName", out var dn) && dn.ValueKind == JsonValueKind.String) action.Named(dn.GetString()!);
            if (a.TryGetProperty("enabled", out var en)) action.Enabled(en.GetBoolean());
            foreach (var p in Array(a, "parameters"))
            {
                var name = Text(p, "name");
                // A "variable" property wins over any "value" beside it. Whether the variable
                // exists and fits is left to the validator.
                if (p.TryGetProperty("variable", out var variable))
                {
                    action.Bind(name, variable.GetString() ?? throw new FormatException($"parameter '{name}' names no variable"));
                    continue;
                }
                var parameter = ActionParameter.Find(type, name)
                    ?? throw new FormatException($"{type.Name} in state '{stateName}' has no parameter '{name}'");
                // Null here means the parameter's type has no saved form, so only a JSON null is
                // accepted for it.
                var kind = parameter.SavedKind;
                object? value = null;
                // When the value stays null, Set is called only for a reference-typed parameter
                // that has a saved kind. A value type cannot hold null, so it is skipped and keeps
                // the action's default.
                if (p.TryGetProperty("value", out var ve))
                {
                    if (kind is { } k) value = Value(ve, k, $"parameter '{name}' of {type.Name}");
                    else if (ve.ValueKind != JsonValueKind.Null) throw new FormatException($"parameter '{name}' of {type.Name} holds a reference, which is saved as null");
                }
                // A reference was saved as null: the action keeps its own default rather than losing it.
                if (value is null && (parameter.ValueType.IsValueType || kind is null)) continue;
                action.Set(name, value);
            }
        });
    }

    private static void WriteTransition(Utf8JsonWriter w, TransitionDefinition t)
    {
        w.WriteStartObject();
        w.WriteString("event", t.EventName);
        w.WriteString("to", t.TargetState);
        w.WriteEndObject();
    }

    private static void WriteAction(Utf8JsonWriter w, ActionDefinition action)
    {
        w.WriteStartObject();
        w.WriteString("type", action.ActionType.FullName);
        if (action.DisplayName is not null) w.WriteString("displayName", action.DisplayName);
        w.WriteBoolean("enabled", action.Enabled);
        // A note for the reader of the JSON that the action had set-up which will be absent after
        // reading; ReadAction does not look at it.
        if (action.Configure is not null) w.WriteBoolean("configuredInCode", true);
        w.WriteStartArray("parameters");
        foreach (var setting in action.Parameters)
        {
            w.WriteStartObject();
            w.WriteString("name", setting.Name);
            // Exactly one of "variable" and "value" is written, and ReadAction tells the two cases
            // apart by the presence of "variable".
            if (setting.IsVariable)
            {
                w.WriteString("variable", setting.VariableName);
            }
            else
            {
                w.WritePropertyName("value");
                // The kind is null for a parameter that is not found or has no saved form. Null
                // must still be written, because the property name is already out and needs a
                // value.
                var kind = ActionParameter.Find(action.ActionType, setting.Name)?.SavedKind;
                if (kind is { } k) VariableValues.Write(w, k, setting.Value);
                else w.WriteNullValue();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Adds which variable or parameter was at fault, and stays a FormatException so that Read
    /// still catches it.
    /// </summary>
    private static object? Value(JsonElement e, VariableKind kind, string what)
    {
        try
        {
            return VariableValues.Read(e, kind);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"{what}: {ex.Message}", ex);
        }
    }

    private static string Text(JsonElement e, string property)
    {
        // TryGetProperty throws on anything but an object, so this check comes first to give a
        // clearer message. Empty text passes; the builder rejects it where a name is needed.
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object holding \"{property}\", found {e.ValueKind}");
        if (!e.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String)
            throw new FormatException($"\"{property}\" is missing or not text");
        return value.GetString()!;
    }

    /// <summary>
    /// Absent and null both count as an empty list, so optional arrays can be left out. The element
    /// must be an object, which holds because callers first read a Text from the same element.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string property)
    {
        if (!e.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null) return [];
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{property}\" is not an array");
        return value.EnumerateArray().ToList();
    }
}
