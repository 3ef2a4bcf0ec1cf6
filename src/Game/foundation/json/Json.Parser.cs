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

        public enum TOKEN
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
                    return BoxedTrue;
                case TOKEN.FALSE:
                    return BoxedFalse;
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
            var table = new Dictionary<string, object?>();
            while (true)
            {
                TOKEN token = NextToken();
                switch (token)
                {
                    case TOKEN.NONE:
                        return Leave<Dictionary<string, object?>>(null);
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.CURLY_CLOSE:
                        return Leave(table);
                }
                // Whatever the token, its first character is taken as the name's opening quote.
                string name = ParseString();
                if (NextToken() != TOKEN.COLON)
                {
                    return Leave<Dictionary<string, object?>>(null);
                }
                m_pos++; // the ":"
                object? value = ParseValue();
                if (TooDeep)
                {
                    return null;
                }
                table[name] = value;
            }
        }

        public List<object?>? ParseArray()
        {
            m_pos++; // the "["
            if (!Enter())
            {
                return null;
            }
            var array = new List<object?>();
            while (true)
            {
                TOKEN token = NextToken();
                switch (token)
                {
                    case TOKEN.NONE:
                        return Leave<List<object?>>(null);
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.SQUARED_CLOSE:
                        return Leave(array);
                    case TOKEN.COLON:
                        // The scanner leaves a colon in place; step over it so the list moves on.
                        m_pos++;
                        array.Add(null);
                        continue;
                }
                object? value = ParseByToken(token);
                if (TooDeep)
                {
                    return null;
                }
                array.Add(value);
            }
        }

        public string ParseString()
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
                return json.Substring(start, stop);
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
                if (double.TryParse(word, k_realStyle, CultureInfo.InvariantCulture, out double real) && double.IsFinite(real))
                {
                    return real;
                }
                return 0.0;
            }
            if (word.Length <= 18 && IsPlainInteger(word))
            {
                return ParsePlainInteger(word);
            }
            if (word.SequenceEqual("-Infinity"))
            {
                return null;
            }
            if (long.TryParse(word, k_integerStyle, CultureInfo.InvariantCulture, out long integer))
            {
                return integer;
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

        private T? Leave<T>(T? result) where T : class
        {
            m_depth--;
            return result;
        }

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

        private static readonly object BoxedTrue = true;
        private static readonly object BoxedFalse = false;
    }
}
