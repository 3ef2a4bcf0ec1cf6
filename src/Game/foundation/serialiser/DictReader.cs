/*
 * Reads a tree of dictionaries, lists and scalars into fields passed by ref, converting values to
 * the field's type. Keyed reads look in Current, the dictionary at the front of the inherited
 * stack; Push enters a member object and Pop leaves it, and the nested reads and walks bracket
 * their work with that pair. Scalars convert directly, vectors and colours pass through
 * NumberList, and typed maps use ConvertType or a converter given by the caller. The stack is
 * mutable state, so a reader serves one walk at a time and a callback must return with its Push
 * and Pop calls balanced.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Fills fields from a tree. An absent key never changes a field, so data can grow on the server
/// without breaking old clients; a present key always does (null gives 0, false or null).
/// Wrong kinds that can be tolerated are reported through <see cref="Assert"/>; the rest raise.
/// </summary>
public sealed class DictReader : DictSerialiser
{
    /// <summary>
    /// The reader is null for a null element. Otherwise it stands on the element during the call,
    /// and IterateArray pops that level afterwards, so the callback must leave the stack as deep as
    /// it found it.
    /// </summary>
    public delegate void ReadArrayElementDelegate(int index, DictReader? reader);

    /// <summary>
    /// Called while the member named id is the current object, so keyed reads in the callback
    /// address that member's own keys.
    /// </summary>
    public delegate void ReadHashtableSerialiserDelegate(string id);

    /// <summary>
    /// Gets key and value already converted by ConvertType; the stack does not move, so Current is
    /// still the object that holds the members.
    /// </summary>
    public delegate void ReadHashtableObjectDelegate<K, V>(K id, V obj);

    /// <summary>Pushed wherever a key leads to no object. Shared by every reader: never write into it.</summary>
    public static readonly Dictionary<string, object?> g_emptyHash = new();

    public DictReader()
    {
    }

    /// <summary>
    /// The tree is read in place, not copied, so changes made to it during a walk are seen by the
    /// reader and can break an enumeration.
    /// </summary>
    public DictReader(Dictionary<string, object?>? root) : base(root)
    {
    }

    /// <summary>
    /// Text whose root parses to something other than an object gives an empty root, so HasKey is
    /// then false for any key.
    /// </summary>
    public DictReader(string? json) : base(json)
    {
    }

    /// <summary>
    /// Makes ht the only stack level, which lets one reader serve many trees. It also discards
    /// levels left behind when a read raised between its Push and its Pop.
    /// </summary>
    public void Reset(Dictionary<string, object?> ht)
    {
        m_stack.Clear();
        m_stack.Add(ht);
    }

    /// <summary>
    /// True for a key whose value is null as well; only the key's presence counts.
    /// </summary>
    public bool HasKey(string id) => Current.ContainsKey(id);

    /// <summary>
    /// Null means either an absent key or a present null; HasKey tells the two apart. Lists and
    /// objects come back as the tree's own instances.
    /// </summary>
    public object? GetValue(string id) => Current.TryGetValue(id, out object? value) ? value : null;

    public void DebugPrint()
    {
    }

    /// <summary>
    /// Adds a level in both outcomes, so a Pop is due even after false. The result tells whether
    /// the key exists, not whether it holds an object: with {"a": 5}, Push("a") returns true but
    /// the current object is the empty one.
    /// </summary>
    public override bool Push(string id)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            m_stack.Insert(0, value as Dictionary<string, object?> ?? g_emptyHash);
            return true;
        }
        m_stack.Insert(0, g_emptyHash);
        return false;
    }

    public override bool IsWriting() => false;

    /// <summary>
    /// Numbers convert as zero for false and anything else for true. Text must be a spelling of
    /// true or false, or the conversion raises and b keeps its value.
    /// </summary>
    public override void Serialise(string id, ref bool b)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            b = Convert.ToBoolean(value, CultureInfo.CurrentCulture);
        }
    }

    /// <summary>
    /// A fractional number rounds to the nearest integer, and halves go to the even one: 2.5 gives
    /// 2 and 3.5 gives 4. A value outside the int range raises OverflowException before i is
    /// assigned.
    /// </summary>
    public override void Serialise(string id, ref int i)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            i = Convert.ToInt32(value, CultureInfo.CurrentCulture);
        }
    }

    /// <summary>
    /// Rounds as the int read does; a number that rounds below zero, such as -1, raises
    /// OverflowException instead of wrapping.
    /// </summary>
    public override void Serialise(string id, ref uint i)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            i = Convert.ToUInt32(value, CultureInfo.CurrentCulture);
        }
    }

    public override void Serialise(string id, ref long i)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            i = Convert.ToInt64(value, CultureInfo.CurrentCulture);
        }
    }

    /// <summary>
    /// Narrowing a double can lose digits, and one too large for a float becomes infinity without
    /// raising. Text is parsed in the current culture's number format.
    /// </summary>
    public override void Serialise(string id, ref float val)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            val = Convert.ToSingle(value, CultureInfo.CurrentCulture);
        }
    }

    public override void Serialise(string id, ref double val)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            val = Convert.ToDouble(value, CultureInfo.CurrentCulture);
        }
    }

    public override void Serialise(string id, ref string? str)
    {
        if (!Current.TryGetValue(id, out object? value))
        {
            return;
        }
        if (value is string text)
        {
            str = text;
            return;
        }
        // A present null is a legal value and passes without a report; another kind, such as a
        // number, is reported and not turned into text.
        if (value != null)
        {
            Assert.Test(false, id + " is not a string");
        }
        str = null;
    }

    /// <summary>
    /// Needs a list of at least four numbers, so a present null raises here instead of clearing the
    /// colour. The components are converted before the assignment, so a bad one leaves color as it
    /// was.
    /// </summary>
    public override void Serialise(string id, ref Colour color)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            IList list = NumberList(id, value, 4);
            color = new Colour(ToFloat(list[0]), ToFloat(list[1]), ToFloat(list[2]), ToFloat(list[3]));
        }
    }

    public override void Serialise(string id, ref Vector3 vec)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            IList list = NumberList(id, value, 3);
            vec = new Vector3(ToFloat(list[0]), ToFloat(list[1]), ToFloat(list[2]));
        }
    }

    /// <summary>
    /// Only a minimum length is required: [3, 4, 5] gives (3, 4) and the third number is ignored,
    /// while [3] raises.
    /// </summary>
    public override void Serialise(string id, ref Vector2 vec)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            IList list = NumberList(id, value, 2);
            vec = new Vector2(ToFloat(list[0]), ToFloat(list[1]));
        }
    }

    /// <summary>
    /// The four numbers are passed on in list order and are not normalised here.
    /// </summary>
    public override void Serialise(string id, ref Quaternion rot)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            IList list = NumberList(id, value, 4);
            rot = new Quaternion(ToFloat(list[0]), ToFloat(list[1]), ToFloat(list[2]), ToFloat(list[3]));
        }
    }

    /// <summary>
    /// Fills the object the caller already holds, so obj must not be null when the key is present.
    /// With an absent key its Serialise method is not called at all.
    /// </summary>
    public override void Serialise<T>(string id, ref T obj)
    {
        if (!Current.TryGetValue(id, out object? value))
        {
            return;
        }
        // A null or scalar is reported but still goes on: Push then supplies the empty object, so
        // the nested Serialise runs and finds no keys.
        if (value is not Dictionary<string, object?>)
        {
            Assert.Test(false, id + " is not a Dictionary<string, object>");
        }
        Push(id);
        obj.Serialise(this);
        Pop();
    }

    /// <summary>
    /// Passes no id setter, so an item learns its key only if its own members repeat it.
    /// </summary>
    public override void SerialiseAsDict<T>(string id, string itemIdVariable, ref List<T>? list)
    {
        ReadKeyedList(id, ref list, null);
    }

    public override void SerialiseAsDict<T>(string id, ref List<T>? list, Func<T, string> getIdFunc, Action<T, string> setIdFunc)
    {
        ReadKeyedList(id, ref list, setIdFunc);
    }

    // Items are read aside and handed over at the end, so an item that fails to read leaves the
    // caller's list as it was rather than emptied and half refilled.
    private void ReadKeyedList<T>(string id, ref List<T>? list, Action<T, string>? setIdFunc) where T : SimpleSerializable, new()
    {
        var items = new List<T>();
        if (Push(id))
        {
            // The enumerator is bound to the dictionary that is current now, so the Push and Pop
            // inside the loop do not disturb it. A member that is not an object still yields an
            // item, read from the empty object.
            foreach (string key in Current.Keys)
            {
                Push(key);
                var item = new T();
                // The id is set before the item reads itself, so its Serialise method can already
                // use the id, and a member read there may overwrite it.
                setIdFunc?.Invoke(item, key);
                item.Serialise(this);
                items.Add(item);
                Pop();
            }
        }
        Pop();
        if (list == null)
        {
            list = items;
        }
        else
        {
            // The caller's list instance is refilled, so other holders of the same list see the
            // new items.
            list.Clear();
            list.AddRange(items);
        }
    }

    /// <summary>
    /// An absent key leaves dict alone, null included. A present null or scalar counts as an object
    /// without members, so an existing map is emptied and a null one becomes an empty map.
    /// </summary>
    public override void Serialise<K, V>(string id, ref Dictionary<K, V>? dict)
    {
        if (Push(id))
        {
            Dictionary<string, object?> members = Current;
            // Every entry converts before the map changes: a bad value leaves the map as it was.
            var entries = new KeyValuePair<K, V>[members.Count];
            int n = 0;
            foreach (KeyValuePair<string, object?> member in members)
            {
                entries[n++] = new KeyValuePair<K, V>(ConvertType<K>(member.Key), ConvertType<V>(member.Value));
            }
            if (dict == null)
            {
                dict = new Dictionary<K, V>(members.Count);
            }
            else
            {
                dict.Clear();
            }
            foreach (KeyValuePair<K, V> entry in entries)
            {
                // The indexer lets differing texts convert to one key without raising: with int
                // keys, "1" and "01" both become 1 and the later entry wins.
                dict[entry.Key] = entry.Value;
            }
        }
        Pop();
    }

    /// <summary>
    /// Accepts only text, so the number 3 falls back to enumVar while the text "3" parses. The type
    /// to parse comes from enumVar, which therefore must be a boxed enumeration value and not null.
    /// </summary>
    public override object SerialiseEnum(string id, object enumVar, bool throwParsingErrors)
    {
        if (!Current.TryGetValue(id, out object? value))
        {
            return enumVar;
        }
        try
        {
            return ParseEnum(enumVar.GetType(), value as string ?? throw new FormatException(id + " is not a string"));
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            // Despite its name the flag only chooses whether the failure is logged; the caught
            // exception is not passed on, and the old value is returned in both cases.
            if (throwParsingErrors)
            {
                Debug.LogError("DictReader: " + id + " - " + e.Message);
            }
            return enumVar;
        }
    }

    /// <summary>
    /// Anything but a list, null included, is reported and raises before the bit field is touched.
    /// </summary>
    public override void Serialise(string id, ref BitField bitfield)
    {
        if (Current.TryGetValue(id, out object? value))
        {
            bitfield.Read(ListOrFail(id, value));
        }
    }

    public override void Serialise(string id, ref ArrayList? array)
    {
        if (!Current.TryGetValue(id, out object? value))
        {
            return;
        }
        if (value is ArrayList untyped)
        {
            // Hands over the tree's own list, not a copy, so later changes by the caller also
            // change the tree.
            array = untyped;
            return;
        }
        Assert.Test(false, id + " is not an array");
        array = null;
    }

    /// <summary>
    /// Returns the caller's array itself for an absent key and a new one otherwise; the old array
    /// is not written to. Each converted element must fit elementType, or SetValue raises.
    /// </summary>
    public override Array? SerialiseArray(string id, Array? array, Type elementType, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser)
    {
        if (!Current.TryGetValue(id, out object? value))
        {
            return array;
        }
        IList list = ListOrFail(id, value);
        Array result = Array.CreateInstance(elementType, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            object? element = list[i];
            // A null element skips the converter and leaves the slot at its default, 0 for int and
            // null for a class. SerialiseList differs: it passes null to the converter.
            if (element != null)
            {
                result.SetValue(readSerialiser(element), i);
            }
        }
        return result;
    }

    /// <summary>
    /// The ref parameter and the result end as the same instance. An existing list is refilled in
    /// place, so its other holders see the change.
    /// </summary>
    public override List<T>? SerialiseList<T>(string id, ref List<T>? array, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser)
    {
        if (!Current.TryGetValue(id, out object? value))
        {
            return array;
        }
        IList list = ListOrFail(id, value);
        // Every element converts before the caller's list changes: a bad element leaves it as it was.
        var items = new List<T>(list.Count);
        foreach (object? element in list)
        {
            // The converter also sees null elements and decides what they become: StaticCastInt
            // gives 0, GenericRead a new item read from an empty object.
            items.Add((T)readSerialiser(element)!);
        }
        if (array == null)
        {
            array = items;
        }
        else
        {
            array.Clear();
            array.AddRange(items);
        }
        return array;
    }

    /// <summary>
    /// Works like the typed map read, but the values come from readSerialiser and the keys stay
    /// text. Values are converted before ht changes, so a failing one leaves it intact.
    /// </summary>
    public override void SerialiseHashtable<T>(string id, ref Dictionary<string, T>? ht, ReadObjectDelegate readSerialiser, WriteObjectDelegate writeSerialiser)
    {
        if (Push(id))
        {
            Dictionary<string, object?> members = Current;
            var values = new T[members.Count];
            int n = 0;
            foreach (KeyValuePair<string, object?> member in members)
            {
                values[n++] = (T)readSerialiser(member.Value)!;
            }
            if (ht == null)
            {
                ht = new Dictionary<string, T>(members.Count);
            }
            else
            {
                ht.Clear();
            }
            n = 0;
            // Values pair with keys by position. This holds because members is not modified
            // between the two loops, so both enumerate in the same order.
            foreach (string key in members.Keys)
            {
                ht[key] = values[n++];
            }
        }
        Pop();
    }

    /// <summary>
    /// Lets a nested object be read by a function instead of a data class. As with the object read,
    /// an absent key skips the call, and a wrong kind is reported and then read as empty.
    /// </summary>
    public override void Serialise(string id, SerialiseDelegate serialiseFunc)
    {
        if (!Current.TryGetValue(id, out object? value))
        {
            return;
        }
        if (value is not Dictionary<string, object?>)
        {
            Assert.Test(false, id + " is not a Dictionary<string, object>");
        }
        Push(id);
        serialiseFunc(this);
        Pop();
    }

    // ---- Walks. ----

    /// <summary>Calls back once per element; object elements are the current object meanwhile.</summary>
    public void IterateArray(string id, ReadArrayElementDelegate readDelegate)
    {
        if (!Current.TryGetValue(id, out object? value))
        {
            return;
        }
        IList list = ListOrFail(id, value);
        for (int i = 0; i < list.Count; i++)
        {
            object? element = list[i];
            if (element == null)
            {
                readDelegate(i, null);
                continue;
            }
            // A non-object element is visited as no object: reading from it raises.
            m_stack.Insert(0, element as Dictionary<string, object?>);
            readDelegate(i, this);
            Pop();
        }
    }

    /// <summary>
    /// Returns whether the key exists, not whether anything was visited: a null under id gives true
    /// with no callbacks.
    /// </summary>
    public bool IterateHashtable(string id, ReadHashtableSerialiserDelegate readFunc)
    {
        bool present = Push(id);
        if (present)
        {
            IterateHashtable(readFunc);
        }
        Pop();
        return present;
    }

    /// <summary>
    /// Visits the members of the current object, entering each in turn. A scalar member is entered
    /// as the empty object, so its value is not reachable through Current inside the callback.
    /// </summary>
    public void IterateHashtable(ReadHashtableSerialiserDelegate readFunc)
    {
        foreach (string key in Current.Keys)
        {
            Push(key);
            readFunc(key);
            Pop();
        }
    }

    /// <summary>
    /// Converts each member just before its callback, so when a later one fails, the earlier
    /// callbacks have already run.
    /// </summary>
    public void IterateHashtable<K, V>(ReadHashtableObjectDelegate<K, V> readFunc)
    {
        foreach (KeyValuePair<string, object?> member in Current)
        {
            readFunc(ConvertType<K>(member.Key), ConvertType<V>(member.Value));
        }
    }

    public bool IterateHashtable<K, V>(string id, ReadHashtableObjectDelegate<K, V> readFunc)
    {
        bool present = Push(id);
        if (present)
        {
            IterateHashtable(readFunc);
        }
        Pop();
        return present;
    }

    // ---- Element conversions. ----

    /// <summary>
    /// One tree element as T: enumerations by member name, scalars by the general conversion
    /// (null is null for text and objects and an error for numbers), lists and objects as they are.
    /// </summary>
    public static T ConvertType<T>(object? value)
    {
        Type target = typeof(T);
        // Tested first so that a number also works: 3 becomes the text "3", which ParseEnum
        // accepts. Null raises FormatException there.
        if (target.IsEnum)
        {
            return (T)ParseEnum(target, value == null ? null : TextOf(value));
        }
        // Comes before the text case, so a list or object asked for as a string raises on the cast
        // instead of yielding its type name.
        if (value is IList or IDictionary)
        {
            return (T)value;
        }
        if (target == typeof(string))
        {
            return (T)(object?)(value == null ? null : TextOf(value))!;
        }
        if (value == null)
        {
            if (target.IsValueType && Nullable.GetUnderlyingType(target) == null)
            {
                throw new InvalidCastException("DictReader: null cannot become " + target.Name);
            }
            return default!;
        }
        if (target == typeof(object) || target.IsInstanceOfType(value))
        {
            return (T)value;
        }
        // ChangeType cannot target a nullable type, so the underlying one is used: for int?, a
        // long 5 becomes an int 5 and the cast wraps it.
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(target) ?? target, CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Boxes an actual int. SerialiseList and SerialiseHashtable unbox with a cast to T, and a
    /// boxed long would fail there even when its value fits.
    /// </summary>
    public static object? StaticCastInt(object? value) => Convert.ToInt32(value, CultureInfo.CurrentCulture);

    public static object? StaticCastFloat(object? value) => Convert.ToSingle(value, CultureInfo.CurrentCulture);

    public static object? StaticCastBool(object? value) => Convert.ToBoolean(value, CultureInfo.CurrentCulture);

    public static object? StaticCastString(object? value) => value == null ? string.Empty : TextOf(value);

    public static object? StaticCastColor(object? value)
    {
        if (value is IList list && list.Count >= 4)
        {
            return new Colour(ToFloat(list[0]), ToFloat(list[1]), ToFloat(list[2]), ToFloat(list[3]));
        }
        throw new InvalidCastException("DictReader: a colour needs a list of four numbers");
    }

    /// <summary>
    /// Text only: a number becomes null through the type test, and ParseEnum then raises.
    /// </summary>
    public static object? StaticCastEnum<T>(object? value) where T : struct, Enum => ParseEnum(typeof(T), value as string);

    /// <summary>
    /// A member name (exact case, surrounding white space allowed), a comma-separated list of
    /// names, or a decimal number; anything else, and no text, fails.
    /// </summary>
    public static object ParseEnum(Type enumType, string? text)
    {
        if (text == null)
        {
            throw new FormatException("DictReader: no text for " + enumType.Name);
        }
        // A number is accepted even when no member has that value; one that does not fit the
        // underlying type raises OverflowException.
        return Enum.Parse(enumType, text, ignoreCase: false);
    }

    /// <summary>The text form of a scalar: doubles with up to 15 digits in the device's format.</summary>
    private static string TextOf(object value) => value switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("G15", CultureInfo.CurrentCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.CurrentCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static float ToFloat(object? value) => Convert.ToSingle(value, CultureInfo.CurrentCulture);

    /// <summary>
    /// Checks the length only. The elements convert later in ToFloat, where null gives 0 and
    /// unparsable text raises.
    /// </summary>
    private static IList NumberList(string id, object? value, int count)
    {
        if (value is IList list && list.Count >= count)
        {
            return list;
        }
        throw new InvalidCastException("DictReader: " + id + " is not a list of " + count + " numbers");
    }

    private static IList ListOrFail(string id, object? value)
    {
        if (value is IList list)
        {
            return list;
        }
        Assert.Test(false, id + " is not an array");
        // Raises even when Assert returns, since callers use the result as a list straight away.
        throw new InvalidCastException("DictReader: " + id + " is not an array");
    }
}
