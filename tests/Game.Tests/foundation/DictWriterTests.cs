/*
 * Checks the JSON that DictWriter builds from typed fields. Each test writes values into a fresh
 * writer and compares ToJSON with the full expected text, so key order and number format are
 * tested along with the values. The writer fills a tree of dictionaries and keeps a current object
 * that Push and Pop move; ToJSON renders that current object, not always the root.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class DictWriterTests
{
    public enum eKind
    {
        A,
        B,
    }

    private sealed class Item : DictSerialiser.SimpleSerializable
    {
        public string? m_id;
        public int m_value;

        /// <summary>
        /// Member order here decides the key order in the expected JSON.
        /// </summary>
        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("v", ref m_value);
        }
    }

    /// <summary>
    /// Replacing a value does not move its key, so "a" still comes before "b".
    /// </summary>
    [Fact]
    public void Writing_a_key_twice_keeps_the_second_value_in_the_first_place()
    {
        var writer = new DictWriter();
        writer.Serialise("a", 1);
        writer.Serialise("b", 2);
        writer.Serialise("a", 3);
        Assert.Equal("{\"a\":3,\"b\":2}", writer.ToJSON());
        Assert.True(writer.IsWriting());
        Assert.False(writer.IsReading());
    }

    /// <summary>
    /// The same 0.00001 prints plainly as a float and as 1E-05 as a double, so widening a float on
    /// the way would change the output. A null string is written as an empty one, not as null.
    /// </summary>
    [Fact]
    public void Values_keep_their_kinds_so_floats_and_doubles_write_differently()
    {
        var writer = new DictWriter();
        float f = 0.00001f;
        double d = 0.00001;
        uint u = 4000000000u;
        long l = -5;
        string? none = null;
        writer.Serialise("f", ref f);
        writer.Serialise("d", ref d);
        writer.Serialise("u", ref u);
        writer.Serialise("l", ref l);
        writer.Serialise("s", ref none);
        writer.Serialise("ts", 1766743200L);
        Assert.Equal("{\"f\":0.00001,\"d\":1E-05,\"u\":4000000000,\"l\":-5,\"s\":\"\",\"ts\":1766743200}", writer.ToJSON());
    }

    [Fact]
    public void Vectors_colours_and_rotations_are_number_lists()
    {
        var writer = new DictWriter();
        Colour c = new(1f, 0.5f, 0f, 1f);
        Vector3 v = new(1, 2, 3);
        Vector2 v2 = new(4, 5);
        Quaternion q = Quaternion.Identity;
        writer.Serialise("c", ref c);
        writer.Serialise("v", ref v);
        writer.Serialise("v2", ref v2);
        writer.Serialise("q", ref q);
        Assert.Equal("{\"c\":[1,0.5,0,1],\"v\":[1,2,3],\"v2\":[4,5],\"q\":[0,0,0,1]}", writer.ToJSON());
    }

    /// <summary>
    /// A value with no member name, such as 9, is written as its number, but still in quotes.
    /// </summary>
    [Fact]
    public void Enums_are_written_by_name_or_number()
    {
        var writer = new DictWriter();
        eKind b = eKind.B, unknown = (eKind)9;
        writer.SerialiseEnum("b", ref b);
        writer.SerialiseEnum("u", ref unknown);
        Assert.Equal("{\"b\":\"B\",\"u\":\"9\"}", writer.ToJSON());
    }

    /// <summary>
    /// A null array becomes an empty list, while a null element inside an array stays null.
    /// </summary>
    [Fact]
    public void Arrays_are_untyped_lists_and_a_null_array_is_empty()
    {
        var writer = new DictWriter();
        int[]? none = null;
        string[]? withNull = { "a", null! };
        writer.Serialise("none", ref none);
        writer.Serialise("s", ref withNull);
        Assert.IsType<ArrayList>(writer.GetHashtable()["s"]);
        Assert.Equal("{\"none\":[],\"s\":[\"a\",null]}", writer.ToJSON());
    }

    /// <summary>
    /// The getter overload overwrites an earlier entry with the same id, so only the item with
    /// value 2 remains.
    /// </summary>
    [Fact]
    public void SerialiseAsDict_by_getter_keeps_the_last_of_a_repeated_id()
    {
        var writer = new DictWriter();
        List<Item>? items = new() { new Item { m_id = "x", m_value = 1 }, new Item { m_id = "x", m_value = 2 } };
        writer.SerialiseAsDict("items", ref items, i => i.m_id!, (i, id) => i.m_id = id);
        Assert.Equal("{\"items\":{\"x\":{\"id\":\"x\",\"v\":2}}}", writer.ToJSON());
    }

    [Fact]
    public void SerialiseAsDict_by_member_fails_on_a_repeated_id_and_keeps_what_came_before()
    {
        var writer = new DictWriter();
        List<Item>? items = new() { new Item { m_id = "x", m_value = 1 }, new Item { m_id = "x", m_value = 2 } };
        // The root is taken before the failing call, so the check does not depend on which object
        // is current after the exception.
        Dictionary<string, object?> root = writer.GetHashtable();
        Assert.Throws<InvalidOperationException>(() => writer.SerialiseAsDict("items", "id", ref items));
        // The first item was stored before the repeat was noticed, and it is not rolled back.
        Assert.Equal("{\"items\":{\"x\":{\"id\":\"x\",\"v\":1}}}", MiniJSON.Json.Serialize(root));
    }

    [Fact]
    public void Push_then_Pop_leaves_an_empty_object_and_ToJSON_shows_the_current_object()
    {
        var writer = new DictWriter();
        writer.Push("empty");
        writer.Pop();
        writer.Push("inner");
        writer.Serialise("x", 1);
        // Inside the push only the inner object is shown, without its key.
        Assert.Equal("{\"x\":1}", writer.ToJSON());
        writer.Pop();
        // Asking for a missing key creates an empty object under it but does not move into it, so
        // the next ToJSON still shows the root.
        writer.GetHashtable("made");
        Assert.Equal("{\"empty\":{},\"inner\":{\"x\":1},\"made\":{}}", writer.ToJSON());
    }

    /// <summary>
    /// Keys become text: the enum member gives "B" and the number 7 gives "7".
    /// </summary>
    [Fact]
    public void Maps_store_values_unconverted_under_their_keys_text()
    {
        var writer = new DictWriter();
        Dictionary<eKind, float>? byEnum = new() { [eKind.B] = 0.5f };
        Dictionary<int, string>? byNumber = new() { [7] = "seven" };
        writer.Serialise("e", ref byEnum);
        writer.Serialise("n", ref byNumber);
        Assert.Equal("{\"e\":{\"B\":0.5},\"n\":{\"7\":\"seven\"}}", writer.ToJSON());
    }

    /// <summary>
    /// A null list or map raises, unlike a null array, so callers must create these collections
    /// before writing.
    /// </summary>
    [Fact]
    public void Missing_collections_are_errors_for_the_caller()
    {
        var writer = new DictWriter();
        List<int>? list = null;
        Dictionary<string, int>? map = null;
        Assert.Throws<ArgumentNullException>(() => writer.Serialise("l", ref list));
        Assert.Throws<ArgumentNullException>(() => writer.Serialise("m", ref map));
    }

    [Fact]
    public void A_writer_over_an_existing_root_adds_to_it()
    {
        var root = new Dictionary<string, object?> { ["kept"] = true };
        var writer = new DictWriter(root);
        writer.Serialise("added", 2);
        // The given dictionary is written to directly, so its owner sees the added key.
        Assert.Same(root, writer.GetHashtable());
        Assert.Equal("{\"kept\":true,\"added\":2}", writer.ToJSON());
        // A writer can also start from JSON text, whose members are kept.
        Assert.Equal("{\"a\":1}", new DictWriter("{\"a\":1}").ToJSON());
    }
}
