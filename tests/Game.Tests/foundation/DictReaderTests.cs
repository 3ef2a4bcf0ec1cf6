/*
 * Pins down how DictReader turns parsed JSON into typed fields. Most tests build a reader from a
 * short JSON text, call a Serialise overload with a ref variable that already holds a telltale
 * value, and check whether it was replaced, reset or left alone. The reader keeps a stack of
 * current objects: Push and the nested overloads move into a member, and lookups use the top of
 * that stack. Bad input shows up in three ways, as an exception, a tracker report or a logged
 * error, and the tests fix which one applies where. Culture, tracker and log helpers are scoped
 * with using.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using MiniJSON;

namespace Kerbside.Game.Tests.Foundation;

public class DictReaderTests
{
    /// <summary>
    /// Members are single bits, so that a comma-separated text can be checked against their
    /// combination.
    /// </summary>
    [Flags]
    public enum eFlags
    {
        NONE = 0,
        RED = 1,
        BLUE = 2,
    }

    private sealed class Item : DictSerialiser.SimpleSerializable
    {
        public string? m_id;
        /// <summary>
        /// Starts at -1 so that a value never read can be told from one read as zero.
        /// </summary>
        public int m_value = -1;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("v", ref m_value);
        }
    }

    private static DictReader Reader(string json) => new(json);

    /// <summary>
    /// Covers valid JSON whose root is not an object, as well as text that breaks off. None of them
    /// raises, and the reader simply has no keys.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("5")]
    [InlineData("{\"a\":")]
    public void Text_that_is_not_an_object_gives_an_empty_root(string json)
    {
        Assert.Empty(new DictReader(json).GetHashtable());
        Assert.Empty(new DictReader((string?)null).GetHashtable());
    }

    [Fact]
    public void A_given_root_is_used_itself_not_copied()
    {
        var root = new Dictionary<string, object?> { ["a"] = 1L };
        // The caller's dictionary is shared, so later changes to it are visible through the
        // reader.
        Assert.Same(root, new DictReader(root).GetHashtable());
        Assert.True(new DictReader(root).IsReading());
    }

    /// <summary>
    /// A missing key means "keep what you have" while an explicit null means "reset to the
    /// default". The variable untouched stays at 9, and the four others fall to 0, false, null and
    /// 0.
    /// </summary>
    [Fact]
    public void Absent_keys_leave_fields_and_present_nulls_reset_them()
    {
        var reader = Reader("{\"i\":null,\"b\":null,\"s\":null,\"f\":null}");
        int i = 5, untouched = 9;
        bool b = true;
        string? s = "x";
        float f = 2f;
        reader.Serialise("i", ref i);
        reader.Serialise("b", ref b);
        reader.Serialise("s", ref s);
        reader.Serialise("f", ref f);
        reader.Serialise("missing", ref untouched);
        Assert.Equal((0, false, null, 0f, 9), (i, b, s, f, untouched));
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Booleans and quoted
    /// digits convert too.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("7", 7)]
    [InlineData("true", 1)]
    [InlineData("\"42\"", 42)]
    public void Int_conversions(string json, int expected)
    {
        int value = -99;
        Reader("{\"k\":" + json + "}").Serialise("k", ref value);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// 2147483648 is one more than int.MaxValue and fails both as an integer and as a
    /// floating-point number. The field is assigned only after a successful conversion, so 11
    /// survives.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("2147483648.0")]
    [InlineData("[1]")]
    [InlineData("{}")]
    [InlineData("\"abc\"")]
    public void Failed_int_conversions_raise_and_keep_the_old_value(string json)
    {
        int value = 11;
        Assert.ThrowsAny<Exception>(() => Reader("{\"k\":" + json + "}").Serialise("k", ref value));
        Assert.Equal(11, value);
    }

    [Fact]
    public void Unsigned_and_64_bit_conversions()
    {
        // The value of l is 2^53 + 1, which a double cannot hold, so it shows that integers reach
        // a long without passing through double.
        var reader = Reader("{\"neg\":-0.4,\"big\":4294967295,\"over\":4294967296,\"l\":9007199254740993,\"half\":-2.5}");
        uint u = 1;
        reader.Serialise("neg", ref u);
        // Rounding comes before the range check: -0.4 becomes 0 and is accepted for an unsigned
        // field.
        Assert.Equal(0u, u);
        reader.Serialise("big", ref u);
        Assert.Equal(uint.MaxValue, u);
        // 4294967296 is one above uint.MaxValue.
        Assert.Throws<OverflowException>(() => reader.Serialise("over", ref u));
        long l = 0;
        reader.Serialise("l", ref l);
        Assert.Equal(9007199254740993L, l);
        reader.Serialise("half", ref l);
        // The tie at -2.5 goes to the even -2, as for int.
        Assert.Equal(-2L, l);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("7", true)]
    [InlineData("0.0", false)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\" false \"", false)]
    public void Bool_conversions(string json, bool expected)
    {
        // Starts as the opposite of the expected result, so a read that did nothing would fail the
        // test.
        bool value = !expected;
        Reader("{\"k\":" + json + "}").Serialise("k", ref value);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Only the words true and false are accepted as text, in any case and with spaces around them;
    /// "yes" is a format error, not false.
    /// </summary>
    [Fact]
    public void Bool_from_other_text_raises() =>
        Assert.Throws<FormatException>(() =>
        {
            bool b = false;
            Reader("{\"k\":\"yes\"}").Serialise("k", ref b);
        });

    [Fact]
    public void Floats_beyond_range_become_infinite_and_doubles_take_integers()
    {
        var reader = Reader("{\"huge\":1.0e300,\"i\":3}");
        float f = 0;
        reader.Serialise("huge", ref f);
        // A double too large for float does not raise, unlike the integer overflows above.
        Assert.True(float.IsPositiveInfinity(f));
        double d = 0;
        reader.Serialise("i", ref d);
        Assert.Equal(3.0, d);
    }

    /// <summary>
    /// Culture matters only for quoted numbers. The bare 1234.5 is a JSON number and reads the same
    /// under de-DE, where a dot inside text would separate thousands.
    /// </summary>
    [Theory]
    [InlineData("en-US", "\"1,234.5\"", 1234.5f)]
    [InlineData("de-DE", "\"1.234,5\"", 1234.5f)]
    [InlineData("de-DE", "1234.5", 1234.5f)]
    public void Number_texts_are_read_in_the_device_culture(string culture, string json, float expected)
    {
        using var scope = new CultureScope(culture);
        float f = 0;
        Reader("{\"k\":" + json + "}").Serialise("k", ref f);
        Assert.Equal(expected, f);
    }

    [Theory]
    [InlineData("en-US", "1.5")]
    [InlineData("de-DE", "1,5")]
    public void Doubles_as_text_follow_the_device_culture(string culture, string expected)
    {
        using var scope = new CultureScope(culture);
        var list = new List<string>();
        List<string>? target = list;
        Reader("{\"k\":[1.5,7,true,null,\"s\",0.1]}").Serialise("k", ref target);
        // The existing list is refilled in place, which is why list can be checked instead of
        // target. Null becomes an empty string and true becomes "True"; only the doubles vary with
        // the culture.
        Assert.Equal(new[] { expected, "7", "True", "", "s", culture == "de-DE" ? "0,1" : "0.1" }, list);
    }

    /// <summary>
    /// A number in a string field is not turned into text here, although the elements of a string
    /// list are. An explicit null gives the same null result but no report.
    /// </summary>
    [Fact]
    public void A_string_field_holding_a_number_is_reported_and_becomes_null()
    {
        using var tracker = new TrackerScope();
        string? s = "old", n = "old";
        var reader = Reader("{\"name\":5,\"none\":null}");
        reader.Serialise("name", ref s);
        reader.Serialise("none", ref n);
        Assert.Null(s);
        Assert.Null(n);
        Assert.Equal(new[] { "name is not a string" }, tracker.AssertMessages);
    }

    [Fact]
    public void Push_always_pushes_and_tells_whether_the_key_was_present()
    {
        var reader = Reader("{\"num\":5,\"obj\":{\"a\":1}}");
        Dictionary<string, object?> root = reader.GetHashtable();
        // The key is present, so the result is true, yet its value is no object and the shared
        // empty dictionary is pushed in its place. Reads inside then find nothing and leave their
        // fields alone.
        Assert.True(reader.Push("num"));
        Assert.Same(DictReader.g_emptyHash, reader.GetHashtable());
        int a = 3;
        reader.Serialise("a", ref a);
        Assert.Equal(3, a);
        reader.Pop();
        Assert.False(reader.Push("missing"));
        // Pop is needed even after Push returned false, because the push took place all the same.
        reader.Pop();
        Assert.True(reader.Push("obj"));
        reader.Serialise("a", ref a);
        reader.Pop();
        Assert.Equal(1, a);
        Assert.Same(root, reader.GetHashtable());
        // This pop removes the root itself, so the next one finds an empty stack and raises.
        reader.Pop();
        Assert.Throws<InvalidOperationException>(reader.Pop);
    }

    [Fact]
    public void Vectors_colours_and_rotations_come_from_number_lists()
    {
        // The colour list has a fifth number, which is ignored. The list named short has one too
        // few for a colour.
        var reader = Reader("{\"c\":[0.5,1,0,0.25,9],\"v\":[1,2,3],\"v2\":[4,5],\"q\":[0,0,0,1],\"short\":[1,2,3]}");
        Colour c = default;
        Vector3 v = default;
        Vector2 v2 = default;
        Quaternion q = default;
        reader.Serialise("c", ref c);
        reader.Serialise("v", ref v);
        reader.Serialise("v2", ref v2);
        reader.Serialise("q", ref q);
        Assert.Equal(new Colour(0.5f, 1f, 0f, 0.25f), c);
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(new Vector2(4, 5), v2);
        Assert.Equal(Quaternion.Identity, q);
        Assert.ThrowsAny<Exception>(() => reader.Serialise("short", ref c));
        // The failed read must not leave a half-filled colour behind.
        Assert.Equal(new Colour(0.5f, 1f, 0f, 0.25f), c);
    }

    [Fact]
    public void A_nested_object_under_a_non_object_is_reported_and_read_as_empty()
    {
        using var tracker = new TrackerScope();
        var item = new Item { m_value = 4 };
        var reader = Reader("{\"item\":7,\"other\":{\"v\":2}}");
        // The 7 is reported and treated as an empty object, so no member is found and m_value
        // stays 4.
        reader.Serialise("item", ref item);
        Assert.Equal(4, item.m_value);
        // The callback overload moves into "other" before it calls back, so "v" is looked up there
        // and not at the root.
        reader.Serialise("other", serialiser => serialiser.Serialise("v", ref item.m_value));
        Assert.Equal(2, item.m_value);
        Assert.Equal(new[] { "item is not a Dictionary<string, object>" }, tracker.AssertMessages);
    }

    [Fact]
    public void SerialiseAsDict_empties_the_list_and_reads_members_in_order()
    {
        var list = new List<Item> { new() };
        List<Item>? target = list;
        // An absent key still empties the list, unlike the plain map overload, which leaves its
        // target as it was.
        Reader("{}").SerialiseAsDict("items", "id", ref target);
        Assert.Empty(list);

        Reader("{\"items\":{\"b\":{\"id\":\"b\",\"v\":2},\"a\":{\"id\":\"a\",\"v\":1},\"c\":3}}").SerialiseAsDict("items", "id", ref target);
        // Document order is kept, with no sorting by key. The member "c" holds 3, not an object,
        // so it yields an item with its defaults: a null id and -1.
        Assert.Equal(new[] { "b", "a", null }, list.Select(i => i.m_id));
        Assert.Equal(new[] { 2, 1, -1 }, list.Select(i => i.m_value));

        List<Item>? byKey = null;
        // The object has no id of its own, so the setter fills it from the member's key.
        Reader("{\"items\":{\"x\":{\"v\":5}}}").SerialiseAsDict("items", ref byKey, i => i.m_id!, (i, key) => i.m_id = key);
        Assert.Equal("x", Assert.Single(byKey!).m_id);
    }

    /// <summary>
    /// Elements are converted before the target is touched. In each collection a good element comes
    /// ahead of the bad one, so a reader that filled the target as it went would lose the old
    /// contents and fail here.
    /// </summary>
    [Fact]
    public void A_collection_with_an_element_that_does_not_convert_is_left_as_it_was()
    {
        const string json = "{\"l\":[1,\"x\",3],\"m\":{\"a\":1,\"b\":[2]},\"h\":{\"a\":1,\"b\":\"x\"},"
            + "\"d\":{\"a\":{\"v\":1},\"b\":{\"v\":\"x\"}}}";
        var list = new List<int> { 7, 8 };
        List<int>? listRef = list;
        Assert.ThrowsAny<FormatException>(() => Reader(json).Serialise("l", ref listRef));
        Assert.Equal(new[] { 7, 8 }, list);

        var map = new Dictionary<string, long> { ["old"] = 1 };
        Dictionary<string, long>? mapRef = map;
        Assert.ThrowsAny<InvalidCastException>(() => Reader(json).Serialise<string, long>("m", ref mapRef));
        Assert.Equal(new Dictionary<string, long> { ["old"] = 1 }, map);

        var table = new Dictionary<string, int> { ["old"] = 1 };
        Dictionary<string, int>? tableRef = table;
        Assert.ThrowsAny<FormatException>(() => Reader(json).Serialise("h", ref tableRef));
        Assert.Equal(new Dictionary<string, int> { ["old"] = 1 }, table);

        var items = new List<Item> { new() { m_id = "kept" } };
        List<Item>? itemsRef = items;
        Assert.ThrowsAny<FormatException>(() => Reader(json).SerialiseAsDict("d", ref itemsRef, i => i.m_id!, (i, key) => i.m_id = key));
        Assert.Equal("kept", Assert.Single(items).m_id);
    }

    /// <summary>
    /// An empty object counts as present and clears the map in place; only a missing key keeps the
    /// old entries.
    /// </summary>
    [Fact]
    public void Maps_are_left_when_absent_and_replaced_when_present()
    {
        var map = new Dictionary<string, int> { ["old"] = 1 };
        Dictionary<string, int>? target = map;
        Reader("{}").Serialise("m", ref target);
        Assert.Single(map);
        Reader("{\"m\":{}}").Serialise("m", ref target);
        Assert.Empty(map);

        Dictionary<DictReaderTests.eFlags, float>? byEnum = null;
        Reader("{\"m\":{\"RED\":1.5,\"BLUE\":2}}").Serialise("m", ref byEnum);
        // Key texts are turned into enum members, and the null target gets a new dictionary.
        Assert.Equal(new Dictionary<eFlags, float> { [eFlags.RED] = 1.5f, [eFlags.BLUE] = 2f }, byEnum);
    }

    /// <summary>
    /// Names are case-sensitive, may have spaces around them and may be joined with commas. Quoted
    /// digits are taken as the underlying value, while a bare number is refused. The log
    /// expectation is optional because only the failing cases write one.
    /// </summary>
    [ExpectsLog("DictReader: k - ", Optional = true)]
    [Theory]
    [InlineData("\"RED, BLUE\"", eFlags.RED | eFlags.BLUE)]
    [InlineData("\" BLUE \"", eFlags.BLUE)]
    [InlineData("\"5\"", (eFlags)5)]
    [InlineData("\"red\"", eFlags.NONE)]
    [InlineData("3", eFlags.NONE)]
    [InlineData("\"PURPLE\"", eFlags.NONE)]
    public void Enums_are_read_by_exact_member_name(string json, eFlags expected)
    {
        using var log = new LogCapture();
        eFlags value = eFlags.NONE;
        Reader("{\"k\":" + json + "}").SerialiseEnum("k", ref value, throwParsingErrors: true);
        Assert.Equal(expected, value);
        // Each case that expects NONE is a failed parse and must log exactly one error; the
        // successful ones log none.
        Assert.Equal(expected == eFlags.NONE ? 1 : 0, log.Errors.Count());
    }

    [Fact]
    public void An_unparsed_enum_is_logged_only_when_asked()
    {
        using var log = new LogCapture();
        eFlags value = eFlags.RED;
        Reader("{\"k\":\"nope\"}").SerialiseEnum("k", ref value, throwParsingErrors: false);
        // A failed parse keeps the earlier value instead of resetting it to NONE.
        Assert.Equal(eFlags.RED, value);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_list_of_enums_fails_on_a_non_member()
    {
        List<eFlags>? list = null;
        Reader("{\"k\":[\"RED\",\"BLUE\"]}").SerialiseEnum("k", ref list);
        Assert.Equal(new[] { eFlags.RED, eFlags.BLUE }, list);
        // A list has no old element to fall back on, so an unknown name raises here, where a
        // single enum field would be left alone.
        Assert.ThrowsAny<ArgumentException>(() => Reader("{\"k\":[\"RED\",\"GREEN\"]}").SerialiseEnum("k", ref list));
    }

    [Fact]
    public void Arrays_and_lists_convert_element_by_element()
    {
        var reader = Reader("{\"k\":[1,null,3],\"n\":4}");
        int[]? ints = null;
        reader.Serialise("k", ref ints);
        // A null element becomes the element type's default, 0 for int; in the string list below
        // it becomes an empty string.
        Assert.Equal(new[] { 1, 0, 3 }, ints);
        List<string>? strings = null;
        reader.Serialise("k", ref strings);
        Assert.Equal(new[] { "1", "", "3" }, strings);

        using var tracker = new TrackerScope();
        // A value that is not a list is both reported to the tracker and raised as an exception,
        // so both effects are checked.
        Assert.ThrowsAny<Exception>(() => reader.Serialise("n", ref ints));
        Assert.ThrowsAny<Exception>(() => reader.Serialise("n", ref strings));
        Assert.Equal(new[] { "n is not an array", "n is not an array" }, tracker.AssertMessages);
    }

    [Fact]
    public void Only_a_writers_untyped_list_is_taken_back_as_one()
    {
        using var tracker = new TrackerScope();
        // ArrayList is the type DictWriter stores for arrays, so the same instance can be handed
        // back when written data is read without going through text.
        var untyped = new ArrayList { 1, 2 };
        var reader = new DictReader(new Dictionary<string, object?> { ["w"] = untyped, ["p"] = new List<object?> { 1L } });
        ArrayList? array = null;
        reader.Serialise("w", ref array);
        Assert.Same(untyped, array);
        // A parsed JSON list is a generic list, which this overload does not accept: it reports
        // the key and sets the target to null, without raising.
        reader.Serialise("p", ref array);
        Assert.Null(array);
        Assert.Equal(new[] { "p is not an array" }, tracker.AssertMessages);
    }

    [Fact]
    public void IterateArray_visits_objects_and_nulls()
    {
        var seen = new List<string>();
        Reader("{\"k\":[{\"v\":1},null,{\"v\":3}]}").IterateArray("k", (index, element) =>
        {
            int v = -1;
            // A null element still gets its call, with no serialiser to read from, so callbacks
            // must allow for null.
            element?.Serialise("v", ref v);
            seen.Add(index + ":" + (element == null ? "none" : v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        });
        Assert.Equal(new[] { "0:1", "1:none", "2:3" }, seen);
        // A number is neither an object nor null, so the walk raises.
        Assert.ThrowsAny<InvalidCastException>(() => Reader("{\"k\":[5]}").IterateArray("k", (_, element) =>
        {
            int v = 0;
            element!.Serialise("v", ref v);
        }));
    }

    [Fact]
    public void IterateHashtable_walks_members_in_order()
    {
        var reader = Reader("{\"t\":{\"b\":{\"v\":2},\"a\":{\"v\":1}},\"flat\":{\"x\":1,\"y\":\"2\"}}");
        var names = new List<string>();
        var values = new List<int>();
        Assert.True(reader.IterateHashtable("t", name =>
        {
            names.Add(name);
            int v = 0;
            // While the callback runs, the reader's current object is the member being visited, so
            // the outer reader finds that member's "v".
            reader.Serialise("v", ref v);
            values.Add(v);
        }));
        // A missing key returns false without a callback; names would otherwise gain an extra
        // entry.
        Assert.False(reader.IterateHashtable("missing", names.Add));
        Assert.Equal(new[] { "b", "a" }, names);
        Assert.Equal(new[] { 2, 1 }, values);

        var pairs = new List<string>();
        // The typed overload passes converted values instead of moving into each member, so the
        // text "2" arrives as the int 2.
        reader.IterateHashtable<string, int>("flat", (k, v) => pairs.Add(k + v));
        Assert.Equal(new[] { "x1", "y2" }, pairs);
    }

    [Fact]
    public void ConvertType_rules()
    {
        Assert.Null(DictReader.ConvertType<string?>(null));
        Assert.Null(DictReader.ConvertType<object?>(null));
        // Null has no int equivalent and raises here, even though Serialise resets an int field
        // when its key holds null.
        Assert.Throws<InvalidCastException>(() => DictReader.ConvertType<int>(null));
        Assert.Equal("True", DictReader.ConvertType<string>(true));
        Assert.Equal(eFlags.BLUE, DictReader.ConvertType<eFlags>("BLUE"));
        var list = new List<object?>();
        // A value already of the wanted type comes back as the same instance, so the caller shares
        // it.
        Assert.Same(list, DictReader.ConvertType<List<object?>>(list));
        Assert.Throws<InvalidCastException>(() => DictReader.ConvertType<string>(list));
    }

    [Fact]
    public void Reset_points_the_reader_at_a_new_root()
    {
        var reader = Reader("{\"a\":1}");
        // Pushing first shows that Reset drops nested positions too: afterwards the new root is
        // current, with no Pop.
        reader.Push("a");
        var root = new Dictionary<string, object?> { ["b"] = 2L };
        reader.Reset(root);
        Assert.Same(root, reader.GetHashtable());
        Assert.True(reader.HasKey("b"));
        Assert.Equal(2L, reader.GetValue("b"));
        Assert.Null(reader.GetValue("a"));
    }

    [Fact]
    public void A_generic_list_of_objects_reads_each_element_into_a_new_item()
    {
        List<Item>? items = null;
        Reader("{\"k\":[{\"id\":\"a\",\"v\":1},7,null]}").Serialise("k", ref items);
        // The elements 7 and null are not objects, yet each still gives a new item with default
        // values, so the positions match the JSON list.
        Assert.Equal(new[] { "a", null, null }, items!.Select(i => i.m_id));
        Assert.Equal(new[] { 1, -1, -1 }, items!.Select(i => i.m_value));
        _ = Json.Serialize(null);
    }
}
