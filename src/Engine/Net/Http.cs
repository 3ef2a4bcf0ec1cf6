using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Kerbside.Engine.Net;

/// <summary>
/// The process's one HTTP client. Everything that speaks HTTP goes through here, so there is one
/// connection pool and one set of rules: no automatic decompression (callers decide what a body is), no
/// redirects (a redirected POST would carry a signed body elsewhere), no cookies, HTTP/1.1, and each
/// exchange's own time-out. Safe from any thread; the tasks complete on the thread pool, so frame code
/// polls them (or hands the result to the main thread) rather than blocking on them.
/// </summary>
public static class Http
{
    // The one client of the process (the build bans making another anywhere else under src/).
#pragma warning disable RS0030
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
        UseCookies = false,
        // DNS changes are noticed within minutes instead of never.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
#pragma warning restore RS0030

    /// <summary>Sends the call; never throws for a failed exchange, which is a reply with status 0.</summary>
    public static async Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(call);
        try
        {
            return await SendUncheckedAsync(call, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpReply.Failed("Request timeout");
        }
        catch (HttpRequestException e)
        {
            return HttpReply.Failed(e.InnerException?.Message ?? e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // An address the client refuses or a header it will not take still ends the exchange: a poller waits for it.
            return HttpReply.Failed(e.Message);
        }
    }

    /// <summary>A GET of the address.</summary>
    public static Task<HttpReply> GetAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
        => SendAsync(new HttpCall("GET", url) { Timeout = timeout }, cancel);

    private static async Task<HttpReply> SendUncheckedAsync(HttpCall call, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(new HttpMethod(call.Method), call.Url)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        if (call.Body != null) message.Content = new ByteArrayContent(call.Body);
        foreach (KeyValuePair<string, string> header in call.Headers) SetHeader(message, call, header.Key, header.Value);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (call.Timeout > TimeSpan.Zero) timeout.CancelAfter(call.Timeout);
        using HttpResponseMessage response = await s_client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
        byte[] body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        CopyHeaders(response.Headers, headers);
        CopyHeaders(response.Content.Headers, headers);
        return HttpReply.Received((int)response.StatusCode, response.ReasonPhrase, headers, body);
    }

    private static void SetHeader(HttpRequestMessage message, HttpCall call, string key, string value)
    {
        if (message.Headers.TryAddWithoutValidation(key, value)) return;
        // Content headers ("Content-Type", "Content-Length") belong on the body, not the request.
        if (message.Content == null) return;
        if (string.Equals(key, "Content-Length", StringComparison.OrdinalIgnoreCase))
        {
            if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long length) || length != call.Body!.Length)
                Log.Warning("Http: Content-Length " + value + " does not match the body's " + call.Body!.Length + " bytes; the real length is sent (" + call.Url + ")");
            return;
        }
        message.Content.Headers.Remove(key);
        if (!message.Content.Headers.TryAddWithoutValidation(key, value))
            Log.Warning("Http: header " + key + " refused by the HTTP client (" + call.Url + ")");
    }

    private static void CopyHeaders(HttpHeaders from, Dictionary<string, string> to)
    {
        foreach (KeyValuePair<string, IEnumerable<string>> header in from) to[header.Key] = string.Join(", ", header.Value);
    }
}
