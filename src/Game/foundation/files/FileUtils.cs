using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// File helpers that never throw: folder listings, and whole-text reads from a local file or from a
/// location that needs a web request (a path containing "://").
/// </summary>
public static class FileUtils
{
    private static readonly HttpClient g_http = new() { Timeout = TimeSpan.FromSeconds(30) };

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
        using HttpResponseMessage response = await g_http.GetAsync(uri).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }
}
