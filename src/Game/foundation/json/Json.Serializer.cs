/*
 * Turns a tree of dictionaries, lists and scalars into compact JSON by appending bytes to one
 * growing array. SerializeValue picks a form by runtime type and recurses through SerializeObject
 * and SerializeArray, while strings and numbers end in small append helpers. The helpers share
 * m_buffer and m_count, so room must be reserved before bytes are stored directly. The Run methods
 * reset the state, write the tree, hand the result over as a string, an array or output to a
 * writer, and only then give the array back to the thread's cache.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;

namespace MiniJSON;

public static partial class Json
{
    /// <summary>
    /// Writes the compact text of one tree as bytes. The text is ASCII (every other character goes out as a \u
    /// escape), so its bytes are its UTF-8 and its characters at once: one writer serves the string API and the
    /// callers that send or sign bytes.
    /// </summary>
    public sealed class Serializer
    {
        // One buffer per thread, kept between calls: writing is frequent and the buffer's growth is most of its cost.
        [ThreadStatic]
        private static byte[]? g_cachedBuffer;

        /// <summary>
        /// Counted in bytes and inclusive: a buffer of exactly 1,048,576 bytes is kept for the
        /// thread, a larger one is dropped, so one huge tree does not hold its memory for the
        /// thread's lifetime.
        /// </summary>
        private const int k_maxCachedCapacity = 1 << 20;

        private byte[] m_buffer;
        /// <summary>
        /// Bytes used in m_buffer. What lies beyond it may be left over from earlier text, so
        /// readers must stop here.
        /// </summary>
        private int m_count;
        /// <summary>
        /// Objects and lists currently open, raised by Enter and lowered by whichever method closes
        /// the bracket.
        /// </summary>
        private int m_depth;

        /// <summary>
        /// Takes the thread's cached array and clears the slot, so a second serializer created on
        /// this thread before Release gets its own array instead of overwriting this one.
        /// </summary>
        public Serializer()
        {
            m_buffer = g_cachedBuffer ?? new byte[256];
            g_cachedBuffer = null;
        }

        /// <summary>The text written so far, as ASCII bytes.</summary>
        public ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, m_count);

        internal string Run(object? value)
        {
            Write(value);
            // Latin-1 maps each byte to one character, which is exact here because the bytes are
            // all ASCII.
            string text = Encoding.Latin1.GetString(m_buffer, 0, m_count);
            Release();
            return text;
        }

        internal byte[] RunUtf8(object? value)
        {
            Write(value);
            // The copy must come before Release, after which the next serializer on this thread
            // may write over the same array.
            byte[] bytes = m_buffer.AsSpan(0, m_count).ToArray();
            Release();
            return bytes;
        }

        internal void RunInto(object? value, IBufferWriter<byte> output)
        {
            Write(value);
            // The buffer still belongs to this instance while the output receives it, so an output
            // that itself serializes on this thread cannot disturb these bytes.
            output.Write(m_buffer.AsSpan(0, m_count));
            Release();
        }

        private void Write(object? value)
        {
            m_count = 0;
            m_depth = 0;
            SerializeValue(value);
        }

        /// <summary>
        /// Ends this instance's ownership of the array: nothing may be written through it
        /// afterwards, since m_buffer may now also be the thread's cached buffer.
        /// </summary>
        private void Release()
        {
            if (m_buffer.Length <= k_maxCachedCapacity)
            {
                g_cachedBuffer = m_buffer;
            }
            m_count = 0;
        }

        public void SerializeValue(object? value)
        {
            // The common exact kinds first: none of them is a list or a map, so the order of the
            // writer's table is kept while interface tests are left to the rarer kinds.
            switch (value)
            {
                case null:
                    Append("null"u8);
                    return;
                case string text:
                    SerializeString(text);
                    return;
                case long l:
                    AppendInteger(l);
                    return;
                case double d:
                    AppendDouble(d);
                    return;
                case bool flag:
                    Append(flag ? "true"u8 : "false"u8);
                    return;
                case int i:
                    AppendInteger(i);
                    return;
                // A float has its own formatter because widening shows digits it never had: 0.1f
                // as a double is 0.10000000149011612.
                case float single:
                    AppendAscii(NumberText.FormatSingle(single));
                    return;
                case Dictionary<string, object?> table:
                    SerializeObject(table);
                    return;
                case List<object?> elements:
                    SerializeArray(elements);
                    return;
                // Tested before IDictionary, so a type that implements both is written as a list.
                // Arrays come here too: a byte[] becomes a list of numbers.
                case IList list:
                    SerializeArray(list);
                    return;
                case IDictionary map:
                    SerializeObject(map);
                    return;
                case char c:
                    SerializeString(c.ToString());
                    return;
                default:
                    SerializeOther(value);
                    return;
            }
        }

        public void SerializeObject(IDictionary obj)
        {
            if (!Enter())
            {
                // Enter has already written null in place of this object and restored the depth,
                // so there is no bracket to close and nothing to decrement.
                return;
            }
            Append((byte)'{');
            bool first = true;
            if (obj is Dictionary<string, object?> table)
            {
                foreach (KeyValuePair<string, object?> entry in table)
                {
                    if (!first)
                    {
                        Append((byte)',');
                    }
                    SerializeString(entry.Key);
                    Append((byte)':');
                    SerializeValue(entry.Value);
                    first = false;
                }
            }
            else
            {
                IDictionaryEnumerator e = obj.GetEnumerator();
                while (e.MoveNext())
                {
                    if (!first)
                    {
                        Append((byte)',');
                    }
                    // Keys that are not strings become invariant text: the int key 5 is written as
                    // "5". Keys are not compared after conversion, so 1 and "1" in one map give
                    // two equal names.
                    SerializeString(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    Append((byte)':');
                    SerializeValue(e.Value);
                    first = false;
                }
            }
            Append((byte)'}');
            m_depth--;
        }

        public void SerializeArray(IList array)
        {
            if (!Enter())
            {
                return;
            }
            Append((byte)'[');
            if (array is List<object?> list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                    {
                        Append((byte)',');
                    }
                    SerializeValue(list[i]);
                }
            }
            else
            {
                bool first = true;
                // Serves arrays and other non-generic lists. Enumerating a multidimensional array
                // yields its elements in one run, so a 2 by 2 array is written as one flat list of
                // four.
                foreach (object? element in array)
                {
                    if (!first)
                    {
                        Append((byte)',');
                    }
                    SerializeValue(element);
                    first = false;
                }
            }
            Append((byte)']');
            m_depth--;
        }

        public void SerializeString(string str)
        {
            // The quotes and the plain text between escapes are copied in runs; room for the whole text plus its
            // quotes is made once, escapes make more as they come.
            Reserve(str.Length + 2);
            m_buffer[m_count++] = (byte)'"';
            ReadOnlySpan<char> rest = str;
            while (rest.Length > 0)
            {
                // For a"b the first pass finds the quote at 1, writes a and then \", and leaves b;
                // the second finds nothing to escape, writes b and stops. An empty string skips
                // the loop and gives just the two quotes.
                int plain = IndexOfEscaped(rest);
                if (plain < 0)
                {
                    AppendPlain(rest);
                    break;
                }
                AppendPlain(rest[..plain]);
                char c = rest[plain];
                switch (c)
                {
                    case '"':
                        Append("\\\""u8);
                        break;
                    case '\\':
                        Append("\\\\"u8);
                        break;
                    case '\b':
                        Append("\\b"u8);
                        break;
                    case '\f':
                        Append("\\f"u8);
                        break;
                    case '\n':
                        Append("\\n"u8);
                        break;
                    case '\r':
                        Append("\\r"u8);
                        break;
                    case '\t':
                        Append("\\t"u8);
                        break;
                    default:
                        Reserve(6);
                        m_buffer[m_count++] = (byte)'\\';
                        m_buffer[m_count++] = (byte)'u';
                        m_buffer[m_count++] = g_hexDigits[(c >> 12) & 0xF];
                        m_buffer[m_count++] = g_hexDigits[(c >> 8) & 0xF];
                        m_buffer[m_count++] = g_hexDigits[(c >> 4) & 0xF];
                        m_buffer[m_count++] = g_hexDigits[c & 0xF];
                        break;
                }
                rest = rest[(plain + 1)..];
            }
            // Goes through the checking Append, since escapes may have used up the room reserved
            // at the start.
            Append((byte)'"');
        }

        public void SerializeOther(object value)
        {
            switch (value)
            {
                case float single:
                    AppendAscii(NumberText.FormatSingle(single));
                    return;
                case int i:
                    AppendInteger(i);
                    return;
                case long l:
                    AppendInteger(l);
                    return;
                case double d:
                    AppendDouble(d);
                    return;
                case uint ui:
                    AppendInteger((long)ui);
                    return;
                // Kept apart from the long cases because values above 9223372036854775807 do not
                // fit a long.
                case ulong ul:
                    AppendInteger(ul);
                    return;
                case short s:
                    AppendInteger((long)s);
                    return;
                case ushort us:
                    AppendInteger((long)us);
                    return;
                case sbyte sb8:
                    AppendInteger((long)sb8);
                    return;
                case byte b:
                    AppendInteger((long)b);
                    return;
                // Passes through double, so digits beyond a double's precision (about 17) are
                // rounded away.
                case decimal m:
                    AppendDouble((double)m);
                    return;
                default:
                    // Everything else becomes a quoted string of its invariant text; an enum
                    // value, for example, is written as its name.
                    SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                    return;
            }
        }

        // Integers are written as plain ASCII digits, never in a culture's form (sv-SE and fa-IR write U+2212 for minus).
        private void AppendInteger(long value)
        {
            // Twenty bytes fit the longest case, -9223372036854775808: nineteen digits and the
            // sign.
            Reserve(20);
            m_count += NumberText.WriteDigits(value, m_buffer.AsSpan(m_count));
        }

        private void AppendInteger(ulong value)
        {
            // The largest value, 18446744073709551615, has exactly twenty digits.
            Reserve(20);
            m_count += NumberText.WriteDigits(value, m_buffer.AsSpan(m_count));
        }

        private void AppendDouble(double value)
        {
            // The formatter writes straight into the span and cannot grow the buffer, so its
            // longest form has to fit the room reserved here.
            Reserve(32);
            m_count += NumberText.FormatDouble(value, m_buffer.AsSpan(m_count));
        }

        private void Append(byte b)
        {
            if (m_count == m_buffer.Length)
            {
                Grow(1);
            }
            m_buffer[m_count++] = b;
        }

        private void Append(ReadOnlySpan<byte> bytes)
        {
            Reserve(bytes.Length);
            bytes.CopyTo(m_buffer.AsSpan(m_count));
            m_count += bytes.Length;
        }

        /// <summary>Text known to be printable ASCII, one byte a character.</summary>
        private void AppendPlain(ReadOnlySpan<char> text)
        {
            Reserve(text.Length);
            // Conversion stops at the first non-ASCII character and the status is not examined, so
            // callers must pass ASCII only.
            Ascii.FromUtf16(text, m_buffer.AsSpan(m_count), out int written);
            m_count += written;
        }

        /// <summary>Text of the number forms, which are ASCII.</summary>
        private void AppendAscii(string text) => AppendPlain(text);

        /// <summary>
        /// Makes sure at least this many bytes are free after m_count. It may replace m_buffer, so
        /// take spans of the buffer after the call, not before.
        /// </summary>
        private void Reserve(int more)
        {
            if (m_buffer.Length - m_count < more)
            {
                Grow(more);
            }
        }

        private void Grow(int more)
        {
            // Doubling keeps repeated appends cheap, and the second term covers a single large
            // one: with 250 of 256 bytes used, 10 more gives 512, but 1000 more gives 1250.
            var grown = new byte[Math.Max(m_buffer.Length * 2, m_count + more)];
            m_buffer.AsSpan(0, m_count).CopyTo(grown);
            m_buffer = grown;
        }

        /// <summary>
        /// Call before opening a bracket. On true the caller must lower m_depth when it closes; on
        /// false it must return at once. The outermost container is level 1, so level 512 is still
        /// written and a container at level 513 becomes null, while the brackets around it close
        /// normally and the text stays valid JSON.
        /// </summary>
        private bool Enter()
        {
            if (++m_depth > k_maxDepth)
            {
                // A cycle or a runaway tree: cut it off rather than overflow the stack.
                m_depth--;
                Debug.LogError("Json: tree nested deeper than " + k_maxDepth + " levels written as null");
                Append("null"u8);
                return false;
            }
            return true;
        }

        /// <summary>
        /// Gives the index of the first character that needs an escape (quote, backslash, control
        /// character, DEL or non-ASCII), or -1 when the whole text can be copied as it is.
        /// </summary>
        private static int IndexOfEscaped(ReadOnlySpan<char> text) => text.IndexOfAnyExcept(g_plainCharacters);

        // Printable ASCII except the quote and the backslash goes out unchanged.
        private static readonly System.Buffers.SearchValues<char> g_plainCharacters = System.Buffers.SearchValues.Create(
            " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

        /// <summary>
        /// Indexed by a value from 0 to 15, which the 0xF masks guarantee; escapes therefore use
        /// lower-case digits.
        /// </summary>
        private static readonly byte[] g_hexDigits = "0123456789abcdef"u8.ToArray();
    }
}
