using System.Globalization;

namespace MiniJSON;

public static partial class Json
{
    /// <summary>
    /// One forward pass over one text with one character of look-ahead. Every rule consumes at
    /// least one character per step or ends, so no text can make it loop.
    /// </summary>
    public sealed class Parser
    {
        /// <summary>The characters that end a bare word besides white space.</summary>
        public const string WORD_BREAK = "{}[],:\"";

        #pragma warning disable IDE1006 // the JSON parser's own name, as the system spells it
        public enum TOKEN
        #pragma warning restore IDE1006
        {
            NONE,
            CURLY_OPEN,
            CURLY_CLOSE,
            SQUARED_OPEN,
            SQUARED_CLOSE,
            COLON,
            COMMA,
            STRING,
            NUMBER,
            TRUE,
            FALSE,
            NULL,
        }

        private const NumberStyles k_integerStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowTrailingSign | NumberStyles.AllowExponent;
        private const NumberStyles k_realStyle = k_integerStyle | NumberStyles.AllowDecimalPoint;

        private readonly string m_json;
        private int m_pos;
        private int m_depth;
        private System.Text.StringBuilder? m_builder;
        private object?[] m_scratch = new object?[64];
        private int m_scratchCount;
        private string?[]? m_names;

        public Parser(string json)
        {
            m_json = json;
        }

        /// <summary>Set once the text nests deeper than <see cref="k_maxDepth"/>; the parse then unwinds.</summary>
        public bool TooDeep { get; private set; }

        public object? ParseValue() => ParseByToken(NextToken());

        public object? ParseByToken(TOKEN token)
        {
            switch (token)
            {
                case TOKEN.CURLY_OPEN:
                    return ParseObject();
                case TOKEN.SQUARED_OPEN:
                    return ParseArray();
                case TOKEN.STRING:
                    return ParseString();
                case TOKEN.NUMBER:
                    return ParseNumber();
                case TOKEN.TRUE:
                    return g_boxedTrue;
                case TOKEN.FALSE:
                    return g_boxedFalse;
                default:
                    return null;
            }
        }

        public Dictionary<string, object?>? ParseObject()
        {
            m_pos++; // the "{"
            if (!Enter())
            {
                return null;
            }
            // Members collect on a scratch stack so the object is made once at its final size.
            int start = m_scratchCount;
            while (true)
            {
                TOKEN token = NextToken();
                switch (token)
                {
                    case TOKEN.NONE:
                        return Leave<Dictionary<string, object?>>(null, start);
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.CURLY_CLOSE:
                        return Leave(MakeObject(start), start);
                }
                // Whatever the token, its first character is taken as the name's opening quote.
                string name = ParseString(internName: true);
                if (NextToken() != TOKEN.COLON)
                {
                    return Leave<Dictionary<string, object?>>(null, start);
                }
                m_pos++; // the ":"
                object? value = ParseValue();
                if (TooDeep)
                {
                    return null;
                }
                PushScratch(name);
                PushScratch(value);
            }
        }

        public List<object?>? ParseArray()
        {
            m_pos++; // the "["
            if (!Enter())
            {
                return null;
            }
            int start = m_scratchCount;
            while (true)
            {
                TOKEN token = NextToken();
                switch (token)
                {
                    case TOKEN.NONE:
                        return Leave<List<object?>>(null, start);
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.SQUARED_CLOSE:
                        return Leave(MakeList(start), start);
                    case TOKEN.COLON:
                        // The scanner leaves a colon in place; step over it so the list moves on.
                        m_pos++;
                        PushScratch(null);
                        continue;
                }
                object? value = ParseByToken(token);
                if (TooDeep)
                {
                    return null;
                }
                PushScratch(value);
            }
        }

        public string ParseString() => ParseString(internName: false);

        private string ParseString(bool internName)
        {
            string json = m_json;
            int length = json.Length;
            if (m_pos < length)
            {
                m_pos++; // the opening character
            }
            int start = m_pos;
            // Fast path: a run without escapes is one substring.
            int stop = json.AsSpan(start).IndexOfAny('"', '\\');
            if (stop < 0)
            {
                m_pos = length;
                return json.Substring(start);
            }
            if (json[start + stop] == '"')
            {
                m_pos = start + stop + 1;
                return internName ? InternName(json.AsSpan(start, stop)) : json.Substring(start, stop);
            }
            var sb = m_builder ??= new System.Text.StringBuilder();
            sb.Clear();
            int pos = start;
            while (pos < length)
            {
                int run = json.AsSpan(pos).IndexOfAny('"', '\\');
                if (run < 0)
                {
                    sb.Append(json, pos, length - pos);
                    pos = length;
                    break;
                }
                sb.Append(json, pos, run);
                pos += run;
                char c = json[pos++];
                if (c == '"')
                {
                    break;
                }
                if (pos >= length)
                {
                    break;
                }
                char escape = json[pos++];
                switch (escape)
                {
                    case '"':
                    case '\\':
                    case '/':
                        sb.Append(escape);
                        break;
                    case 'b':
                        sb.Append('\b');
                        break;
                    case 'f':
                        sb.Append('\f');
                        break;
                    case 'n':
                        sb.Append('\n');
                        break;
                    case 'r':
                        sb.Append('\r');
                        break;
                    case 't':
                        sb.Append('\t');
                        break;
                    case 'u':
                        if (length - pos < 4)
                        {
                            pos = length;
                            m_pos = pos;
                            return sb.ToString();
                        }
                        if (!ushort.TryParse(json.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
                        {
                            // Not four hex digits: the string ends after them.
                            pos += 4;
                            m_pos = pos;
                            return sb.ToString();
                        }
                        sb.Append((char)unit);
                        pos += 4;
                        break;
                    default:
                        // An unknown escape letter is dropped together with its backslash.
                        break;
                }
            }
            m_pos = pos;
            return sb.ToString();
        }

        public object? ParseNumber()
        {
            ReadOnlySpan<char> word = NextWord();
            if (word.Contains('.'))
            {
                if (TryParseSimpleReal(word, out double simple))
                {
                    return simple;
                }
                if (double.TryParse(word, k_realStyle, CultureInfo.InvariantCulture, out double real) && double.IsFinite(real))
                {
                    return real;
                }
                return 0.0;
            }
            if (word.Length <= 18 && IsPlainInteger(word))
            {
                return BoxInteger(ParsePlainInteger(word));
            }
            if (word.SequenceEqual("-Infinity"))
            {
                return null;
            }
            if (long.TryParse(word, k_integerStyle, CultureInfo.InvariantCulture, out long integer))
            {
                return integer;
            }
            // Not a whole 64-bit integer, yet a number: an exponent form (the writer's own 1E-05 or 1E+300, which
            // would otherwise come back as 0) or a whole number beyond the integer range. Such a word reads as the
            // double it denotes; one past the double range is that infinity. Whatever read as an integer still does.
            if (double.TryParse(word, k_realStyle, CultureInfo.InvariantCulture, out double beyond) && !double.IsNaN(beyond))
            {
                return beyond;
            }
            return 0L;
        }

        public void EatWhitespace()
        {
            string json = m_json;
            int pos = m_pos;
            while (pos < json.Length && char.IsWhiteSpace(json[pos]))
            {
                pos++;
            }
            m_pos = pos;
        }

        public TOKEN NextToken()
        {
            EatWhitespace();
            if (m_pos >= m_json.Length)
            {
                return TOKEN.NONE;
            }
            char c = m_json[m_pos];
            switch (c)
            {
                case '{':
                    return TOKEN.CURLY_OPEN;
                case '}':
                    m_pos++;
                    return TOKEN.CURLY_CLOSE;
                case '[':
                    return TOKEN.SQUARED_OPEN;
                case ']':
                    m_pos++;
                    return TOKEN.SQUARED_CLOSE;
                case ',':
                    m_pos++;
                    return TOKEN.COMMA;
                case '"':
                    return TOKEN.STRING;
                case ':':
                    return TOKEN.COLON;
                case '-':
                case >= '0' and <= '9':
                    return TOKEN.NUMBER;
            }
            ReadOnlySpan<char> word = NextWord();
            if (word.SequenceEqual("false"))
            {
                return TOKEN.FALSE;
            }
            if (word.SequenceEqual("true"))
            {
                return TOKEN.TRUE;
            }
            if (word.SequenceEqual("null"))
            {
                return TOKEN.NULL;
            }
            return TOKEN.NONE;
        }

        /// <summary>Consumes characters up to the next white space, word break or end of text.</summary>
        public ReadOnlySpan<char> NextWord()
        {
            string json = m_json;
            int start = m_pos;
            int pos = start;
            while (pos < json.Length)
            {
                char c = json[pos];
                if (char.IsWhiteSpace(c) || IsWordBreak(c))
                {
                    break;
                }
                pos++;
            }
            m_pos = pos;
            return json.AsSpan(start, pos - start);
        }

        private static bool IsWordBreak(char c) => c is '{' or '}' or '[' or ']' or ',' or ':' or '"';

        private bool Enter()
        {
            if (++m_depth > k_maxDepth)
            {
                TooDeep = true;
                return false;
            }
            return true;
        }

        private T? Leave<T>(T? result, int scratchStart) where T : class
        {
            m_depth--;
            Array.Clear(m_scratch, scratchStart, m_scratchCount - scratchStart);
            m_scratchCount = scratchStart;
            return result;
        }

        private void PushScratch(object? value)
        {
            if (m_scratchCount == m_scratch.Length)
            {
                Array.Resize(ref m_scratch, m_scratch.Length * 2);
            }
            m_scratch[m_scratchCount++] = value;
        }

        private Dictionary<string, object?> MakeObject(int start)
        {
            var table = new Dictionary<string, object?>((m_scratchCount - start) / 2);
            for (int i = start; i < m_scratchCount; i += 2)
            {
                table[(string)m_scratch[i]!] = m_scratch[i + 1]; // a repeated name replaces in place
            }
            return table;
        }

        private List<object?> MakeList(int start)
        {
            var list = new List<object?>(m_scratchCount - start);
            list.AddRange(new ReadOnlySpan<object?>(m_scratch, start, m_scratchCount - start));
            return list;
        }

        // Records repeat their member names; one string per distinct short name is enough.
        private string InternName(ReadOnlySpan<char> name)
        {
            if (name.Length > 32)
            {
                return new string(name);
            }
            m_names ??= new string?[256];
            int slot = (string.GetHashCode(name) & 0x7fffffff) % m_names.Length;
            string? cached = m_names[slot];
            if (cached != null && name.SequenceEqual(cached))
            {
                return cached;
            }
            string made = new string(name);
            m_names[slot] = made;
            return made;
        }

        private static object BoxInteger(long value) =>
            (ulong)(value + 128) < 1152 ? g_smallIntegers[value + 128] : value;

        // Boxes of the integers -128 to 1023, shared: a boxed value cannot be changed.
        private static readonly object[] g_smallIntegers = MakeSmallIntegers();

        private static object[] MakeSmallIntegers()
        {
            var boxes = new object[1152];
            for (int i = 0; i < boxes.Length; i++)
            {
                boxes[i] = (long)(i - 128);
            }
            return boxes;
        }

        /// <summary>
        /// Digits, one point, digits (optionally signed in front) with at most 15 significant digits:
        /// the mantissa and the power of ten are both exact doubles, so one division rounds correctly.
        /// </summary>
        private static bool TryParseSimpleReal(ReadOnlySpan<char> word, out double value)
        {
            value = 0;
            int i = word[0] == '-' ? 1 : 0;
            long mantissa = 0;
            int digits = 0;
            int fraction = -1;
            for (; i < word.Length; i++)
            {
                char c = word[i];
                if (c == '.')
                {
                    if (fraction >= 0)
                    {
                        return false;
                    }
                    fraction = 0;
                    continue;
                }
                if ((uint)(c - '0') > 9)
                {
                    return false;
                }
                if (mantissa != 0 || c != '0')
                {
                    digits++;
                }
                mantissa = mantissa * 10 + (c - '0');
                if (fraction >= 0)
                {
                    fraction++;
                }
            }
            if (digits > 15 || fraction <= 0 || fraction >= g_powersOfTen.Length || (word[0] == '-' ? 2 : 1) + fraction > word.Length)
            {
                return false;
            }
            value = mantissa / g_powersOfTen[fraction];
            if (word[0] == '-')
            {
                value = -value;
            }
            return true;
        }

        private static readonly double[] g_powersOfTen =
        {
            1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
            1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
        };

        private static bool IsPlainInteger(ReadOnlySpan<char> word)
        {
            int i = word[0] == '-' ? 1 : 0;
            if (i == word.Length)
            {
                return false;
            }
            for (; i < word.Length; i++)
            {
                if ((uint)(word[i] - '0') > 9)
                {
                    return false;
                }
            }
            return true;
        }

        private static long ParsePlainInteger(ReadOnlySpan<char> word)
        {
            bool negative = word[0] == '-';
            long value = 0;
            for (int i = negative ? 1 : 0; i < word.Length; i++)
            {
                value = value * 10 + (word[i] - '0');
            }
            return negative ? -value : value;
        }

        private static readonly object g_boxedTrue = true;
        private static readonly object g_boxedFalse = false;
    }
}
