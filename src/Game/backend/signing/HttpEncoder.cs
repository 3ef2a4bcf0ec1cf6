using System.Text;

namespace KV;

/// <summary>Percent-encoding as S3 signing expects it (RFC 3986, unreserved characters kept).</summary>
public static class HttpEncoder
{
    private const string k_unreserved = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.~";

    /// <summary>UTF-8 bytes outside the unreserved set (plus "/" and ":" for a path) as %XX.</summary>
    public static string UrlEncode(string value, bool path)
    {
        var sb = new StringBuilder(value.Length * 2);
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (b < 128 && (k_unreserved.Contains(c) || (path && (c == '/' || c == ':'))))
            {
                sb.Append(c);
            }
            else
            {
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }
}
