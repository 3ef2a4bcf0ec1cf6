namespace Kerbside.Engine.Net;

/// <summary>One HTTP request as the caller describes it: method, absolute address, headers in order, body, time-out.</summary>
public sealed class HttpCall
{
    public HttpCall(string method, string url, byte[]? body = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        Body = body;
    }

    public string Method { get; }

    public string Url { get; }

    public byte[]? Body { get; }

    /// <summary>Headers in the order they go out; content headers ("Content-Type", ...) are put on the body.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = new();

    /// <summary>Time for the whole exchange, sending to the last body byte; zero or less waits for ever.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
}
