/*
 * Checks how Json.Deserialize treats well-formed and malformed text. The tests feed it short texts
 * and compare the result with the plain objects it builds: long, double, bool, string, null,
 * List<object?> and Dictionary<string, object?>. The reader is lenient: depending on where a
 * mistake sits, it yields null for the whole text, null for one member, or a value pieced together
 * from what was readable. Some tests depend on the order of reads, because names and strings met
 * earlier in a text, or earlier on the thread, may be reused by the reader. The nesting tests also
 * capture the error log.
 */
using MiniJSON;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>
/// Expected values carry their exact type: a boxed 5L equals neither a boxed 5 nor a boxed 5.0, so
/// the L suffix and the decimal point in the expectations check the runtime type as well as the
/// amount.
/// </summary>
public class JsonReaderTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \t\n ")]
    [InlineData("null")]
    [InlineData("maybe")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("NaN")]
    [InlineData("[1,2")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\" 1}")]
    [InlineData("[true, maybe]")]
    [InlineData("}")]
    public void Texts_that_read_as_null(string? text) => Assert.Null(Json.Deserialize(text));

    /// <summary>
    /// Reading stops once the first value is complete. The open brace at the end of the first text
    /// would give null by itself, yet here it is not reached.
    /// </summary>
    [Fact]
    public void Text_after_the_first_value_is_ignored()
    {
        Assert.Equal(true, Json.Deserialize("true false whatever {"));
        Assert.Equal(5L, Json.Deserialize("5 6"));
    }

    /// <summary>
    /// The point decides first, then the value: 1e3 has no point and is whole, so it becomes 1000L,
    /// while 2.0 and 1.5e3 have one and stay doubles although they are whole.
    /// </summary>
    [Fact]
    public void Numbers_with_a_point_are_doubles_and_whole_64_bit_numbers_without_one_integers()
    {
        // 15e-1 is no whole number: it reads as the double it denotes rather than as 0.
        var list = Assert.IsType<List<object?>>(Json.Deserialize("[1,2.0,-3,1e3,1.5e3,15e-1,0.5E-1]"));
        Assert.Equal(new object?[] { 1L, 2.0, -3L, 1000L, 1500.0, 1.5, 0.05 }, list);
    }

    /// <summary>
    /// 9223372036854775808 is one above long.MaxValue and -9223372036854775809 one below
    /// long.MinValue, so both leave the integer range. Exponents too large for a double give an
    /// infinity here, whereas 1.0e400, which has a point, reads as 0.0 in Real_words.
    /// </summary>
    [Theory]
    [InlineData("1E-22", 1e-22)]
    [InlineData("1e19", 1e19)]
    [InlineData("1E+300", 1e300)]
    [InlineData("5e-324", 5e-324)]
    [InlineData("9223372036854775808", 9223372036854775808.0)]
    [InlineData("-9223372036854775809", -9223372036854775809.0)]
    [InlineData("99999999999999999999", 1e20)]
    [InlineData("1e400", double.PositiveInfinity)]
    [InlineData("-1e400", double.NegativeInfinity)]
    public void Numbers_without_a_point_that_are_no_whole_64_bit_integer_read_as_doubles(string word, double expected)
    {
        Assert.Equal(expected, Assert.IsType<double>(Json.Deserialize(word)));
        // Inside a list the number ends at a bracket instead of at the end of the text, so this
        // covers the other way a number word can finish.
        Assert.Equal(expected, Assert.IsType<double>(Assert.IsType<List<object?>>(Json.Deserialize("[" + word + "]"))[0]));
    }

    /// <summary>
    /// Malformed words still give a long rather than null. A trailing minus negates (5- is -5), and
    /// 12abc is judged as one word, so its leading digits do not survive and the result is 0. 1e18
    /// still fits a long; 1e19 in the test above does not.
    /// </summary>
    [Theory]
    [InlineData("-", 0L)]
    [InlineData("-e5", 0L)]
    [InlineData("1e18", 1_000_000_000_000_000_000L)]
    [InlineData("5-", -5L)]
    [InlineData("-12", -12L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("12abc", 0L)]
    public void Integer_words(string word, long expected) => Assert.Equal(expected, Json.Deserialize(word));

    /// <summary>
    /// A point keeps even an unreadable word a double, hence 0.0 and not 0L for 1.2.3.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 0.0)]
    [InlineData("1.0e400", 0.0)]
    [InlineData("2.5-", -2.5)]
    [InlineData("-0.25", -0.25)]
    public void Real_words(string word, double expected) => Assert.Equal(expected, Json.Deserialize(word));

    [Fact]
    public void Numbers_read_the_same_under_any_culture()
    {
        foreach (string culture in new[] { "en-US", "de-DE" })
        {
            // Declared inside the loop, the scope is disposed at the end of each pass, before the
            // next culture is set. de-DE matters because its decimal separator is a comma.
            using var scope = new CultureScope(culture);
            Assert.Equal(1234.5, Json.Deserialize("1234.5"));
            Assert.Equal(1L, Json.Deserialize("1,5")); // the comma ends the number
        }
    }

    /// <summary>
    /// Commas count as mere separators, so a doubled or trailing one adds no null element: the text
    /// gives three elements.
    /// </summary>
    [Fact]
    public void Commas_are_optional_and_repeatable_in_lists()
    {
        var list = Assert.IsType<List<object?>>(Json.Deserialize("[1 2,,3,]"));
        Assert.Equal(new object?[] { 1L, 2L, 3L }, list);
    }

    /// <summary>
    /// The second "a" overwrites the value in the slot of the first, so the order stays z, a, m.
    /// Dictionary does not promise an order, but in practice it enumerates in insertion order while
    /// nothing is removed, and the key checks in these tests rely on that.
    /// </summary>
    [Fact]
    public void A_repeated_key_replaces_in_place_and_keys_keep_first_insertion_order()
    {
        var obj = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{\"z\":0,\"a\":1,\"m\":true,\"a\":2}"));
        Assert.Equal(new[] { "z", "a", "m" }, obj.Keys);
        Assert.Equal(2L, obj["a"]);
    }

    /// <summary>
    /// The same mistake at the top level, as in {"a" 1}, makes the whole result null; one level
    /// down it costs just that member.
    /// </summary>
    [Fact]
    public void A_broken_inner_object_is_null_and_the_parse_goes_on()
    {
        var obj = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{\"a\":{\"name\"},\"c\":1}"));
        // The inner object lacks its colon: it reads as null (its "}" is taken), and the outer object goes on.
        Assert.True(obj.ContainsKey("a"));
        Assert.Null(obj["a"]);
        Assert.Equal(1L, obj["c"]);
    }

    /// <summary>
    /// An unknown word is tolerated as a member value but not as a list element: [true, maybe]
    /// reads as null altogether, while a literal null in a list is kept as an element.
    /// </summary>
    [Fact]
    public void Bare_words_as_member_values_read_as_null()
    {
        var obj = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{\"k\":maybe,\"n\":null,\"t\":true}"));
        Assert.Null(obj["k"]);
        Assert.Null(obj["n"]);
        Assert.Equal(true, obj["t"]);
    }

    [Fact]
    public void Stray_closers_and_commas_where_a_value_is_expected()
    {
        // The comma stands in for the missing value, so "a" becomes null and the next member is
        // still read.
        var obj = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{\"a\":,\"b\":1}"));
        Assert.Null(obj["a"]);
        Assert.Equal(1L, obj["b"]);
        // The brace is consumed as a value and adds a null element; the bracket after it still
        // closes the list.
        var list = Assert.IsType<List<object?>>(Json.Deserialize("[1,}]"));
        Assert.Equal(new object?[] { 1L, null }, list);
        // The "}" taken as the value no longer closes the object.
        Assert.Null(Json.Deserialize("{\"a\":}"));
        // With a second brace the first serves as the null value and the second closes the object.
        var closed = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{\"a\":}}"));
        Assert.Null(closed["a"]);
    }

    /// <summary>
    /// The first character of a name is taken to be its opening quote and skipped unchecked, so the
    /// 5 is lost and the name runs up to the next quote.
    /// </summary>
    [Fact]
    public void A_member_name_without_its_quote_loses_its_first_character()
    {
        var obj = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{5key\":1}"));
        Assert.Equal(1L, obj["key"]);
    }

    /// <summary>
    /// Stepping over the colon leaves a null element behind, so two numbers give a list of three.
    /// </summary>
    [Fact]
    public void A_colon_in_a_list_is_stepped_over()
    {
        var list = Assert.IsType<List<object?>>(Json.Deserialize("[1:2]"));
        Assert.Equal(new object?[] { 1L, null, 2L }, list);
    }

    /// <summary>
    /// An unknown escape is dropped together with its letter: \x vanishes, and \U0041 leaves 0041
    /// because the upper-case U is no Unicode escape. A string cut off by the end of the text keeps
    /// what was read so far. Bad hex digits end the string at once, so " rest" is lost as well. Raw
    /// tabs and line breaks are accepted, and two surrogate escapes join into one character.
    /// </summary>
    [Theory]
    [InlineData("\"\\u00e9\\x\"", "é")]
    [InlineData("\"a\\\"b\\\\c\\/d\"", "a\"b\\c/d")]
    [InlineData("\"\\b\\f\\n\\r\\t\"", "\b\f\n\r\t")]
    [InlineData("\"\\U0041\"", "0041")]
    [InlineData("\"\\ud83d\\ude00\"", "\U0001F600")]
    [InlineData("\"raw\ttab\nline\"", "raw\ttab\nline")]
    [InlineData("\"cut off", "cut off")]
    [InlineData("\"ends in \\", "ends in ")]
    [InlineData("\"short \\u00", "short ")]
    [InlineData("\"bad \\uzz12 rest\"", "bad ")]
    [InlineData("\"\\u00C9\\u00e9\"", "Éé")]
    public void String_escapes(string text, string expected) => Assert.Equal(expected, Json.Deserialize(text));

    [Fact]
    public void Long_escaped_strings_and_repeated_values_read_whole()
    {
        // Far longer than any kept buffer, with escapes all along it; and the same short values and names
        // again and again, escaped and plain, in one text.
        string piece = "abc\\u00e9\\n\\\"" + new string('x', 40);
        // Each piece takes 53 characters in the text and 46 once decoded, so the 60 repeats make
        // 3,180 characters that decode to 2,760.
        string text = "\"" + string.Concat(Enumerable.Repeat(piece, 60)) + "\"";
        string expected = string.Concat(Enumerable.Repeat("abc\u00e9\n\"" + new string('x', 40), 60));
        Assert.Equal(expected, Json.Deserialize(text));

        var list = Assert.IsType<List<object?>>(Json.Deserialize("[{\"k\":\"tag\"},{\"k\":\"t\\u0061g\"},{\"k\":\"\"},{\"k\":\"tag2\"}]"));
        Assert.Equal(new[] { "tag", "tag", "", "tag2" }, list.Select(e => (string?)((Dictionary<string, object?>)e!)["k"]));
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(40, false)]
    [InlineData(40, true)]
    [InlineData(300, false)]
    [InlineData(300, true)]
    [InlineData(1024, false)]
    [InlineData(1025, false)]
    public void Repeated_texts_of_one_parse_share_a_string_and_texts_that_differ_inside_read_as_themselves(int length, bool escaped)
    {
        // Two texts of the same length, start and end that differ only in the middle, each twice, as values and
        // as names: every one reads as itself, and a repeat is the same string (up to 1,024 characters).
        string Text(char middle) => new string('a', length / 2) + middle + new string('z', length - length / 2 - 1);
        // Escaping the letter a turns one character into six. At length 300 the word is then 1,050
        // characters in the text but 300 decoded, and sharing is still expected, so the limit of
        // 1,024 applies to the decoded length.
        string Word(string text) => "\"" + (escaped ? text.Replace("a", "\\u0061", StringComparison.Ordinal) : text) + "\"";
        string first = Text('m'), second = Text('n');
        string json = "[" + Word(first) + "," + Word(second) + "," + Word(first) + "," + Word(second) + ",{" + Word(first) + ":1," + Word(second) + ":2}]";
        var list = Assert.IsType<List<object?>>(Json.Deserialize(json));
        Assert.Equal(new object?[] { first, second, first, second }, list.Take(4));
        var table = Assert.IsType<Dictionary<string, object?>>(list[4]);
        Assert.Equal(new[] { first, second }, table.Keys);
        // Reference equality is checked on the list values; for the names, the line above checks
        // content and order. At 1,025 characters the test requires that at least one pair is not
        // shared, so raising the limit in the reader means changing this line.
        Assert.Equal(length <= 1024, ReferenceEquals(list[0], list[2]) && ReferenceEquals(list[1], list[3]));
    }

    [Fact]
    public void Records_whose_names_change_from_one_to_the_next_read_each_with_its_own_names()
    {
        // The same place of one record after another: the same name, a shorter and a longer one, escaped names and
        // an empty name; then a text that ends inside a repeated name.
        string json = """[{"id":1,"name":"x"},{"id":2,"nam":"y"},{"id":3,"names":"z"},{"id":4,"name\u0021":"v"},{"i\"d":5,"name":"w"},{"id\\":6,"":7},{"id":8,"name":"u"}]""";
        var list = Assert.IsType<List<object?>>(Json.Deserialize(json));
        var expected = new[]
        {
            new[] { "id", "name" }, new[] { "id", "nam" }, new[] { "id", "names" }, new[] { "id", "name!" },
            new[] { "i\"d", "name" }, new[] { "id\\", "" }, new[] { "id", "name" },
        };
        Assert.Equal(expected, list.Select(record => Assert.IsType<Dictionary<string, object?>>(record).Keys.ToArray()));
        // Values.Last() is the member added last. The sixth record holds a number under its empty
        // name, hence the 7L among the strings.
        Assert.Equal(new object?[] { "x", "y", "z", "v", "w", 7L, "u" }, list.Select(record => ((Dictionary<string, object?>)record!).Values.Last()));
        // The first text ends inside the name, the next just after its closing quote. Either way
        // the finished first record is dropped too, and the result is null.
        Assert.Null(Json.Deserialize("""[{"id":1},{"id"""));
        Assert.Null(Json.Deserialize("""[{"id":1},{"id""" + "\""));
    }

    [Fact]
    public void Texts_read_in_turn_on_one_thread_each_read_with_their_own_names()
    {
        // Names guessed from the texts read before on the thread (two kinds taking turns, then others at the same
        // places): a shorter, a longer, an escaped, an empty and an unclosed name, a name longer than a kept guess.
        string longName = new string('n', 60);
        (string Text, string[] Names)[] texts =
        [
            ("""{"id":1,"name":"x"}""", ["id", "name"]),
            ("""[{"ID":"a","data":"{}"}]""", ["ID", "data"]),
            ("""{"id":2,"name":"y"}""", ["id", "name"]),
            ("""[{"ID":"b","data":"{}"}]""", ["ID", "data"]),
            ("""{"id":3,"nam":"z"}""", ["id", "nam"]),
            ("""{"id":4,"names":"z"}""", ["id", "names"]),
            ("""{"i\"d":5,"name\u0021":"w"}""", ["i\"d", "name!"]),
            ("""{"id\\":6,"":7}""", ["id\\", ""]),
            ("{\"" + longName + "\":8,\"name\":9}", [longName, "name"]),
            ("{\"" + longName + "\":8,\"name\":9}", [longName, "name"]),
            ("""{"id":10,"name":"u"}""", ["id", "name"]),
        ];
        // The order of the texts is the test: each read starts with whatever names the earlier
        // ones left on this thread. The 60-character name comes twice running, so its second read
        // directly follows one with the same name.
        foreach ((string text, string[] names) in texts)
        {
            object? value = Json.Deserialize(text);
            // Some texts wrap their record in a list, so the first element is taken before the
            // names are compared.
            var record = value is List<object?> list ? list[0] : value;
            Assert.Equal(names, Assert.IsType<Dictionary<string, object?>>(record).Keys.ToArray());
        }
        // A text that breaks off inside a name must leave nothing behind that spoils the next read
        // on this thread, which the following line checks.
        Assert.Null(Json.Deserialize("""{"id"""));
        Assert.Equal(["id", "name"], Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("""{"id":1,"name":2}""")).Keys.ToArray());
    }

    [Fact]
    public void Written_numbers_read_back_by_their_text()
    {
        // 2.0f is written as "2", without a point, so the type is not preserved and it comes back
        // as a long.
        Assert.Equal(2L, Json.Deserialize(Json.Serialize(2.0f)));
        // The double's exponent form has no point, and reads back as that double, not as the integer 0.
        Assert.Equal(1.0e-5, Json.Deserialize(Json.Serialize(1.0e-5)));
        // The float is written as 0.00001, so it reads back as the double 1.0e-5 and not as the
        // slightly different double that widening the float would give.
        Assert.Equal(1.0e-5, Json.Deserialize(Json.Serialize(1.0e-5f)));
    }

    /// <summary>
    /// 512 levels are still read and 513 are not. Optional is set because the row at the limit
    /// expects no log entry.
    /// </summary>
    [ExpectsLog("nested deeper than 512 levels read as null", Optional = true)]
    [Theory]
    [InlineData(512, false)]
    [InlineData(513, true)]
    [InlineData(100000, true)]
    public void Nesting_deeper_than_512_levels_reads_as_null(int depth, bool tooDeep)
    {
        using var log = new LogCapture();
        string lists = new string('[', depth) + "1" + new string(']', depth);
        string objects = string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
        foreach (string text in new[] { lists, objects })
        {
            object? result = Json.Deserialize(text);
            Assert.Equal(tooDeep, result == null);
        }
        // Both texts, the lists and the objects, must log exactly one error each when too deep,
        // which makes two.
        Assert.Equal(tooDeep ? 2 : 0, log.Errors.Count(e => e.Contains("deeper than 512", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Unclosed brackets give null at small depths too; what counts here is that the call returns.
    /// A stack overflow cannot be caught in .NET and would end the whole test process instead of
    /// failing one test.
    /// </summary>
    [ExpectsLog("nested deeper than 512 levels read as null")]
    [Fact]
    public void An_unclosed_deep_text_does_not_overflow_the_stack() =>
        Assert.Null(Json.Deserialize(new string('[', 1_000_000)));
}
