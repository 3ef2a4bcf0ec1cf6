namespace Kerbside.Engine.Net;

/// <summary>
/// What an exchange ended with. A transport failure (refused, unreachable, timed out, a request the
/// client would not send) has status 0 and <see cref="TransportError"/> set; any status the server sent,
/// errors included, is a reply with its headers and body.
/// </summary>
public sealed class HttpReply
{
    private static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private HttpReply(int status, string? reason, IReadOnlyDictionary<string, string> headers, byte[] body, string? transportError)
    {
        Status = status;
        Reason = reason;
        Headers = headers;
        Body = body;
        TransportError = transportError;
    }

    public static HttpReply Received(int status, string? reason, IReadOnlyDictionary<string, string> headers, byte[] body) => new(status, reason, headers, body, null);

    public static HttpReply Failed(string error) => new(0, null, s_noHeaders, [], error);

    /// <summary>The status code; 0 after a transport failure.</summary>
    public int Status { get; }

    public string? Reason { get; }

    /// <summary>Response and content headers, names compared without case, repeated values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The body as sent, never unpacked (a gzip body stays gzip).</summary>
    public byte[] Body { get; }

    /// <summary>Why no reply came ("Request timeout" for a time-out); none when the server answered.</summary>
    public string? TransportError { get; }

    public bool IsTransportFailure => TransportError != null;

    public bool IsSuccess => TransportError == null && Status is >= 200 and < 300;
}
