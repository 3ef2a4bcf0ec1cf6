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

        private string m_json;
        private int m_pos;
        private int m_depth;
        // Texts up to this length share one string per parse (a mail's body, a template's text); longer ones are
        // rare and seldom repeat.
        private const int k_maxInterned = 1024;
        private char[] m_chars = new char[k_initialChars];
        private object?[] m_scratch = new object?[k_initialScratch];
        private int m_scratchCount;
        private readonly string?[] m_names = new string?[k_maxTableSize];
        private readonly string?[] m_values = new string?[k_maxTableSize];
        private int m_tableMask;
        private bool m_namesUsed;
        private readonly string?[] m_nameGuesses = new string?[2 * k_nameGuesses];
        private bool m_lastPlain;
        private const int k_nameGuesses = 64;
        // The name guesses outlive a parse (the thread's next text is often another record of the same kind: a reply's
        // data texts, a socket message), so only short names are kept as guesses.
        private const int k_maxGuessLength = 48;
        private bool m_valuesUsed;

        // One thread's last parser with its working arrays, kept for its next parse: most texts are small (a reply's
        // records, a socket message), and making the parser and its arrays afresh cost more than reading them.
        [ThreadStatic]
        private static Parser? g_cachedParser;

        private const int k_initialChars = 256;
        private const int k_initialScratch = 64;
        private const int k_maxTableSize = 256;
        private const int k_maxKeptLength = 1 << 16;

        public Parser(string json)
        {
            m_json = json;
            m_tableMask = TableSize(json.Length) - 1;
        }

        /// <summary>The thread's kept parser (or a new one) set to the start of the text.</summary>
        internal static Parser Rent(string json)
        {
            Parser? parser = g_cachedParser;
            if (parser == null)
            {
                return new Parser(json);
            }
            // Taken while in use: a parse started inside this one gets a parser of its own.
            g_cachedParser = null;
            parser.m_json = json;
            parser.m_pos = 0;
            parser.m_depth = 0;
            parser.TooDeep = false;
            parser.m_tableMask = TableSize(json.Length) - 1;
            return parser;
        }

        /// <summary>Hands the parser and its working arrays back for the thread's next parse, holding on to nothing it
        /// read but the short member names it guesses from.</summary>
        internal void Release()
        {
            Array.Clear(m_scratch, 0, m_scratchCount);
            m_scratchCount = 0;
            if (m_namesUsed)
            {
                Array.Clear(m_names, 0, m_tableMask + 1);
                m_namesUsed = false;
            }
            if (m_valuesUsed)
            {
                Array.Clear(m_values, 0, m_tableMask + 1);
                m_valuesUsed = false;
            }
            // A buffer grown by one huge text is not kept.
            if (m_chars.Length > k_maxKeptLength)
            {
                m_chars = new char[k_initialChars];
            }
            if (m_scratch.Length > k_maxKeptLength)
            {
                m_scratch = new object?[k_initialScratch];
            }
            m_json = string.Empty;
            g_cachedParser = this;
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
            int member = 0;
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
                string name = ParseName(member++);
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

        /// <summary>
        /// A member's name. The records of a list repeat their names in the same order, so the names at this place
        /// of the last two kinds of object at this depth are tried first (their characters compared where they stand,
        /// with no hash); only names read without escapes are kept as such guesses, so one matches exactly where the
        /// text holds it. Two per place, as a thread's texts often take turns (a reply's records and their data).
        /// </summary>
        private string ParseName(int member)
        {
            int slot = ((m_depth << 3) + member) & (k_nameGuesses - 1);
            string?[] guesses = m_nameGuesses;
            string? guess = guesses[slot];
            if (guess != null && GuessMatches(guess))
            {
                return guess;
            }
            string? other = guesses[slot + k_nameGuesses];
            if (other != null && GuessMatches(other))
            {
                guesses[slot + k_nameGuesses] = guess;
                guesses[slot] = other;
                return other;
            }
            string name = ParseString(internName: true);
            if (m_lastPlain && name.Length <= k_maxGuessLength)
            {
                guesses[slot + k_nameGuesses] = guess;
                guesses[slot] = name;
            }
            return name;
        }

        private bool GuessMatches(string guess)
        {
            string json = m_json;
            int start = m_pos + 1; // past the opening character, as a string is read
            int end = start + guess.Length;
            if (end < json.Length && json[end] == '"' && json.AsSpan(start, guess.Length).SequenceEqual(guess))
            {
                m_pos = end + 1;
                return true;
            }
            return false;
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
            m_lastPlain = false;
            int stop = IndexOfQuoteOrBackslash(json, start);
            if (stop < 0)
            {
                m_pos = length;
                return json.Substring(start);
            }
            int at = start + stop;
            if (json[at] == '"')
            {
                m_pos = at + 1;
                m_lastPlain = true;
                // Names, kinds, tags and template texts repeat: one string per distinct text per parse.
                return Intern(json.AsSpan(start, stop), internName);
            }
            // Escapes: the decoded characters collect in a kept buffer, made into one string at the end. The plain
            // run before the first escape is copied as it is.
            char[] buffer = m_chars;
            if (buffer.Length < stop + 1)
            {
                buffer = GrowChars(0, stop + 1);
            }
            json.CopyTo(start, buffer, 0, stop);
            int count = stop;
            int pos = at;
            while (true)
            {
                pos++; // the backslash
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
                        buffer[count++] = escape;
                        break;
                    case 'b':
                        buffer[count++] = '\b';
                        break;
                    case 'f':
                        buffer[count++] = '\f';
                        break;
                    case 'n':
                        buffer[count++] = '\n';
                        break;
                    case 'r':
                        buffer[count++] = '\r';
                        break;
                    case 't':
                        buffer[count++] = '\t';
                        break;
                    case 'u':
                        if (length - pos < 4)
                        {
                            m_pos = length;
                            return MakeString(buffer, count, internName);
                        }
                        int unit = HexQuad(json, pos);
                        pos += 4;
                        if (unit < 0)
                        {
                            // Not four hex digits: the string ends after them.
                            m_pos = pos;
                            return MakeString(buffer, count, internName);
                        }
                        buffer[count++] = (char)unit;
                        break;
                    default:
                        // An unknown escape letter is dropped together with its backslash.
                        break;
                }
                // The plain run up to the next quote or backslash: its first characters are copied as they are
                // scanned (most runs are short), the rest of a longer one found by the vector search and copied at once.
                if (buffer.Length - count < k_plainLook + 1)
                {
                    buffer = GrowChars(count, k_plainLook + 1);
                }
                int look = Math.Min(length, pos + k_plainLook);
                while (pos < look)
                {
                    char c = json[pos];
                    if (c == '"' || c == '\\')
                    {
                        break;
                    }
                    buffer[count++] = c;
                    pos++;
                }
                if (pos == look)
                {
                    int run = pos == length ? -1 : json.AsSpan(pos).IndexOfAny('"', '\\');
                    int take = run < 0 ? length - pos : run;
                    if (buffer.Length - count < take + 1)
                    {
                        buffer = GrowChars(count, take + 1);
                    }
                    json.CopyTo(pos, buffer, count, take);
                    count += take;
                    pos += take;
                    if (run < 0)
                    {
                        break;
                    }
                }
                if (json[pos] == '"')
                {
                    pos++;
                    break;
                }
            }
            m_pos = pos;
            return MakeString(buffer, count, internName);
        }

        // Most strings are short, and so are the runs between escapes (JSON text inside a string escapes every quote):
        // a plain look at the first characters saves setting up the vector search.
        private const int k_plainLook = 16;

        private static int IndexOfQuoteOrBackslash(string json, int from)
        {
            int end = Math.Min(json.Length, from + k_plainLook);
            for (int i = from; i < end; i++)
            {
                char c = json[i];
                if (c == '"' || c == '\\')
                {
                    return i - from;
                }
            }
            if (end == json.Length)
            {
                return -1;
            }
            int rest = json.AsSpan(end).IndexOfAny('"', '\\');
            return rest < 0 ? -1 : end - from + rest;
        }

        private string MakeString(char[] buffer, int count, bool internName)
        {
            return Intern(buffer.AsSpan(0, count), internName);
        }

        private char[] GrowChars(int keep, int more)
        {
            var grown = new char[Math.Max(m_chars.Length * 2, keep + more)];
            Array.Copy(m_chars, grown, keep);
            m_chars = grown;
            return grown;
        }

        /// <summary>The value of four hexadecimal digits at the position, or -1 when they are not all such digits.</summary>
        private static int HexQuad(string text, int at)
        {
            int value = 0;
            for (int i = 0; i < 4; i++)
            {
                int digit = HexDigit(text[at + i]);
                if (digit < 0)
                {
                    return -1;
                }
                value = (value << 4) | digit;
            }
            return value;
        }

        private static int HexDigit(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };

        public object? ParseNumber()
        {
            // One pass over the common forms (an optional minus, digits, optionally a point and digits) straight to
            // the value; anything else goes the general way below, which gives the same value for these forms too.
            string json = m_json;
            int start = m_pos;
            int pos = start;
            bool negative = pos < json.Length && json[pos] == '-';
            if (negative)
            {
                pos++;
            }
            ulong mantissa = 0;
            int significant = 0;
            int integerDigits = 0;
            int fractionDigits = -1;
            while (pos < json.Length)
            {
                uint digit = (uint)(json[pos] - '0');
                if (digit <= 9)
                {
                    if (mantissa != 0 || digit != 0)
                    {
                        significant++;
                    }
                    mantissa = mantissa * 10 + digit; // exact while there are at most 19 significant digits
                    if (fractionDigits >= 0)
                    {
                        fractionDigits++;
                    }
                    else
                    {
                        integerDigits++;
                    }
                }
                else if (json[pos] == '.' && fractionDigits < 0)
                {
                    fractionDigits = 0;
                }
                else
                {
                    break;
                }
                pos++;
            }
            if (integerDigits > 0 && fractionDigits != 0 && significant <= 19 && (pos == json.Length || EndsWord(json[pos])))
            {
                if (fractionDigits < 0)
                {
                    if (pos - start <= 18)
                    {
                        m_pos = pos;
                        long whole = (long)mantissa;
                        return BoxInteger(negative ? -whole : whole);
                    }
                }
                else if (TryMakeReal(mantissa, significant, fractionDigits, negative, out double fast))
                {
                    m_pos = pos;
                    return fast;
                }
            }
            return ParseNumberWord();
        }

        private object? ParseNumberWord()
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

        /// <summary>
        /// The double nearest to mantissa / 10^fractionDigits: at most 15 significant digits divide exactly (both
        /// operands are exact doubles, so one division rounds correctly); up to 19 go through
        /// <see cref="DecimalToDouble.TryConvert"/>. False where neither can be sure.
        /// </summary>
        private static bool TryMakeReal(ulong mantissa, int significant, int fractionDigits, bool negative, out double value)
        {
            if (significant <= 15 && fractionDigits < g_powersOfTen.Length)
            {
                value = (long)mantissa / g_powersOfTen[fractionDigits];
                if (negative)
                {
                    value = -value;
                }
                return true;
            }
            return DecimalToDouble.TryConvert(mantissa, fractionDigits, negative, out value);
        }

        private static bool EndsWord(char c) => IsWordBreak(c) || ((uint)(c - '!') >= 94u && char.IsWhiteSpace(c));

        public void EatWhitespace()
        {
            string json = m_json;
            int pos = m_pos;
            while (pos < json.Length)
            {
                char c = json[pos];
                // Printable ASCII is the common case and never white space.
                if ((uint)(c - '!') < 94u || !char.IsWhiteSpace(c))
                {
                    break;
                }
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
                if (EndsWord(c))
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
            // The scratch array is exactly object?[], so the store needs no covariance check.
            System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(m_scratch), m_scratchCount++) = value;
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

        // Records repeat their member names and many of their values; one string per distinct text is enough
        // (strings cannot be changed). Names and values keep separate tables, so values that never repeat (ids) do
        // not push out the names.
        private string Intern(ReadOnlySpan<char> text, bool name)
        {
            if (name)
            {
                m_namesUsed = true;
                return Intern(text, m_names, m_tableMask);
            }
            m_valuesUsed = true;
            return Intern(text, m_values, m_tableMask);
        }

        // The part of the tables one parse uses, a few times smaller than the text: short texts (many per reply)
        // use and clear little of them.
        private static int TableSize(int textLength) =>
            (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, textLength / 16)), 16u, (uint)k_maxTableSize);

        private static string Intern(ReadOnlySpan<char> text, string?[] table, int mask)
        {
            if (text.Length > k_maxInterned)
            {
                return new string(text);
            }
            if (text.IsEmpty)
            {
                return string.Empty;
            }
            int slot = (int)(TextHash(text) & (uint)mask);
            string? cached = table[slot];
            if (cached != null && text.SequenceEqual(cached))
            {
                return cached;
            }
            string made = new string(text);
            table[slot] = made;
            return made;
        }

        // A cheap hash for the string tables: a collision only costs a new string, never a wrong one. It takes four
        // characters a step, in two chains for a longer text.
        private static uint TextHash(ReadOnlySpan<char> text)
        {
            const ulong k_multiplier = 0x9E3779B97F4A7C15UL;
            ulong hash = (ulong)text.Length * k_multiplier;
            ReadOnlySpan<ulong> quads = System.Runtime.InteropServices.MemoryMarshal.Cast<char, ulong>(text);
            int at = 0;
            if (quads.Length >= 4)
            {
                // Two chains side by side, so a long text's products overlap.
                ulong other = k_multiplier;
                for (; at + 1 < quads.Length; at += 2)
                {
                    hash = (hash ^ quads[at]) * k_multiplier;
                    other = (other ^ quads[at + 1]) * k_multiplier;
                }
                hash ^= other >> 29 | other << 35;
            }
            for (; at < quads.Length; at++)
            {
                hash = (hash ^ quads[at]) * k_multiplier;
            }
            if ((text.Length & 3) != 0)
            {
                // The last four characters (overlapping the quads before them), or the whole of a shorter text.
                ulong last = 0;
                if (text.Length >= 4)
                {
                    last = System.Runtime.InteropServices.MemoryMarshal.Read<ulong>(System.Runtime.InteropServices.MemoryMarshal.AsBytes(text[^4..]));
                }
                else
                {
                    foreach (char c in text)
                    {
                        last = (last << 16) | c;
                    }
                }
                hash = (hash ^ last) * k_multiplier;
            }
            // The products carry every character only upwards: the high bits are folded down to the table's slots.
            hash ^= hash >> 33;
            hash *= 0xFF51AFD7ED558CCDUL;
            return (uint)(hash ^ (hash >> 33));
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
