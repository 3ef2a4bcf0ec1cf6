using System.Text;

/// <summary>
/// Line-oriented text held as bytes: key = value string tables and comma-separated records with
/// quoted fields. Lines split on CR or LF; each line is decoded as UTF-8.
/// </summary>
public sealed class ByteReader
{
    // ReadCSV's result, shared by every reader: valid until the next ReadCSV on any reader.
    private static readonly List<string> g_temp = new();

    private readonly byte[]? m_buffer;
    private int m_offset;

    public ByteReader(byte[]? bytes)
    {
        m_buffer = bytes;
    }

    /// <summary>The bytes of a packaged text resource, which must exist.</summary>
    public ByteReader(Kerbside.Engine.ResourceFile asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        m_buffer = asset.Bytes;
    }

    /// <summary>The whole file; a file that cannot be read raises the file system's error.</summary>
    public static ByteReader Open(string path) => new(File.ReadAllBytes(path));

    public bool canRead => m_buffer != null && m_offset < m_buffer.Length;

    public static string ReadLine(byte[] buffer, int start, int count) => Encoding.UTF8.GetString(buffer, start, count);

    public string? ReadLine() => ReadLine(true);

    /// <summary>
    /// The next line without its terminator, or null at the end. Only one terminator byte is
    /// consumed, so CR LF leaves an empty line behind unless empty lines are skipped.
    /// </summary>
    public string? ReadLine(bool skipEmptyLines)
    {
        if (m_buffer == null)
        {
            return null;
        }
        int max = m_buffer.Length;
        if (skipEmptyLines)
        {
            while (m_offset < max && m_buffer[m_offset] < 32)
            {
                m_offset++;
            }
        }
        if (m_offset >= max)
        {
            m_offset = max;
            return null;
        }
        int end = m_offset;
        while (end < max && m_buffer[end] != 13 && m_buffer[end] != 10)
        {
            end++;
        }
        string line = ReadLine(m_buffer, m_offset, end - m_offset);
        m_offset = end < max ? end + 1 : max;
        return line;
    }

    /// <summary>The remaining key = value lines; "//" lines and lines without a key or value are skipped.</summary>
    public Dictionary<string, string> ReadDictionary()
    {
        var dict = new Dictionary<string, string>();
        while (canRead)
        {
            string? line = ReadLine();
            if (line == null)
            {
                break;
            }
            if (line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            int separator = line.IndexOf('=');
            if (separator <= 0)
            {
                continue;
            }
            int valueStart = separator + 1;
            while (valueStart < line.Length && line[valueStart] == '=')
            {
                valueStart++;
            }
            if (valueStart >= line.Length)
            {
                continue;
            }
            string key = line[..separator].Trim();
            string value = line[valueStart..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
            dict[key] = value;
        }
        return dict;
    }

    /// <summary>The fields of the next record, or null at the end; a quoted field may span lines.</summary>
    public List<string>? ReadCSV()
    {
        g_temp.Clear();
        string line = string.Empty;
        bool insideQuotes = false;
        int wordStart = 0;
        while (canRead)
        {
            if (insideQuotes)
            {
                string? next = ReadLine(false);
                if (next == null)
                {
                    return null;
                }
                line += "\n" + next.Replace("\\n", "\n", StringComparison.Ordinal);
            }
            else
            {
                string? next = ReadLine(true);
                if (next == null)
                {
                    return null;
                }
                line = next.Replace("\\n", "\n", StringComparison.Ordinal);
                wordStart = 0;
            }

            for (int i = wordStart, max = line.Length; i < max; i++)
            {
                char ch = line[i];
                if (ch == ',')
                {
                    if (!insideQuotes)
                    {
                        g_temp.Add(line[wordStart..i]);
                        wordStart = i + 1;
                    }
                }
                else if (ch == '"')
                {
                    if (!insideQuotes)
                    {
                        insideQuotes = true;
                        wordStart = i + 1;
                    }
                    else if (i + 1 >= max)
                    {
                        g_temp.Add(Unquote(line[wordStart..i]));
                        return g_temp;
                    }
                    else if (line[i + 1] == '"')
                    {
                        i++; // a doubled quote is a quote inside the field
                    }
                    else
                    {
                        g_temp.Add(Unquote(line[wordStart..i]));
                        insideQuotes = false;
                        if (line[i + 1] == ',')
                        {
                            i++;
                            wordStart = i + 1;
                        }
                    }
                }
            }

            if (wordStart < line.Length)
            {
                if (insideQuotes)
                {
                    continue;
                }
                g_temp.Add(line[wordStart..]);
            }
            return g_temp;
        }
        return null;
    }

    private static string Unquote(string field) => field.Replace("\"\"", "\"", StringComparison.Ordinal);
}
