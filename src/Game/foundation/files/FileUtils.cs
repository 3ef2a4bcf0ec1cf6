using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Net;

namespace KV;

/// <summary>
/// File helpers that never throw: folder listings, and whole-text reads from a local file or from a
/// location that needs a web request (a path containing "://").
/// </summary>
public static class FileUtils
{
    private const int k_maxRedirects = 5;
    private static readonly TimeSpan g_webReadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Full paths of the matching files; null when the folder does not exist or listing fails.</summary>
    public static string[]? GetFiles(string path, string searchPattern, SearchOption searchOption)
    {
        try
        {
            if (!Directory.Exists(path)) return null;
            return Directory.GetFiles(path, searchPattern, searchOption);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Delivers the file's whole text, or null when it cannot be read, to <paramref name="callback"/> exactly once:
    /// before returning for a local file, on a later frame on the main thread for a web location.
    /// </summary>
    public static void ReadAllText(string path, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(callback);
        if (path.Contains("://", StringComparison.Ordinal))
        {
            TaskManager? manager = TaskManager.Instance;
            if (manager is null)
            {
                Debug.LogError("FileUtils: no TaskManager (shutting down), cannot read " + path);
                callback(null);
                return;
            }
            manager.RunOnMainThread(DoWebRead(path, callback));
            return;
        }
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("FileUtils: failed to read " + path + ": " + e.Message);
        }
        callback(text);
    }

    /// <summary>
    /// Reads a web location and hands its body to the callback; a failed read (refused, timed out, an error
    /// status) is logged and delivers null, never an error page or partial body as if it were the file.
    /// </summary>
    public static IEnumerator DoWebRead(string path, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(callback);
        Task<string> request = StartRequest(path);
        // The request needs at least one frame, so the callback never runs inside ReadAllText.
        do
        {
            yield return null;
        }
        while (!request.IsCompleted);

        if (request.IsCompletedSuccessfully)
        {
            callback(request.Result);
            yield break;
        }
        Exception? failure = request.Exception?.GetBaseException();
        Debug.LogError("FileUtils: web read of " + path + " failed: " + (failure?.Message ?? "cancelled"));
        callback(null);
    }

    private static Task<string> StartRequest(string path)
    {
        if (!Uri.TryCreate(path, UriKind.Absolute, out Uri? uri)) return Task.FromException<string>(new ArgumentException("not a valid location"));
        if (uri.IsFile) return File.ReadAllTextAsync(uri.LocalPath);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return Task.FromException<string>(new NotSupportedException("unsupported scheme " + uri.Scheme));
        return GetBody(uri);
    }

    private static async Task<string> GetBody(Uri uri)
    {
        // A plain read may follow a few redirects (a moved file, http to https); the shared client
        // follows none by itself because a redirected POST would carry its body elsewhere.
        for (int hop = 0; ; hop++)
        {
            HttpReply reply = await Http.GetAsync(uri.AbsoluteUri, g_webReadTimeout).ConfigureAwait(false);
            if (reply.IsTransportFailure) throw new HttpRequestException(reply.TransportError);
            if (reply.Status is >= 300 and < 400 && hop < k_maxRedirects
                && reply.Headers.TryGetValue("Location", out string? location)
                && Uri.TryCreate(uri, location, out Uri? next)
                && (next.Scheme == Uri.UriSchemeHttp || next.Scheme == Uri.UriSchemeHttps))
            {
                uri = next;
                continue;
            }
            if (!reply.IsSuccess) throw new HttpRequestException("HTTP " + reply.Status + " " + reply.Reason);
            return DecodeText(reply);
        }
    }

    /// <summary>The body in the charset the server declared; UTF-8 (a byte-order mark honoured) when it names none or an unknown one.</summary>
    private static string DecodeText(HttpReply reply)
    {
        Encoding encoding = Encoding.UTF8;
        if (reply.Headers.TryGetValue("Content-Type", out string? type)
            && MediaTypeHeaderValue.TryParse(type, out MediaTypeHeaderValue? media)
            && media.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                encoding = Encoding.UTF8;
            }
        }
        using var reader = new StreamReader(new MemoryStream(reply.Body), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
