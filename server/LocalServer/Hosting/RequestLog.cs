using System.Diagnostics;
using System.Globalization;

namespace Kerbside.LocalServer.Hosting;

/// <summary>One line per request: handler id, player id, status and duration. Bodies, headers and tokens are never written.</summary>
internal sealed class RequestLog
{
    private readonly Action<string> _sink;
    private readonly Action<string>? _errors;

    public RequestLog(Action<string> sink, Action<string>? errors = null)
    {
        _sink = sink;
        _errors = errors;
    }

    public void Request(string handlerId, int? playerId, int status, long startTimestamp) =>
        Request(handlerId, playerId, status.ToString(CultureInfo.InvariantCulture), startTimestamp);

    public void Request(string handlerId, int? playerId, string status, long startTimestamp)
    {
        var elapsed = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        _sink(string.Create(CultureInfo.InvariantCulture,
            $"LocalServer: {Clean(handlerId)} player={(playerId is { } id ? id.ToString(CultureInfo.InvariantCulture) : "-")} status={status} {elapsed:0.0}ms"));
    }

    /// <summary>Writes a line that reports no fault (a summary, a notice).</summary>
    public void Note(string message) => _sink("LocalServer: " + message);

    /// <summary>Writes an error line (the prefix once, whether or not the message carries it) and hands it to the error sink.</summary>
    public void Error(string message)
    {
        const string prefix = "LocalServer: ";
        var line = message.StartsWith(prefix, StringComparison.Ordinal) ? message : prefix + message;
        _sink(line);
        _errors?.Invoke(line);
    }

    // The handler id comes from the URL; keep a caller from writing arbitrary text (or new lines) into the log.
    public static string Clean(string text)
    {
        static bool Kept(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '/' or '-';
        if (text.Length is > 0 and <= 64 && !text.AsSpan().ContainsAnyExcept(Allowed))
        {
            return text;
        }
        var kept = new System.Text.StringBuilder(Math.Min(text.Length, 64));
        foreach (var c in text)
        {
            if (kept.Length == 64)
            {
                break;
            }
            if (Kept(c))
            {
                kept.Append(c);
            }
        }
        return kept.Length == 0 ? "?" : kept.ToString();
    }

    private static readonly System.Buffers.SearchValues<char> Allowed =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_/-");
}
