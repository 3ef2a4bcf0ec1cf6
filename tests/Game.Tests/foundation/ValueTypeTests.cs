/*
 * Checks small serialisable value types: a bit field, number ranges, a key and value graph and a
 * string dictionary, plus vector and colour conversions. Tests typically feed JSON through a
 * DictReader or produce it through a DictWriter and compare the outcome. Where a type reports bad
 * data, the test opens a TrackerScope first and reads the assert events it collected. Some types
 * report and then throw, while others report and carry on, and the tests fix which is which.
 */
using System.Collections;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class ValueTypeTests
{
    /// <summary>
    /// Writing yields at least one byte, so the round trip is not exact: no flags become eight
    /// false ones.
    /// </summary>
    [Fact]
    public void An_empty_bit_field_writes_one_zero_byte_which_reads_as_eight_flags()
    {
        var bits = new BitField();
        Assert.Equal("[0]", Json.Serialize(bits.Write()));
        bits.Read(bits.Write());
        Assert.Equal(8, bits.m_bits.Count);
        Assert.DoesNotContain(true, bits.m_bits);
    }

    [Fact]
    public void The_first_flag_of_a_byte_is_its_high_bit()
    {
        var bits = new BitField();
        bits.Set(0, true);
        bits.Set(9, true);
        Assert.Equal(10, bits.m_bits.Count);
        // Flag 0 is the top bit of the first byte, 128. Flag 9 is the second bit from the top of
        // the second byte, 64.
        Assert.Equal("[128,64]", Json.Serialize(bits.Write()));
    }

    [Fact]
    public void Reading_bytes_resizes_the_flag_set_to_eight_flags_per_byte()
    {
        var bits = new BitField();
        for (int i = 0; i < 20; i++)
        {
            bits.Set(i, true);
        }
        // Numbers arrive as long, as a JSON reader gives them. 1 sets the lowest bit, flag 7, and
        // 255 sets flags 8 to 15. The earlier 20 flags shrink to 16.
        bits.Read(new List<object?> { 1L, 255L });
        Assert.Equal(16, bits.m_bits.Count);
        Assert.Equal(Enumerable.Range(0, 16).Where(i => i >= 7), Enumerable.Range(0, 16).Where(bits.Get));
        Assert.Throws<OverflowException>(() => bits.Read(new List<object?> { 256L }));
    }

    /// <summary>
    /// In the first case 255 is valid and 256 is not, so the whole list must convert before any
    /// flag is replaced.
    /// </summary>
    [Theory]
    [InlineData("[255,256]")]
    [InlineData("[-1]")]
    [InlineData("[1,[2]]")]
    [InlineData("[\"x\"]")]
    public void A_byte_list_that_does_not_convert_fails_and_leaves_the_flags_as_they_were(string json)
    {
        var bits = new BitField();
        bits.Set(3, true);
        bits.Set(19, true);
        var reader = new DictReader("{\"b\":" + json + "}");
        Assert.ThrowsAny<Exception>(() => reader.Serialise("b", ref bits));
        Assert.Equal(20, bits.m_bits.Count);
        Assert.Equal(new[] { 3, 19 }, Enumerable.Range(0, 20).Where(bits.Get));
    }

    /// <summary>
    /// Reading past the end is harmless and gives false, but a negative index throws.
    /// </summary>
    [Fact]
    public void Set_grows_and_Get_is_false_beyond_the_end()
    {
        var bits = new BitField();
        bits.Set(20, true);
        Assert.Equal(21, bits.m_bits.Count);
        Assert.Equal(new[] { 20 }, Enumerable.Range(0, 21).Where(bits.Get));
        Assert.False(bits.Get(100));
        Assert.Throws<ArgumentOutOfRangeException>(() => bits.Get(-1));
    }

    [Fact]
    public void A_bit_field_under_a_non_list_is_reported_and_fails()
    {
        using var tracker = new TrackerScope();
        var bits = new BitField();
        Assert.ThrowsAny<Exception>(() => new DictReader("{\"b\":3}").Serialise("b", ref bits));
        Assert.Equal(new[] { "b is not an array" }, tracker.AssertMessages);
    }

    /// <summary>
    /// Half way from 2 to 5 is 3.5, floored to 3, and deltas outside 0 to 1 are clamped. The
    /// two-argument form gives the minimum when its second argument is 0, and the maximum when the
    /// first exceeds the second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3)]
    [InlineData(2.0f, 5)]
    [InlineData(-1f, 2)]
    public void IntRange_interpolates_clamped_and_floored(float delta, int expected)
    {
        var range = new IntRange { m_min = 2, m_max = 5 };
        Assert.Equal(expected, range.GetValue(delta));
        Assert.Equal(2, range.GetValue(3, 0));
        Assert.Equal(5, range.GetValue(12, 10));
    }

    [Fact]
    public void Ranges_serialise_under_their_short_keys()
    {
        var floats = new FloatRange(1, 3);
        var writer = new DictWriter();
        floats.Serialise(writer);
        // FloatRange uses the keys n and x while IntRange below uses min and max, so data for one
        // does not fit the other.
        Assert.Equal("{\"n\":1,\"x\":3}", writer.ToJSON());
        Assert.Equal(1.5f, floats.GetValue(0.25f));
        Assert.Equal(3f, floats.GetValue(7f));

        var ints = new IntRange();
        ints.Serialise(new DictReader("{\"min\":4,\"max\":8}"));
        Assert.Equal((4, 8), (ints.m_min, ints.m_max));
    }

    /// <summary>
    /// Below the first key the first slope goes on, so -5 gives -50, but above the last key the
    /// value holds at 100. CalculateKey goes the other way and gives a whole key: 55 lies at 5.5
    /// and yields 5.
    /// </summary>
    [Fact]
    public void A_graph_interpolates_extrapolates_below_and_holds_above()
    {
        var graph = new LinearKeyValueGraph();
        graph.Serialise("g", new DictReader("{\"g\":[{\"key\":0,\"val\":0},{\"key\":10,\"val\":100}]}"));
        Assert.Equal(50f, graph.Evaluate(5));
        Assert.Equal(-50f, graph.Evaluate(-5));
        Assert.Equal(100f, graph.Evaluate(20));
        Assert.Equal(5f, graph.CalculateKey(55));
        Assert.Equal(10f, graph.CalculateKey(150));
        Assert.Equal(10f, graph.GetMaxKey());

        var writer = new DictWriter();
        graph.Serialise("g", writer);
        Assert.Equal("{\"g\":[{\"key\":0,\"val\":0},{\"key\":10,\"val\":100}]}", writer.ToJSON());
    }

    [Fact]
    public void A_graph_with_too_few_frames_is_reported_and_fails_only_when_evaluated()
    {
        using var tracker = new TrackerScope();
        var graph = new LinearKeyValueGraph();
        graph.Serialise("torque", new DictReader("{\"torque\":[{\"key\":1,\"val\":2}]}"));
        Assert.Equal(new[] { "Not enough key frames torque = 1" }, tracker.AssertMessages);
        // Key 3 is past the single frame at key 1, so its value is held. Key 0 lies below it and
        // needs a slope, which takes two frames, hence the exception on the next line.
        Assert.Equal(2f, graph.Evaluate(3));
        Assert.Throws<InvalidOperationException>(() => graph.Evaluate(0));
        var empty = new LinearKeyValueGraph();
        empty.Serialise("none", new DictReader("{}"));
        Assert.Throws<InvalidOperationException>(() => empty.Evaluate(0));
    }

    [ExpectsLog("Writing SerialisableStringDictionary when not in the editor")]
    [Fact]
    public void A_string_dictionary_reads_members_as_text_and_refuses_to_be_written()
    {
        var strings = new SerialisableStringDictionary();
        strings.m_dictionary["stale"] = "x";
        strings.Serialise(new DictReader("{\"a\":\"x\",\"n\":5,\"b\":true,\"z\":null}"));
        // Reading replaces the old content, so "stale" is gone. Numbers and booleans become text,
        // with "True" in .NET's spelling, and null stays null.
        Assert.Equal(new Dictionary<string, string?> { ["a"] = "x", ["n"] = "5", ["b"] = "True", ["z"] = null }, strings.m_dictionary);

        using var tracker = new TrackerScope();
        using var log = new LogCapture();
        var writer = new DictWriter();
        // Writing reports twice, as an assert event and as a logged error, and leaves the writer
        // empty instead of throwing.
        strings.Serialise(writer);
        Assert.Empty(writer.GetHashtable());
        Assert.Equal(new[] { "SerialisableStringDictionary should not be used to serialise runtime data" }, tracker.AssertMessages);
        Assert.Contains("Writing SerialisableStringDictionary when not in the editor", log.Errors);
    }

    [Fact]
    public void Vector_objects_and_colour_lists_convert()
    {
        var tree = (Dictionary<string, object?>)SerialiseUtils.WriteVector3(new System.Numerics.Vector3(1, 2, 3))!;
        Assert.Equal("{\"x\":1,\"y\":2,\"z\":3}", Json.Serialize(tree));
        // A missing y reads as 0, and a value that is no object at all gives the zero vector.
        Assert.Equal(new System.Numerics.Vector3(1, 0, 3), SerialiseUtils.ReadVector3(Json.Deserialize("{\"x\":1,\"z\":3}")));
        Assert.Equal(System.Numerics.Vector3.Zero, SerialiseUtils.ReadVector3(5L));
        Assert.Equal(new Kerbside.Engine.Colour(1, 0.5f, 0, 1), ConversionUtils.ConvertToColor(Json.Deserialize("[1,0.5,0,1]")));
        // Null becomes empty text here, unlike in SerialisableStringDictionary, which keeps it
        // null.
        Assert.Equal(
            new Dictionary<string, string> { ["a"] = "1", ["b"] = "" },
            ConversionUtils.ConvertDict(Json.Deserialize("{\"a\":1,\"b\":null}")));
    }
}
