/*
 * Maps variable kinds to .NET types and carries values to and from JSON. KindOf gives the natural
 * kind of a type, and CanBind builds on it to decide which variables a parameter may use. Write
 * and Read are a pair: both switch on the same kind and must agree on the shape and element order
 * of each value, with vectors, colours, quaternions and rectangles stored as plain number arrays.
 * Write replaces a missing or mismatched value with a default, while Read rejects a wrong shape.
 * The class holds no state.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Kerbside.Engine.Fsm;

/// <summary>How variable and parameter values map to .NET types and to JSON.</summary>
internal static class VariableValues
{
    /// <summary>The kind a parameter or value of this .NET type is saved as, or null when it cannot be saved.</summary>
    public static VariableKind? KindOf(Type type)
    {
        // Types are compared exactly, so a subclass or an enum gets null. Text gives String, never
        // Event, though both kinds hold strings.
        if (type == typeof(bool)) return VariableKind.Bool;
        if (type == typeof(int)) return VariableKind.Int;
        if (type == typeof(float)) return VariableKind.Float;
        if (type == typeof(string)) return VariableKind.String;
        if (type == typeof(Colour)) return VariableKind.Colour;
        if (type == typeof(Vector2)) return VariableKind.Vector2;
        if (type == typeof(Vector3)) return VariableKind.Vector3;
        if (type == typeof(Quaternion)) return VariableKind.Quaternion;
        if (type == typeof(RectangleF)) return VariableKind.Rect;
        // Both collections share one kind, but Read returns a string[] for it, so a saved list
        // comes back as an array.
        if (type == typeof(string[]) || type == typeof(List<string>)) return VariableKind.StringArray;
        return null;
    }

    /// <summary>Whether a parameter whose value type is <paramref name="type"/> may read and write a variable of <paramref name="kind"/>.</summary>
    public static bool CanBind(Type type, VariableKind kind)
    {
        // Must come before the KindOf test, which knows text only as String and would refuse
        // Event.
        if (type == typeof(string)) return kind is VariableKind.String or VariableKind.Event;
        // Without this line SceneObject, which KindOf does not know, would reach the last return
        // and also accept materials, textures and object references.
        if (type == typeof(SceneObject)) return kind == VariableKind.SceneObject;
        if (KindOf(type) is { } natural) return natural == kind;
        // A struct or enum without a kind of its own, such as double, stops here; only reference
        // types go on to the reference kinds.
        if (type.IsValueType) return false;
        return kind is VariableKind.ObjectReference or VariableKind.Material or VariableKind.Texture or VariableKind.SceneObject;
    }

    /// <summary>
    /// The four kinds refused here have no case of their own in Write, which would store them as
    /// null.
    /// </summary>
    public static bool IsSaveable(VariableKind kind) =>
        kind is not (VariableKind.SceneObject or VariableKind.ObjectReference or VariableKind.Material or VariableKind.Texture);

    /// <summary>
    /// Copies the collection so that later edits to one holder's array or list do not show in the
    /// other's. A shallow copy is enough because strings cannot change; other values are returned
    /// as they are.
    /// </summary>
    public static object? CopyIfMutable(object? value) => value switch
    {
        string[] array => array.ToArray(),
        List<string> list => list.ToList(),
        _ => value,
    };

    /// <summary>
    /// The invariant culture keeps numbers the same on every machine: 0.5f gives 0.5, never 0,5.
    /// </summary>
    public static string Describe(object? value) => value switch
    {
        null => "none",
        string s => "\"" + s + "\"",
        string[] a => "[" + string.Join(", ", a.Select(x => "\"" + x + "\"")) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        SceneObject o => "scene object " + o.Name,
        _ => value.ToString() ?? value.GetType().Name,
    };

    public static void Write(Utf8JsonWriter writer, VariableKind kind, object? value)
    {
        switch (kind)
        {
            // Null or a value of another type is written as false; the number and text cases
            // likewise fall back to 0 and empty text.
            case VariableKind.Bool: writer.WriteBooleanValue(value is true); break;
            case VariableKind.Int: writer.WriteNumberValue(value is int i ? i : 0); break;
            case VariableKind.Float: writer.WriteNumberValue(value is float f ? f : 0f); break;
            case VariableKind.String:
            case VariableKind.Event: writer.WriteStringValue(value as string ?? string.Empty); break;
            case VariableKind.Colour:
                var c = value is Colour colour ? colour : default;
                Numbers(writer, ColourParts(c));
                break;
            case VariableKind.Vector2:
                var v2 = value is Vector2 a2 ? a2 : default;
                Numbers(writer, v2.X, v2.Y);
                break;
            case VariableKind.Vector3:
                var v3 = value is Vector3 a3 ? a3 : default;
                Numbers(writer, v3.X, v3.Y, v3.Z);
                break;
            case VariableKind.Quaternion:
                // Falls back to the identity, not default, because an all-zero quaternion is not a
                // rotation.
                var q = value is Quaternion aq ? aq : Quaternion.Identity;
                Numbers(writer, q.X, q.Y, q.Z, q.W);
                break;
            case VariableKind.Rect:
                var r = value is RectangleF ar ? ar : default;
                Numbers(writer, r.X, r.Y, r.Width, r.Height);
                break;
            case VariableKind.StringArray:
                writer.WriteStartArray();
                // Takes arrays and lists alike, and null becomes an empty array. A null element is
                // written as JSON null, which Read turns into empty text.
                foreach (var s in value as IEnumerable<string> ?? []) writer.WriteStringValue(s);
                writer.WriteEndArray();
                break;
            default:
                // References to live objects have no text form; the reader restores them as none.
                writer.WriteNullValue();
                break;
        }
    }

    /// <summary>Reads a value of a kind; a value of the wrong shape throws <see cref="FormatException"/>.</summary>
    public static object? Read(JsonElement e, VariableKind kind)
    {
        try
        {
            switch (kind)
            {
                case VariableKind.Bool: return e.GetBoolean();
                case VariableKind.Int: return e.GetInt32();
                case VariableKind.Float: return e.GetSingle();
                case VariableKind.String:
                // JSON null is accepted as empty text, so these kinds never load as null.
                case VariableKind.Event: return e.ValueKind == JsonValueKind.Null ? string.Empty : e.GetString();
                case VariableKind.Colour:
                    var c = Floats(e, 4);
                    return MakeColour(c[0], c[1], c[2], c[3]);
                case VariableKind.Vector2:
                    var v2 = Floats(e, 2);
                    return new Vector2(v2[0], v2[1]);
                case VariableKind.Vector3:
                    var v3 = Floats(e, 3);
                    return new Vector3(v3[0], v3[1], v3[2]);
                case VariableKind.Quaternion:
                    var q = Floats(e, 4);
                    return new Quaternion(q[0], q[1], q[2], q[3]);
                case VariableKind.Rect:
                    var r = Floats(e, 4);
                    return new RectangleF(r[0], r[1], r[2], r[3]);
                case VariableKind.StringArray:
                    if (e.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of texts");
                    // ToArray runs the query inside the try, so an element that is not text still
                    // ends as a FormatException.
                    return e.EnumerateArray().Select(x => x.GetString() ?? string.Empty).ToArray();
                default:
                    if (e.ValueKind != JsonValueKind.Null) throw new FormatException("references to objects are saved as null");
                    return null;
            }
        }
        catch (InvalidOperationException ex)
        {
            // JsonElement getters throw InvalidOperationException on the wrong JSON type. Reading
            // "5" as Int gives "expected a Int value, found String".
            throw new FormatException($"expected a {kind} value, found {e.ValueKind}", ex);
        }
    }

    private static float[] Floats(JsonElement e, int count)
    {
        // Checking the exact length first lets callers index the result freely; three numbers for
        // a Colour are refused, not padded.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new FormatException($"expected an array of {count} numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static void Numbers(Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        foreach (var v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    private static float[] ColourParts(Colour c) => [c.R, c.G, c.B, c.A];

    private static Colour MakeColour(float r, float g, float b, float a) => new(r, g, b, a);
}
