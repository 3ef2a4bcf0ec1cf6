using System.Collections;
using System.Globalization;
using System.Text;

namespace MiniJSON;

public static partial class Json
{
    /// <summary>Appends the compact text of one tree to one builder.</summary>
    public sealed class Serializer
    {
        // One builder per thread, kept between calls: writing is frequent and the builder's
        // growth is most of its cost.
        [ThreadStatic]
        private static StringBuilder? g_cachedBuilder;

        private const int k_maxCachedCapacity = 1 << 20;

        private StringBuilder m_builder;
        private int m_depth;

        public Serializer()
        {
            m_builder = g_cachedBuilder ?? new StringBuilder(256);
            g_cachedBuilder = null;
        }

        internal string Run(object? value)
        {
            m_builder.Clear();
            SerializeValue(value);
            string text = m_builder.ToString();
            if (m_builder.Capacity <= k_maxCachedCapacity)
            {
                m_builder.Clear();
                g_cachedBuilder = m_builder;
            }
            return text;
        }

        public void SerializeValue(object? value)
        {
            // The common exact kinds first: none of them is a list or a map, so the order of the
            // writer's table is kept while interface tests are left to the rarer kinds.
            switch (value)
            {
                case null:
                    m_builder.Append("null");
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
                    m_builder.Append(flag ? "true" : "false");
                    return;
                case int i:
                    AppendInteger(i);
                    return;
                case float single:
                    m_builder.Append(NumberText.FormatSingle(single));
                    return;
                case Dictionary<string, object?> table:
                    SerializeObject(table);
                    return;
                case List<object?> elements:
                    SerializeArray(elements);
                    return;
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
                return;
            }
            m_builder.Append('{');
            bool first = true;
            if (obj is Dictionary<string, object?> table)
            {
                foreach (KeyValuePair<string, object?> entry in table)
                {
                    if (!first)
                    {
                        m_builder.Append(',');
                    }
                    SerializeString(entry.Key);
                    m_builder.Append(':');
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
                        m_builder.Append(',');
                    }
                    SerializeString(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    m_builder.Append(':');
                    SerializeValue(e.Value);
                    first = false;
                }
            }
            m_builder.Append('}');
            m_depth--;
        }

        public void SerializeArray(IList array)
        {
            if (!Enter())
            {
                return;
            }
            m_builder.Append('[');
            if (array is List<object?> list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                    {
                        m_builder.Append(',');
                    }
                    SerializeValue(list[i]);
                }
            }
            else
            {
                bool first = true;
                foreach (object? element in array)
                {
                    if (!first)
                    {
                        m_builder.Append(',');
                    }
                    SerializeValue(element);
                    first = false;
                }
            }
            m_builder.Append(']');
            m_depth--;
        }

        public void SerializeString(string str)
        {
            StringBuilder sb = m_builder;
            sb.Append('"');
            ReadOnlySpan<char> rest = str;
            while (rest.Length > 0)
            {
                int plain = IndexOfEscaped(rest);
                if (plain < 0)
                {
                    sb.Append(rest);
                    break;
                }
                sb.Append(rest[..plain]);
                char c = rest[plain];
                switch (c)
                {
                    case '"':
                        sb.Append("\\\"");
                        break;
                    case '\\':
                        sb.Append("\\\\");
                        break;
                    case '\b':
                        sb.Append("\\b");
                        break;
                    case '\f':
                        sb.Append("\\f");
                        break;
                    case '\n':
                        sb.Append("\\n");
                        break;
                    case '\r':
                        sb.Append("\\r");
                        break;
                    case '\t':
                        sb.Append("\\t");
                        break;
                    default:
                        sb.Append("\\u");
                        sb.Append(g_hexDigits[(c >> 12) & 0xF]);
                        sb.Append(g_hexDigits[(c >> 8) & 0xF]);
                        sb.Append(g_hexDigits[(c >> 4) & 0xF]);
                        sb.Append(g_hexDigits[c & 0xF]);
                        break;
                }
                rest = rest[(plain + 1)..];
            }
            sb.Append('"');
        }

        public void SerializeOther(object value)
        {
            StringBuilder sb = m_builder;
            switch (value)
            {
                case float single:
                    sb.Append(NumberText.FormatSingle(single));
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
                    AppendInteger(ui);
                    return;
                case ulong ul:
                    AppendInteger(ul);
                    return;
                case short s:
                    AppendInteger(s);
                    return;
                case ushort us:
                    AppendInteger(us);
                    return;
                case sbyte sb8:
                    AppendInteger(sb8);
                    return;
                case byte b:
                    AppendInteger(b);
                    return;
                case decimal m:
                    AppendDouble((double)m);
                    return;
                default:
                    SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                    return;
            }
        }

        // StringBuilder's own number overloads format in the current culture, whose minus sign is
        // not always "-" (sv-SE and fa-IR use U+2212): integers go through the invariant culture.
        private void AppendInteger<T>(T value) where T : struct, ISpanFormattable
        {
            Span<char> buffer = stackalloc char[24];
            value.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
            m_builder.Append(buffer[..written]);
        }

        private void AppendDouble(double value)
        {
            Span<char> buffer = stackalloc char[32];
            int written = NumberText.FormatDouble(value, buffer);
            m_builder.Append(buffer[..written]);
        }

        private bool Enter()
        {
            if (++m_depth > k_maxDepth)
            {
                // A cycle or a runaway tree: cut it off rather than overflow the stack.
                m_depth--;
                Debug.LogError("Json: tree nested deeper than " + k_maxDepth + " levels written as null");
                m_builder.Append("null");
                return false;
            }
            return true;
        }

        private static int IndexOfEscaped(ReadOnlySpan<char> text) => text.IndexOfAnyExcept(g_plainCharacters);

        // Printable ASCII except the quote and the backslash goes out unchanged.
        private static readonly System.Buffers.SearchValues<char> g_plainCharacters = System.Buffers.SearchValues.Create(
            " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

        private static readonly char[] g_hexDigits = "0123456789abcdef".ToCharArray();
    }
}
