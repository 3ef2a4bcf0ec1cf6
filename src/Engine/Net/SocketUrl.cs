using System.Globalization;
using System.Text;

namespace Kerbside.Engine.Net;

/// <summary>
/// The WebSocket address of a socket.io URL: http becomes ws and https wss, the path defaults to
/// "/socket.io/", and "EIO=4" and "transport=websocket" are added to the query unless it has them. The
/// query is otherwise kept exactly as written: escaping it is the caller's business.
/// </summary>
public static class SocketUrl
{
    public const string DefaultPath = "/socket.io/";

    public static Uri ToWebSocket(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            throw new ArgumentException($"not an absolute URL: {url}", nameof(url));
        }
        string scheme = parsed.Scheme switch
        {
            "http" or "ws" => "ws",
            "https" or "wss" => "wss",
            _ => throw new ArgumentException($"a socket.io URL is http, https, ws or wss: {url}", nameof(url)),
        };
        // The raw text after "?" (Uri.Query may re-escape it); a fragment never belongs to the request.
        int queryAt = url.IndexOf('?', StringComparison.Ordinal);
        string query = queryAt < 0 ? "" : url[(queryAt + 1)..];
        int hash = query.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
        {
            query = query[..hash];
        }
        string path = parsed.AbsolutePath is "" or "/" ? DefaultPath : parsed.AbsolutePath;

        var text = new StringBuilder(url.Length + 32);
        text.Append(scheme).Append("://").Append(parsed.IdnHost);
        if (!parsed.IsDefaultPort)
        {
            text.Append(':').Append(parsed.Port.ToString(CultureInfo.InvariantCulture));
        }
        text.Append(path).Append('?');
        bool first = true;
        void Add(string pair)
        {
            if (!first) text.Append('&');
            text.Append(pair);
            first = false;
        }
        if (!HasKey(query, "EIO")) Add("EIO=4");
        if (!HasKey(query, "transport")) Add("transport=websocket");
        if (query.Length > 0) Add(query);
        return new Uri(text.ToString());
    }

    private static bool HasKey(string query, string key)
    {
        foreach (var pair in query.Split('&'))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if ((eq < 0 ? pair : pair[..eq]) == key) return true;
        }
        return false;
    }
}
