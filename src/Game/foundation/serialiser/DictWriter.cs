/*
 * Turns field-by-field calls into nested dictionaries and lists that MiniJSON can render as text.
 * Writes go to Current, the innermost open table; Push opens a child table under a key and Pop,
 * inherited with the stack from DictSerialiser, returns to the parent, so the two must be paired.
 * Objects are written by handing them this writer, which lets them call back into the same
 * overloads. Lists and arrays instead pass their elements through a caller's delegate and are
 * stored whole.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// Builds a tree from fields. Every write stores under its key, replacing an earlier value in its
/// place; values keep their exact kinds so the JSON writer picks the number form by kind.
/// </summary>
public sealed class DictWriter : DictSerialiser
{
    public DictWriter()
    {
    }

    public DictWriter(Dictionary<string, object?>? root) : base(root)
    {
    }

    public DictWriter(string? json) : base(json)
    {
    }

    /// <summary>The JSON text of the current object (the root after a balanced job).</summary>
    public string ToJSON() => Json.Serialize(Current);

    public override bool Push(string id)
    {
        var table = new Dictionary<string, object?>();
        // Current still means the parent here. After the insert it means the new table, so
        // swapping these two steps would store the table inside itself.
        Current[id] = table;
        // The front of the list is the top of the stack.
        m_stack.Insert(0, table);
        return true;
    }

    public override bool IsWriting() => true;

    public override void Serialise(string id, ref bool b) => Current[id] = b;

    public override void Serialise(string id, ref int i) => Current[id] = i;

    public override void Serialise(string id, ref uint i) => Current[id] = i;

    public override void Serialise(string id, ref long i) => Current[id] = i;

    public override void Serialise(string id, ref float val) => Current[id] = val;

    public override void Serialise(string id, ref double val) => Current[id] = val;

    /// <summary>
    /// A null string is stored as empty text, so the output does not tell the two apart.
    /// </summary>
    public override void Serialise(string id, ref string? str) => Current[id] = str ?? string.Empty;

    public override void Serialise(string id, ref Colour color) => Current[id] = new List<object?> { color.R, color.G, color.B, color.A };

    public override void Serialise(string id, ref Vector3 vec) => Current[id] = new List<object?> { vec.X, vec.Y, vec.Z };

    public override void Serialise(string id, ref Vector2 vec) => Current[id] = new List<object?> { vec.X, vec.Y };

    public override void Serialise(string id, ref Quaternion rot) => Current[id] = new List<object?> { rot.X, rot.Y, rot.Z, rot.W };

    public override void Serialise<T>(string id, ref T obj)
    {
        // Checked before Push, so a null object leaves neither an empty table nor an open level
        // behind; the exception carries the key as its parameter name.
        ArgumentNullException.ThrowIfNull(obj, id);
        Push(id);
        obj.Serialise(this);
        Pop();
    }

    /// <summary>
    /// Writes the list as a table keyed by a member that each item writes itself. With
    /// itemIdVariable "id", an item writing id "a" ends up under "a", and its own table still
    /// contains "id".
    /// </summary>
    public override void SerialiseAsDict<T>(string id, string itemIdVariable, ref List<T>? list)
    {
        ArgumentNullException.ThrowIfNull(list, id);
        Push(id);
        Dictionary<string, object?> items = Current;
        foreach (T item in list)
        {
            // The key is known only after the item has written its members, so the item goes into
            // a separate writer first and its finished root is then attached.
            var writer = new DictWriter();
            item.Serialise(writer);
            Dictionary<string, object?> root = writer.GetHashtable();
            if (!root.TryGetValue(itemIdVariable, out object? itemId) || itemId is not string key)
            {
                throw new InvalidOperationException("DictWriter: " + id + " item has no string member " + itemIdVariable);
            }
            // TryAdd refuses a repeated id, where the indexer would silently replace the earlier
            // item.
            if (!items.TryAdd(key, root))
            {
                throw new InvalidOperationException("DictWriter: " + id + " has the id " + key + " twice");
            }
        }
        Pop();
    }

    public override void SerialiseAsDict<T>(string id, ref List<T>? list, Func<T, string> getIdFunc, Action<T, string> setIdFunc)
    {
        ArgumentNullException.ThrowIfNull(list, id);
        Push(id);
        foreach (T item in list)
        {
            // The id comes from the callback before the item is written, so the item can go
            // straight into this writer. Pushing an id a second time replaces the earlier item's
            // table.
            Push(getIdFunc(item));
            item.Serialise(this);
            Pop();
        }
        Pop();
    }

    public override void Serialise<K, V>(string id, ref Dictionary<K, V>? dict)
    {
        ArgumentNullException.ThrowIfNull(dict, id);
        Push(id);
        Dictionary<string, object?> members = Current;
        foreach (KeyValuePair<K, V> entry in dict)
        {
            // Values are stored as they are, without a delegate, so they must already be of kinds
            // the JSON writer accepts. Keys with the same text share one entry, and the last one
            // stays.
            members[KeyText(entry.Key)] = entry.Value;
        }
        Pop();
    }

    public override object SerialiseEnum(string id, object enumVar, bool throwParsingErrors)
    {
        // Stored by name; a value without a defined name becomes its number as text.
        Current[id] = enumVar.ToString();
        return enumVar;
    }

    public override void Serialise(string id, ref BitField bitfield) => Current[id] = bitfield.Write();

    /// <summary>
    /// Stores the caller's own list, not a copy: later changes to it show up in the tree, and null
    /// stays null.
    /// </summary>
    public override void Serialise(string id, ref ArrayList? array) => Current[id] = array;

    public override Array? SerialiseArray(string id, Array? array, Type elementType, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser)
    {
        // A null array is written as an empty list, though the caller still gets null back.
        var list = new ArrayList(array?.Length ?? 0);
        if (array != null)
        {
            foreach (object? element in array)
            {
                // Null elements keep their position and never reach the delegate, unlike in
                // SerialiseList, which passes each item on.
                list.Add(element == null ? null : writeSerialiser(element));
            }
        }
        Current[id] = list;
        return array;
    }

    public override List<T>? SerialiseList<T>(string id, ref List<T>? array, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser)
    {
        ArgumentNullException.ThrowIfNull(array, id);
        var list = new ArrayList(array.Count);
        foreach (T item in array)
        {
            list.Add(writeSerialiser(item));
        }
        Current[id] = list;
        return array;
    }

    public override void SerialiseHashtable<T>(string id, ref Dictionary<string, T>? ht, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser)
    {
        ArgumentNullException.ThrowIfNull(ht, id);
        Push(id);
        Dictionary<string, object?> members = Current;
        foreach (KeyValuePair<string, T> entry in ht)
        {
            members[entry.Key] = writeSerialiser(entry.Value);
        }
        Pop();
    }

    public override void Serialise(string id, SerialiseDelegate serialiseFunc)
    {
        Push(id);
        serialiseFunc(this);
        Pop();
    }

    // ---- Plain values, for callers that build request data rather than serialise fields. ----

    public void Serialise(string id, bool b) => Current[id] = b;

    public void Serialise(string id, int i) => Current[id] = i;

    // Without these two a long or a float would silently widen to a double and change its text.
    public void Serialise(string id, long i) => Current[id] = i;

    public void Serialise(string id, float val) => Current[id] = val;

    public void Serialise(string id, double i) => Current[id] = i;

    public void Serialise(string id, string? str) => Current[id] = str ?? string.Empty;

    public static object? Passthrough(object? value) => value;

    public static object? StaticCastColor(object? value)
    {
        var colour = (Colour)value!;
        return new List<object?> { colour.R, colour.G, colour.B, colour.A };
    }

    /// <summary>
    /// Strings stay as they are and enums use their names. Other keys are formatted with the
    /// invariant culture, so 1.5 gives "1.5" even where the player's culture writes a decimal
    /// comma.
    /// </summary>
    private static string KeyText<K>(K key) where K : notnull => key switch
    {
        string s => s,
        Enum e => e.ToString(),
        _ => Convert.ToString(key, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}
