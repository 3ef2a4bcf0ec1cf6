/*
 * Serves HTTP replies from a test's handler over a loopback socket. The constructor binds the
 * listener and starts an accept thread, which passes each connection to the thread pool; there
 * Serve reads one request, records it, asks Handler for the reply, writes it and closes.
 * Connections are served in parallel, so a handler can run on several threads at once. Dispose
 * stops the listener, which ends the accept loop, but does not wait for replies still in progress.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kerbside.Game.Tests.Backend.Support;

/// <summary>One request as the fake server read it off the wire.</summary>
internal sealed record FakeRequest(string Method, string Path, List<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Ignores letter case and takes the first match. A missing header gives null, because the
    /// default pair has a null Value.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>What the fake server answers; header names go out exactly as written.</summary>
internal sealed record FakeResponse(int Status, byte[] Body, List<KeyValuePair<string, string>> Headers)
{
    /// <summary>Close the connection without answering.</summary>
    public bool Drop { get; init; }

    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>
    /// Serve adds Content-Length and Connection itself, so passing them here would send them twice.
    /// </summary>
    public static FakeResponse Json(string json, int status = 200, params (string Name, string Value)[] headers) =>
        new(status, Encoding.UTF8.GetBytes(json), headers.Select(h => new KeyValuePair<string, string>(h.Name, h.Value)).ToList());

    public static FakeResponse Bytes(byte[] body, int status = 200, params (string Name, string Value)[] headers) =>
        new(status, body, headers.Select(h => new KeyValuePair<string, string>(h.Name, h.Value)).ToList());

    /// <summary>
    /// Status 0 never reaches the wire: Serve returns on Drop before it builds the status line.
    /// </summary>
    public static FakeResponse Dropped() => new(0, [], []) { Drop = true };
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an OS-chosen port, answering every request through a
/// handler and closing the connection after each. It writes header names as given (letter case
/// included), can drop or delay an answer, and records every request it read.
/// </summary>
internal sealed class FakeHttpServer : IDisposable
{
    private readonly TcpListener m_listener;
    private readonly Thread m_thread;
    /// <summary>
    /// Written by the disposing thread and read by the accept thread, hence volatile.
    /// </summary>
    private volatile bool m_stopped;

    public FakeHttpServer(Func<FakeRequest, FakeResponse> handler)
    {
        Handler = handler;
        // Port 0 lets the system choose, so the real number is known only after Start.
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_thread = new Thread(AcceptLoop) { IsBackground = true, Name = "FakeHttpServer" };
        // Started last, because the loop needs the listener and Serve needs Handler to be set.
        m_thread.Start();
    }

    /// <summary>
    /// Read anew for each request, so a test may swap it while the server runs.
    /// </summary>
    public Func<FakeRequest, FakeResponse> Handler { get; set; }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>
    /// Filled before the handler runs, so dropped and delayed requests are recorded too, in the
    /// order their reading finished.
    /// </summary>
    public ConcurrentQueue<FakeRequest> Requests { get; } = new();

    /// <summary>
    /// Compares the whole stored path, without its leading slash but with any query: "ping?x=1" is
    /// not found under "ping". The list is a snapshot.
    /// </summary>
    public List<FakeRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToList();

    private void AcceptLoop()
    {
        while (!m_stopped)
        {
            TcpClient client;
            try
            {
                // Blocks until a client connects. Stopping the listener makes it throw, which is
                // the normal way out of the loop.
                client = m_listener.AcceptTcpClient();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Served on the pool so that a delayed reply does not hold up the next connection. The
            // client is declared inside the loop, so each callback keeps its own.
            ThreadPool.QueueUserWorkItem(_ => Serve(client));
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                FakeRequest? request = Read(stream);
                if (request == null)
                {
                    // The client hung up before finishing its header block, so nothing is recorded
                    // or answered.
                    return;
                }
                Requests.Enqueue(request);
                FakeResponse response = Handler(request);
                if (response.Delay > TimeSpan.Zero)
                {
                    Thread.Sleep(response.Delay);
                }
                if (response.Drop)
                {
                    // Lingering for zero seconds makes the close reset the connection, so the
                    // client sees a network failure and not an orderly end.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(response.Status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Reason(response.Status)).Append("\r\n");
                foreach (KeyValuePair<string, string> header in response.Headers)
                {
                    head.Append(header.Key).Append(": ").Append(header.Value).Append("\r\n");
                }
                // Counts the encoded bytes, not characters: "é" in a JSON body counts as 2.
                head.Append("Content-Length: ").Append(response.Body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                stream.Write(Encoding.ASCII.GetBytes(head.ToString()));
                stream.Write(response.Body);
                stream.Flush();
            }
            catch (Exception)
            {
                // A test that has finished may leave a client hanging up mid-answer; nothing to report.
            }
        }
    }

    /// <summary>
    /// Returns null if the stream ends inside the header block. A malformed request throws instead,
    /// and Serve then closes the connection without a reply.
    /// </summary>
    private static FakeRequest? Read(NetworkStream stream)
    {
        var headBytes = new List<byte>();
        while (true)
        {
            // Reading single bytes stops exactly at the blank line, so no part of the body is
            // swallowed with the headers.
            int b = stream.ReadByte();
            if (b < 0)
            {
                return null;
            }
            headBytes.Add((byte)b);
            int n = headBytes.Count;
            if (n >= 4 && headBytes[n - 4] == '\r' && headBytes[n - 3] == '\n' && headBytes[n - 2] == '\r' && headBytes[n - 1] == '\n')
            {
                break;
            }
        }
        string[] lines = Encoding.ASCII.GetString(headBytes.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "POST /api/x HTTP/1.1" splits into the method, the target and the version; the target is
        // stored as "api/x".
        string[] first = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        // Stays 0 without a Content-Length header, which gives an empty body.
        int length = 0;
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            string name = line[..colon];
            string value = line[(colon + 1)..].Trim();
            headers.Add(new KeyValuePair<string, string>(name, value));
            if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(value, CultureInfo.InvariantCulture);
            }
        }
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // One read may return only part of the body, so the loop continues from the offset
            // reached.
            int got = stream.Read(body, read, length - read);
            if (got <= 0)
            {
                break;
            }
            read += got;
        }
        return new FakeRequest(first[0], first[1].TrimStart('/'), headers, body);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        401 => "Unauthorized",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        // Set before the listener stops, so a loop that is between two accepts ends as well.
        m_stopped = true;
        m_listener.Stop();
    }

}
