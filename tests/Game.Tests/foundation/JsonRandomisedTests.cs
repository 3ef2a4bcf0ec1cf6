/*
 * Checks the JSON reader and writer with generated input. RandomTree, RandomString and
 * RandomDouble make values, Mutate damages text, and AssertReadsBackAs compares a written tree
 * with the one read back. The number tests take .NET's own parsing and formatting as the
 * reference. Seeds are fixed, so a failure repeats on the next run; since one Random serves a
 * whole test, adding or removing a draw changes all the values after it.
 */
using System.Globalization;
using System.Text;
using MiniJSON;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>Fixed-seed randomised checks: the reader survives any text, and written trees read back.</summary>
public class JsonRandomisedTests
{
    /// <summary>
    /// Mostly characters that mean something in JSON, so that edits hit the grammar. The last one
    /// is a lone high surrogate, which makes text that is not valid UTF-16.
    /// </summary>
    private const string k_noise = "{}[],:\"\\-+.eE0123456789 \t\ntrufalsn/ux\u00e9\ud83d";

    [ExpectsLog("nested deeper than 512 levels", Optional = true)]
    [Fact]
    public void Mutated_and_truncated_texts_never_make_the_reader_throw()
    {
        var random = new Random(20261226);
        // The third text nests 600 levels, more than the 512 named in the log message, so the
        // depth limit is reached as well.
        var corpus = new List<string>
        {
            "{\"id\":\"car_1\",\"lvl\":3,\"spd\":0.00001,\"ok\":true,\"tags\":[\"a\",\"\\u00e9\"]}",
            "[1,2.0,-3,1e3,1.5e3,{\"a\":[null,false,{\"b\":\"\\\"x\\\\\"}]}]",
            new string('[', 600) + new string(']', 600),
        };
        for (int i = 0; i < 40; i++)
        {
            corpus.Add(Json.Serialize(RandomTree(random, 0)));
        }

        int parsed = 0;
        for (int i = 0; i < 20000; i++)
        {
            string text = Mutate(random, corpus[random.Next(corpus.Count)]);
            Json.Deserialize(text); // must simply return
            // Counted only when the call returns; an exception would end the test here.
            parsed++;
        }
        Assert.Equal(20000, parsed);
    }

    [Fact]
    public void Random_trees_read_back_equal_under_the_number_rules()
    {
        var random = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            object? tree = RandomTree(random, 0);
            string text = Json.Serialize(tree);
            object? back = Json.Deserialize(text);
            AssertReadsBackAs(tree, back);
        }
    }

    [Fact]
    public void Double_text_matches_the_15_then_17_digit_rule_for_random_bit_patterns()
    {
        var random = new Random(11);
        for (int i = 0; i < 50000; i++)
        {
            // The first kind covers the whole exponent range but no negative values, as
            // NextInt64() never returns one; the third kind adds those.
            double value = (i % 3) switch
            {
                0 => BitConverter.Int64BitsToDouble(random.NextInt64()),
                1 => Math.Round(random.NextDouble() * Math.Pow(10, random.Next(-6, 18)), random.Next(0, 8)),
                _ => random.Next(-1000000, 1000000) * Math.Pow(10, random.Next(-12, 22)),
            };
            if (!double.IsFinite(value) || value == 0)
            {
                continue;
            }
            // 15 digits are kept when they parse back to the same value, otherwise 17 are used.
            // 0.1 stays "0.1", but 0.1 + 0.2 gives "0.3" at 15 digits, which is another double, so
            // it becomes "0.30000000000000004".
            string expected = value.ToString("G15", CultureInfo.InvariantCulture);
            if (double.Parse(expected, CultureInfo.InvariantCulture) != value)
            {
                expected = value.ToString("G17", CultureInfo.InvariantCulture);
            }
            Assert.Equal(expected, Json.Serialize(value));
        }
    }

    [Fact]
    public void Decimal_words_read_as_the_nearest_double()
    {
        var random = new Random(17);
        for (int i = 0; i < 50000; i++)
        {
            // The bit width is drawn first, so short and long numbers both turn up; a plain 64-bit
            // draw would nearly always have 18 or 19 digits.
            string word = (random.Next(3) == 0 ? "-" : "") + random.NextInt64(0, 1L << random.Next(1, 62)).ToString(CultureInfo.InvariantCulture);
            // The point goes after at least one character: "123" can become "1.23" or "123.". The
            // zeros and digits added behind it may be empty, so a word can end in its point.
            int point = random.Next(1, word.Length + 1);
            word = word.Insert(point, ".") + new string('0', random.Next(3)) + (random.Next(2) == 0 ? "" : random.Next(100).ToString(CultureInfo.InvariantCulture));
            // A minus sign directly before the point leaves no whole digit, and such words are not
            // tested.
            if (word.StartsWith("-.", StringComparison.Ordinal) || word.StartsWith('.'))
            {
                continue;
            }
            double expected = double.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);
            Assert.Equal(expected, Assert.IsType<double>(Json.Deserialize(word)));
        }
    }

    [Fact]
    public void Long_decimal_words_and_words_on_a_midpoint_between_two_doubles_read_as_the_nearest_double_ties_to_even()
    {
        var random = new Random(19);
        for (int i = 0; i < 60000; i++)
        {
            // From 2^53 on, doubles are at least 2 apart, so 9007199254740993.0 lies halfway
            // between ...992 and ...994 and goes to ...992, whose last mantissa bit is even.
            // Between 2^52 and 2^53 they are 1 apart, so each ".5" in the second kind is a
            // midpoint.
            string word = (i % 4) switch
            {
                // Whole numbers past 2^53 with a zero or a half: many lie exactly halfway between two doubles.
                0 => (1L << 53) + random.NextInt64(1L << 56) + (random.Next(2) == 0 ? ".0" : ".5"),
                1 => (1L << 52) + random.NextInt64(1L << 52) + ".5",
                // 16 to 19 significant digits, up to 19 decimals.
                2 => RandomDigits(random, random.Next(1, 6)) + "." + RandomDigits(random, random.Next(12, 19)),
                _ => (random.NextDouble() * Math.Pow(10, random.Next(-8, 10))).ToString("R", CultureInfo.InvariantCulture),
            };
            // "R" switches to exponent form for very small values; this test covers plain decimals
            // only.
            if (word.Contains('E'))
            {
                continue;
            }
            if (random.Next(2) == 0)
            {
                word = "-" + word;
            }
            double expected = double.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);
            // Bits are compared because == would accept 0 for -0.
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(Assert.IsType<double>(Json.Deserialize(word))), word);
        }
    }

    [Fact]
    public void The_exact_decimal_path_settles_long_decimals_itself_with_the_general_parsers_value()
    {
        // 16 to 19 significant digits and up to 19 decimals: the path takes nearly all of them (all but those whose
        // nearest double is a power of two) and gives the nearest double, as the general parser does.
        var random = new Random(29);
        int taken = 0;
        const int k_words = 20000;
        for (int i = 0; i < k_words; i++)
        {
            int decimals = random.Next(0, 20);
            // At least as many digits as decimals, so the slices below stay in range; at most 19
            // digits, so the number fits in a ulong.
            int digits = random.Next(Math.Max(16, decimals), 20);
            string text = RandomDigits(random, digits);
            if (text[0] == '0')
            {
                continue;
            }
            ulong mantissa = ulong.Parse(text, CultureInfo.InvariantCulture);
            // The value is mantissa / 10^decimals: 1234567890123456 with 3 decimals is
            // "1234567890123.456". With as many decimals as digits nothing is left before the
            // point, and a "0" is put there.
            string word = decimals == 0 ? text : text[..^decimals] + "." + text[^decimals..];
            if (word[0] == '.')
            {
                word = "0" + word;
            }
            bool negative = random.Next(2) == 0;
            // A refusal is allowed and only lowers the count; an accepted word must match bit for
            // bit.
            if (DecimalToDouble.TryConvert(mantissa, decimals, negative, out double value))
            {
                taken++;
                double expected = double.Parse((negative ? "-" : "") + word, NumberStyles.Float, CultureInfo.InvariantCulture);
                Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(value), word);
            }
        }
        // Without this bound the test would pass even if the path refused every word. More than
        // 18000 of the 20000 must be taken.
        Assert.True(taken > k_words * 9 / 10, "taken " + taken);
    }

    /// <summary>
    /// With two or more digits the first is never 0, so count is the number of significant digits.
    /// A single digit may be 0.
    /// </summary>
    private static string RandomDigits(Random random, int count)
    {
        var digits = new char[count];
        for (int i = 0; i < count; i++)
        {
            digits[i] = (char)('0' + random.Next(i == 0 && count > 1 ? 1 : 0, 10));
        }
        return new string(digits);
    }

    [Fact]
    public void The_utf8_text_is_the_strings_ascii_and_appends_to_a_buffer()
    {
        var random = new Random(23);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        for (int i = 0; i < 300; i++)
        {
            object? tree = RandomTree(random, 0);
            string text = Json.Serialize(tree);
            // Checked first because Encoding.ASCII replaces other characters with '?', which would
            // blur the comparison below.
            Assert.True(text.All(c => c < 128), text);
            byte[] expected = Encoding.ASCII.GetBytes(text);
            Assert.Equal(expected, Json.SerializeToUtf8Bytes(tree));
            // The buffer is shared by all rounds, so comparing only the part after this mark shows
            // that the writer appends.
            int before = buffer.WrittenCount;
            Json.Serialize(tree, buffer);
            Assert.Equal(expected, buffer.WrittenSpan[before..].ToArray());
        }
    }

    [Fact]
    public void Floats_across_the_whole_range_write_plain_text_within_seven_significant_digits()
    {
        var random = new Random(13);
        for (int i = 0; i < 20000; i++)
        {
            // Next() fills the lower 31 bits, and the shifted 0 or 1 sets the sign bit.
            float value = BitConverter.Int32BitsToSingle(random.Next() | (random.Next(2) << 31));
            if (!float.IsFinite(value) || value == 0)
            {
                continue;
            }
            string text = Json.Serialize(value);
            Assert.DoesNotContain("E", text, StringComparison.Ordinal);
            // The text itself is checked: integers beyond 64 bits read as 0 by the reader's rule.
            double back = double.Parse(text, CultureInfo.InvariantCulture);
            // Rounding to seven significant digits shifts a value by at most 5e-7 of its size,
            // which is inside this limit.
            Assert.True(Math.Abs(back - value) <= Math.Abs(value) * 1e-6, $"{value:R} wrote {text}");
        }
    }

    /// <summary>
    /// Walks both trees together and picks the rule by the type that was written, because numbers
    /// may come back as another type: an int returns as a long, and a double or float as either
    /// long or double depending on its text.
    /// </summary>
    private static void AssertReadsBackAs(object? written, object? read)
    {
        switch (written)
        {
            case Dictionary<string, object?> obj:
                var readObj = Assert.IsType<Dictionary<string, object?>>(read);
                Assert.Equal(obj.Keys, readObj.Keys);
                foreach (KeyValuePair<string, object?> member in obj)
                {
                    AssertReadsBackAs(member.Value, readObj[member.Key]);
                }
                break;
            case List<object?> list:
                var readList = Assert.IsType<List<object?>>(read);
                Assert.Equal(list.Count, readList.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    AssertReadsBackAs(list[i], readList[i]);
                }
                break;
            case double d:
                // The written text decides the type: 0.25 has a point and returns as a double,
                // while 25.0 is written as "25" and returns as a long. In the second case only the
                // type is checked.
                string text = Json.Serialize(d);
                if (text.Contains('.', StringComparison.Ordinal))
                {
                    Assert.Equal(d, Assert.IsType<double>(read)); // 15 or 17 digits always read back
                }
                else
                {
                    Assert.IsType<long>(read); // no decimal point: an integer by the reader's rule
                }
                break;
            case float f:
                // Convert accepts both long and double, as a whole float can be written without a
                // point.
                double back = Convert.ToDouble(read, CultureInfo.InvariantCulture);
                if (f.ToString("G9", CultureInfo.InvariantCulture).Contains('E', StringComparison.Ordinal))
                {
                    // Exponent-sized floats are written from their 7-digit rounding.
                    Assert.True(Math.Abs(back - f) <= Math.Abs(f) * 1e-6, $"{f:R} read back as {back:R}");
                }
                else
                {
                    Assert.Equal(f, (float)back);
                }
                break;
            case int i:
                Assert.Equal((long)i, read);
                break;
            default:
                Assert.Equal(written, read);
                break;
        }
    }

    private static object? RandomTree(Random random, int depth)
    {
        // Kinds 8 and 9 are the containers. They are out of reach from depth 6 on, so recursion
        // ends after at most six nested containers.
        int kind = random.Next(depth > 5 ? 8 : 10);
        switch (kind)
        {
            case 0:
                return null;
            case 1:
                return random.Next(2) == 0;
            case 2:
                return random.NextInt64(long.MinValue, long.MaxValue);
            case 3:
                return random.Next(-1000, 1000);
            case 4:
                return RandomDouble(random);
            case 5:
                // Moderate floats write without rounding and read back exactly.
                return (float)(random.NextDouble() * Math.Pow(10, random.Next(-3, 6)) * (random.Next(2) == 0 ? -1 : 1));
            case 6:
            case 7:
                return RandomString(random);
            case 8:
                var list = new List<object?>();
                for (int i = random.Next(6); i > 0; i--)
                {
                    list.Add(RandomTree(random, depth + 1));
                }
                return list;
            default:
                var obj = new Dictionary<string, object?>();
                for (int i = random.Next(6); i > 0; i--)
                {
                    // The indexer lets a repeated random key replace the earlier member, where Add
                    // would throw.
                    obj[RandomString(random)] = RandomTree(random, depth + 1);
                }
                return obj;
        }
    }

    /// <summary>
    /// Quarters are exact in binary and include whole values such as 8 / 4.0. A bit pattern that is
    /// NaN or infinite becomes 1.5, because JSON has no number for those.
    /// </summary>
    private static double RandomDouble(Random random) => random.Next(4) switch
    {
        0 => random.Next(-100, 100) / 4.0,
        1 => random.NextDouble(),
        2 => (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-300, 300)),
        _ => BitConverter.Int64BitsToDouble(random.NextInt64()) is var d && double.IsFinite(d) ? d : 1.5,
    };

    private static string RandomString(Random random)
    {
        var sb = new StringBuilder();
        for (int i = random.Next(8); i > 0; i--)
        {
            // Covers control characters, text beyond ASCII, the characters with short escapes, a
            // full surrogate pair and printable ASCII. The second range stops before 0xD800, so no
            // lone surrogate is made.
            sb.Append(random.Next(5) switch
            {
                0 => (char)random.Next(0, 32),
                1 => (char)random.Next(0x80, 0xD800),
                2 => "\"\\/"[random.Next(3)],
                3 => "\ud83d\ude00",
                _ => (char)random.Next(32, 127),
            });
        }
        return sb.ToString();
    }

    private static string Mutate(Random random, string text)
    {
        var sb = new StringBuilder(text);
        // The length check ends the loop once the text is empty, when there is no character left
        // to edit.
        for (int edits = random.Next(1, 5); edits > 0 && sb.Length > 0; edits--)
        {
            int at = random.Next(sb.Length);
            switch (random.Next(5))
            {
                case 0:
                    sb[at] = k_noise[random.Next(k_noise.Length)];
                    break;
                case 1:
                    sb.Insert(at, k_noise[random.Next(k_noise.Length)]);
                    break;
                case 2:
                    sb.Remove(at, 1);
                    break;
                case 3:
                    // Repeats up to 19 characters in place: "abcd" with at = 1 and length 2
                    // becomes "abcbcd".
                    sb.Insert(at, sb.ToString(at, Math.Min(sb.Length - at, random.Next(1, 20))));
                    break;
                default:
                    sb.Length = at; // truncated
                    break;
            }
        }
        return sb.ToString();
    }
}
