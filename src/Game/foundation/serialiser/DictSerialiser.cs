/*
 * Defines the contract by which a data class describes its fields once for both reading and
 * writing. Holds the stack of current objects, declares the operations a subclass implements for
 * its direction, and adds typed overloads that route arrays, lists, maps and enumerations to them
 * with a pair of converters. Push makes a member object current and Pop returns to its parent, so
 * the calls must balance. GenericRead and GenericWrite handle collection items with a separate
 * reader or writer, which keeps the outer stack out of an item's work.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// The one serialiser: a data class names each field once in its <c>Serialise</c> method, and the
/// same method reads (<see cref="DictReader"/>) or writes (<see cref="DictWriter"/>) a tree of JSON
/// values. Element 0 of the stack is the current object, the last element the root.
/// </summary>
public abstract class DictSerialiser
{
    /// <summary>Every serialisable data class: one method serves both directions.</summary>
    #pragma warning disable IDE1006 // the system's name for its data contract
    public interface SimpleSerializable
    #pragma warning restore IDE1006
    {
        /// <summary>
        /// Called for reading and writing alike, so fields go by ref under the same ids both ways;
        /// code that suits one direction only must test IsReading or IsWriting.
        /// </summary>
        void Serialise(DictSerialiser serialiser);
    }

    /// <summary>
    /// Turns one tree element into a field's element. Callers cast the result to the element type,
    /// so a value type must come back boxed as exactly that type.
    /// </summary>
    public delegate object? ReadObjectDelegate(object? itemData);

    /// <summary>
    /// The opposite direction: turns one item into the value to be stored in the tree.
    /// </summary>
    public delegate object? WriteObjectDelegate(object? itemObj);

    public delegate void SerialiseDelegate(DictSerialiser serialiser);

    // An entry is null only while an array element that is not an object is being visited.
    protected readonly List<Dictionary<string, object?>?> m_stack = new(8);

    /// <summary>
    /// Starts with an empty root so that keyed operations work at once, without a first Push.
    /// </summary>
    protected DictSerialiser()
    {
        m_stack.Add(new Dictionary<string, object?>());
    }

    /// <summary>
    /// Keeps the given dictionary itself as the root; only null is replaced, by a new empty one.
    /// </summary>
    protected DictSerialiser(Dictionary<string, object?>? root)
    {
        m_stack.Add(root ?? new Dictionary<string, object?>());
    }

    /// <summary>
    /// A parse result that is not an object, such as a list, is replaced by an empty root without
    /// raising.
    /// </summary>
    protected DictSerialiser(string? json)
    {
        m_stack.Add(Json.Deserialize(json) as Dictionary<string, object?> ?? new Dictionary<string, object?>());
    }

    /// <summary>The object every keyed operation works on.</summary>
    protected Dictionary<string, object?> Current
    {
        get
        {
            if (m_stack.Count == 0)
            {
                throw new InvalidOperationException("DictSerialiser: the stack is empty (more Pop calls than Push calls)");
            }
            // Index 0 is null while IterateArray visits a scalar or list element. The keyed
            // operation then raises here, which keeps such an element distinct from an object
            // without keys.
            return m_stack[0] ?? throw new InvalidCastException("DictSerialiser: the current element is not an object");
        }
    }

    /// <summary>
    /// The root can be popped too; an unbalanced call is noticed only at the next Current or Pop,
    /// when the stack is empty.
    /// </summary>
    public void Pop()
    {
        if (m_stack.Count == 0)
        {
            throw new InvalidOperationException("DictSerialiser: Pop with an empty stack (more Pop calls than Push calls)");
        }
        m_stack.RemoveAt(0);
    }

    /// <summary>The current object itself, not a copy.</summary>
    public Dictionary<string, object?> GetHashtable() => Current;

    /// <summary>The member object under <paramref name="id"/> (created by a writer).</summary>
    public Dictionary<string, object?> GetHashtable(string id)
    {
        // Enters the member only to fetch it, leaving the stack as before. With a reader, an
        // absent key or a non-object yields the shared empty dictionary, so the result must not be
        // written to.
        Push(id);
        Dictionary<string, object?> table = Current;
        Pop();
        return table;
    }

    public bool IsReading() => !IsWriting();

    // ---- The overridable operations, in the order of the virtual table. ----

    public abstract bool Push(string id);

    public abstract bool IsWriting();

    public abstract void Serialise(string id, ref bool b);

    public abstract void Serialise(string id, ref int i);

    public abstract void Serialise(string id, ref uint i);

    public abstract void Serialise(string id, ref long i);

    public abstract void Serialise(string id, ref float val);

    public abstract void Serialise(string id, ref double val);

    public abstract void Serialise(string id, ref string? str);

    public abstract void Serialise(string id, ref Colour color);

    public abstract void Serialise(string id, ref Vector3 vec);

    public abstract void Serialise(string id, ref Vector2 vec);

    public abstract void Serialise(string id, ref Quaternion rot);

    public abstract void Serialise<T>(string id, ref T obj) where T : SimpleSerializable;

    public abstract void SerialiseAsDict<T>(string id, string itemIdVariable, ref List<T>? list) where T : SimpleSerializable, new();

    public abstract void SerialiseAsDict<T>(string id, ref List<T>? list, Func<T, string> getIdFunc, Action<T, string> setIdFunc) where T : SimpleSerializable, new();

    public abstract void Serialise<K, V>(string id, ref Dictionary<K, V>? dict) where K : notnull;

    /// <summary>
    /// Takes and returns the value boxed, so the enumeration type is found at run time; the caller
    /// must store the result, as the generic overload does.
    /// </summary>
    public abstract object SerialiseEnum(string id, object enumVar, bool throwParsingErrors);

    public abstract void Serialise(string id, ref BitField bitfield);

    public abstract void Serialise(string id, ref ArrayList? array);

    /// <summary>
    /// The result has to be stored by the caller, because an array cannot be resized in place; the
    /// list form updates its ref parameter as well.
    /// </summary>
    public abstract Array? SerialiseArray(string id, Array? array, Type elementType, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser);

    public abstract List<T>? SerialiseList<T>(string id, ref List<T>? array, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser);

    public abstract void SerialiseHashtable<T>(string id, ref Dictionary<string, T>? ht, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser);

    public abstract void Serialise(string id, SerialiseDelegate serialiseFunc);

    // ---- Typed conveniences: each builds its converters and routes to one operation above. ----

    public void Serialise(string id, ref string[]? array) =>
        array = (string[]?)SerialiseArray(id, array, typeof(string), DictReader.StaticCastString, DictWriter.Passthrough);

    /// <summary>
    /// The converters are given in the order read, write, and the subclass's direction decides
    /// which is used. The cast back holds because the element type passed is typeof(int).
    /// </summary>
    public void Serialise(string id, ref int[]? array) =>
        array = (int[]?)SerialiseArray(id, array, typeof(int), DictReader.StaticCastInt, DictWriter.Passthrough);

    public void Serialise(string id, ref float[]? array) =>
        array = (float[]?)SerialiseArray(id, array, typeof(float), DictReader.StaticCastFloat, DictWriter.Passthrough);

    public void Serialise(string id, ref bool[]? array) =>
        array = (bool[]?)SerialiseArray(id, array, typeof(bool), DictReader.StaticCastBool, DictWriter.Passthrough);

    public void Serialise(string id, ref List<string>? list) =>
        SerialiseList(id, ref list, DictReader.StaticCastString, DictWriter.Passthrough);

    public void Serialise(string id, ref List<float>? list) =>
        SerialiseList(id, ref list, DictReader.StaticCastFloat, DictWriter.Passthrough);

    public void Serialise(string id, ref List<int>? list) =>
        SerialiseList(id, ref list, DictReader.StaticCastInt, DictWriter.Passthrough);

    public void Serialise(string id, ref List<Colour>? list) =>
        SerialiseList(id, ref list, DictReader.StaticCastColor, DictWriter.StaticCastColor);

    /// <summary>
    /// Elements that are not objects read as null. The others are the tree's own dictionaries, not
    /// copies, so editing one edits the tree.
    /// </summary>
    public void Serialise(string id, ref List<Dictionary<string, object?>?>? list) =>
        SerialiseList(id, ref list, element => element as Dictionary<string, object?>, DictWriter.Passthrough);

    public void Serialise(string id, ref Dictionary<string, int>? map) =>
        SerialiseHashtable(id, ref map, DictReader.StaticCastInt, DictWriter.Passthrough);

    /// <summary>
    /// Reading builds new items through GenericRead and does not update the old ones, so references
    /// to former items go stale.
    /// </summary>
    public void Serialise<T>(string id, ref List<T>? list) where T : SimpleSerializable, new() =>
        SerialiseList(id, ref list, GenericRead<T>, GenericWrite<T>);

    public void Serialise<T>(string id, ref Dictionary<string, T>? map) where T : SimpleSerializable, new() =>
        SerialiseHashtable(id, ref map, GenericRead<T>, GenericWrite<T>);

    /// <summary>
    /// Reading leaves a null element null for a class T, whereas the list overload turns it into a
    /// new item, because only the list path passes nulls to GenericRead.
    /// </summary>
    public T[]? SerialiseArray<T>(string id, T[]? array) where T : SimpleSerializable, new() =>
        (T[]?)SerialiseArray(id, array, typeof(T), GenericRead<T>, GenericWrite<T>);

    public T[]? SerialiseArray<T>(string id, T[]? array, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser) =>
        (T[]?)SerialiseArray(id, array, typeof(T), readSerialiser, writeSerialiser);

    /// <summary>
    /// Boxing enumVar tells the untyped operation which type to parse. When reading fails, the same
    /// value comes back and the field is unchanged.
    /// </summary>
    public void SerialiseEnum<T>(string id, ref T enumVar, bool throwParsingErrors = true) where T : struct, Enum =>
        enumVar = (T)SerialiseEnum(id, enumVar, throwParsingErrors);

    /// <summary>
    /// Stricter than the single-value form: an element that is not text, or text that does not
    /// parse, raises from ParseEnum, and the list stays as it was. Writing stores each item's text
    /// form.
    /// </summary>
    public void SerialiseEnum<T>(string id, ref List<T>? list) where T : struct, Enum =>
        SerialiseList(id, ref list, element => DictReader.ParseEnum(typeof(T), element as string), element => element?.ToString());

    /// <summary>A new T read from one tree element (an empty object when it is not one).</summary>
    public static object? GenericRead<T>(object? obj) where T : SimpleSerializable, new()
    {
        var item = new T();
        // The element becomes the root of a reader of its own, so an item with unbalanced Push
        // calls cannot shift the outer reader's position.
        item.Serialise(new DictReader(obj as Dictionary<string, object?>));
        return item;
    }

    /// <summary>The tree object of one item; a null item stays null.</summary>
    public static object? GenericWrite<T>(object? obj) where T : SimpleSerializable
    {
        // Stops null before the cast and the Serialise call, which need a real item.
        if (obj == null)
        {
            return null;
        }
        var writer = new DictWriter();
        ((T)obj).Serialise(writer);
        // Returns the writer's current object, which is the item's root only if its Serialise
        // method popped each level it pushed.
        return writer.GetHashtable();
    }
}
