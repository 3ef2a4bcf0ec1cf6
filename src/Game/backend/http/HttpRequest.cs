using System.Collections;
using System.IO.Compression;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Net;

namespace KV;

/// <summary>
/// One HTTP exchange. Created, given headers, sent and polled from any thread; the exchange itself
/// runs as a routine of <see cref="TaskManager"/> on the main thread. Poll <see cref="isDone"/>, then
/// read status, error, headers and body. Gzip bodies are unpacked here (never by the HTTP client),
/// and the device-clock stamps of send and receive feed the server clock.
/// </summary>
public sealed class HttpRequest
{
    public static Action<string, string>? g_logMethod;

    private readonly string m_url;
    private readonly byte[]? m_bytesData;
    private readonly List<KeyValuePair<string, string>> m_headers = new();
    private Dictionary<string, string>? m_responseHeaders;
    private double m_sendTS;
    private double m_recvTS;
    private byte[]? m_recvBytes;
    private volatile bool m_isDone;
    private string? m_error;
    private int m_status = 200;
    private int m_connectTimeout = 10;
    private readonly string m_method;
    public bool EnableTestLogging;

    public HttpRequest(string url, byte[]? bytesData = null, string? method = null)
    {
        m_url = url ?? throw new ArgumentNullException(nameof(url));
        m_bytesData = bytesData;
        m_method = method ?? (bytesData != null ? "POST" : "GET");
    }

    public string Url => m_url;

    public string Method => m_method;

    /// <summary>Sets a request header, replacing an earlier value of the same name; headers go out in the order first set.</summary>
    public void AddHeader(string key, string value)
    {
        for (int i = 0; i < m_headers.Count; i++)
        {
            if (m_headers[i].Key == key)
            {
                m_headers[i] = new KeyValuePair<string, string>(key, value);
                return;
            }
        }
        m_headers.Add(new KeyValuePair<string, string>(key, value));
    }

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => m_headers;

    /// <summary>Whole-exchange time-out in milliseconds, kept in whole seconds (rounded down); 0 means none.</summary>
    public int connectTimeout
    {
        set => m_connectTimeout = value / 1000;
    }

    public int TimeoutSeconds => m_connectTimeout;

    /// <summary>Accepted and ignored: unpacking is the wrapper's own rule.</summary>
    public bool acceptGzip
    {
        set { }
    }

    /// <summary>True once the reply has been processed; every result is written before it turns true.</summary>
    public bool isDone => m_isDone;

    public int status => m_status;

    /// <summary>None on success; the client's error text for a transport failure, a time-out or a status of 400 and above.</summary>
    public string? error => m_error;

    public double SendTS => m_sendTS;

    public double RecvTS => m_recvTS;

    public string Text => m_recvBytes == null ? string.Empty : Encoding.UTF8.GetString(m_recvBytes);

    public byte[]? Bytes => m_recvBytes;

    public int BytesDownloaded => m_recvBytes?.Length ?? 0;

    public string? GetResponseHeader(string key)
    {
        if (!m_isDone || m_responseHeaders == null)
        {
            return null;
        }
        return m_responseHeaders.TryGetValue(key, out string? value) ? value : null;
    }

    public List<string>? GetResponseHeaders(string key)
    {
        string? value = GetResponseHeader(key);
        return value == null ? null : new List<string> { value };
    }

    public IReadOnlyDictionary<string, string>? ResponseHeaders => m_isDone ? m_responseHeaders : null;

    public void Log(string evt)
    {
        if (EnableTestLogging)
        {
            g_logMethod?.Invoke(evt, m_url);
        }
    }

    /// <summary>Starts the exchange: at once on the main thread, at the hand-off's next frame from any other thread.</summary>
    public void Send()
    {
        m_isDone = false;
        if (MainThread.IsMainThread)
        {
            TaskManager? manager = TaskManager.Instance;
            if (manager == null)
            {
                Debug.LogError("HttpRequest: no TaskManager (the application is shutting down); not sent: " + m_url);
                return;
            }
            manager.RunOnMainThread(Exchange());
            return;
        }
        // A worker may send before anything touched the manager on the main thread: the engine's
        // own queue carries the request there first.
        MainThread.Post(() =>
        {
            TaskManager? manager = TaskManager.Instance;
            if (manager == null)
            {
                Debug.LogError("HttpRequest: no TaskManager (the application is shutting down); not sent: " + m_url);
                return;
            }
            manager.RunOnMainThread(Exchange());
        });
    }

    private IEnumerator Exchange()
    {
        Log("HttpRequest send");
        m_sendTS = ServerTime.GetSystemClockCurrentUtcTime();
        Task<Outcome> task = RunAsync();
        while (!task.IsCompleted)
        {
            yield return null;
        }
        Outcome outcome = task.Result;
        Log("HttpRequest receive");
        m_error = outcome.Error;
        if (outcome.ConnectionError || outcome.Headers == null)
        {
            if (!outcome.ConnectionError)
            {
                Debug.LogErrorFormat((object?)null, "HttpRequest has null response header, result:{0} url:{1} error:{2} code:{3} bytes:{4}",
                    "ProtocolError", m_url, outcome.Error, outcome.Status, outcome.Body?.Length ?? 0);
            }
            m_responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        }
        else
        {
            m_responseHeaders = outcome.Headers;
        }
        m_status = outcome.Status;
        if (outcome.Body is { Length: > 0 } body)
        {
            if (m_responseHeaders.TryGetValue("Content-Encoding", out string? encoding)
                && string.Equals(encoding, "gzip", StringComparison.OrdinalIgnoreCase)
                && body.Length >= 2 && body[0] == 0x1F && body[1] == 0x8B)
            {
                m_recvBytes = Gunzip(body, out string? unpackError);
                if (unpackError != null)
                {
                    m_error ??= unpackError;
                    Debug.LogError("HttpRequest: " + unpackError + " from " + m_url);
                }
            }
            else
            {
                m_recvBytes = body;
            }
        }
        m_recvTS = ServerTime.GetSystemClockCurrentUtcTime();
        Log("HttpRequest processed");
        m_isDone = true;
    }

    /// <summary>The gzip stream unpacked in 1 KiB chunks; none (with the reason) when it is damaged.</summary>
    public static byte[]? Gunzip(byte[] body, out string? error)
    {
        error = null;
        try
        {
            using var input = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
            using var output = new MemoryStream(body.Length * 4);
            var chunk = new byte[1024];
            int read;
            while ((read = input.Read(chunk, 0, chunk.Length)) > 0)
            {
                output.Write(chunk, 0, read);
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            error = "gzip body could not be unpacked: " + e.Message;
            return null;
        }
    }

    private async Task<Outcome> RunAsync()
    {
        // The engine's one client carries the exchange; what a reply means (error text, gzip) is decided here.
        var call = new HttpCall(m_method, m_url, m_bytesData)
        {
            Timeout = TimeSpan.FromSeconds(m_connectTimeout),
        };
        call.Headers.AddRange(m_headers);
        HttpReply reply = await Http.SendAsync(call).ConfigureAwait(false);
        if (reply.IsTransportFailure)
        {
            return new Outcome(reply.TransportError, 0, null, null, true);
        }
        string? error = reply.Status >= 400 ? "HTTP/1.1 " + reply.Status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reply.Reason : null;
        return new Outcome(error, reply.Status, new Dictionary<string, string>(reply.Headers, StringComparer.OrdinalIgnoreCase), reply.Body, false);
    }

    private sealed record Outcome(string? Error, int Status, Dictionary<string, string>? Headers, byte[]? Body, bool ConnectionError);
}
