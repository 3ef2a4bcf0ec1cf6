/*
 * Checks how FileUtils lists files and reads text from plain paths, file URIs and loopback HTTP. A
 * plain path calls back before ReadAllText returns, whereas a URL calls back in a later frame, so
 * the web tests create a host and pump frames until a result arrives. Results go into a list,
 * which shows both how often the callback ran and whether it was given null. The files live in a
 * temporary folder that the constructor makes and Dispose deletes with its contents.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class FileUtilsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so that tests cannot see each other's
    /// files.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "kerbside-fileutils-" + Guid.NewGuid().ToString("N"));

    public FileUtilsTests() => Directory.CreateDirectory(m_folder);

    public void Dispose() => Directory.Delete(m_folder, true);

    /// <summary>Answers one HTTP request on loopback with the given status and body.</summary>
    private static (string url, Task served) ServeOnce(int status, string body)
    {
        // Port 0 lets the system pick a free port, which can be read only after Start. The
        // listener is already listening when the method returns, so a client may connect before
        // the accept task has run.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Task served = Task.Run(async () =>
        {
            using TcpClient client = await listener.AcceptTcpClientAsync();
            using NetworkStream stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[1024];
            // A request can arrive split over several reads, so the text is gathered until the
            // blank line that ends the headers. A read of 0 bytes means that the client closed the
            // connection.
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            byte[] content = Encoding.UTF8.GetBytes(body);
            // Content-Length counts encoded bytes, not characters: a body of "é" would have length
            // 2.
            string head = $"HTTP/1.1 {status} X\r\nContent-Length: {content.Length}\r\nContent-Type: text/plain; charset=utf-8\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(content);
            listener.Stop();
        });
        return ($"http://127.0.0.1:{port}/Params/tweaks.txt", served);
    }


    [Fact]
    public void GetFiles_tells_a_missing_folder_from_an_empty_one()
    {
        // A missing folder gives null, an existing one without matches an empty array.
        Assert.Null(FileUtils.GetFiles(Path.Combine(m_folder, "missing"), "*", SearchOption.AllDirectories));
        Assert.Empty(FileUtils.GetFiles(m_folder, "*", SearchOption.TopDirectoryOnly)!);
    }

    [Fact]
    public void GetFiles_lists_matching_files_with_full_paths()
    {
        Directory.CreateDirectory(Path.Combine(m_folder, "sub"));
        File.WriteAllText(Path.Combine(m_folder, "a.png"), "");
        File.WriteAllText(Path.Combine(m_folder, "b.txt"), "");
        File.WriteAllText(Path.Combine(m_folder, "sub", "c.png"), "");
        Assert.Equal([Path.Combine(m_folder, "a.png")], FileUtils.GetFiles(m_folder, "*.png", SearchOption.TopDirectoryOnly)!);
        Assert.Equal(2, FileUtils.GetFiles(m_folder, "*.png", SearchOption.AllDirectories)!.Length);
    }

    [Fact]
    public void A_local_read_delivers_the_text_before_returning_and_a_missing_file_delivers_null_once()
    {
        string path = Path.Combine(m_folder, "table.txt");
        // UTF8Encoding(true) writes a byte order mark, which must not show up in the text read
        // back.
        File.WriteAllText(path, "key = välue", new UTF8Encoding(true));
        var got = new List<string?>();
        FileUtils.ReadAllText(path, got.Add);
        FileUtils.ReadAllText(Path.Combine(m_folder, "none.txt"), got.Add);
        // No host exists and no frame runs here, so both results can only have come from inside
        // the calls.
        Assert.Equal(["key = välue", null], got);
    }

    [Fact]
    public void A_web_read_never_calls_back_before_returning_and_delivers_the_body_later()
    {
        using var host = new HeadlessHost();
        var (url, served) = ServeOnce(200, "speed = 12");
        var got = new List<string?>();
        FileUtils.ReadAllText(url, got.Add);
        Assert.Empty(got);
        Assert.True(FramePump.Until(host, () => got.Count > 0 && served.IsCompleted));
        // The extra frames give a second, unwanted callback the chance to show up in the list.
        host.Step(3);
        Assert.Equal(["speed = 12"], got);
    }

    [ExpectsLog("failed: HTTP 404")]
    [Fact]
    public void A_failed_web_read_is_logged_and_delivers_null_not_the_error_page()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        // The body is not empty, so passing the error page on would be seen as text instead of
        // null.
        var (url, _) = ServeOnce(404, "<html>Not Found</html>");
        var got = new List<string?>();
        FileUtils.ReadAllText(url, got.Add);
        Assert.True(FramePump.Until(host, () => got.Count > 0));
        host.Step(3);
        Assert.Equal([null], got);
        Assert.Contains(logs.Errors, e => e.StartsWith("FileUtils: web read of " + url + " failed", StringComparison.Ordinal));
    }

    [ExpectsLog("FileUtils: web read of")]
    [Fact]
    public void A_refused_connection_delivers_null_once()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        int port = Ports.RefusingTcp;
        var got = new List<string?>();
        FileUtils.ReadAllText($"http://127.0.0.1:{port}/x.txt", got.Add);
        Assert.True(FramePump.Until(host, () => got.Count > 0));
        host.Step(3);
        Assert.Equal([null], got);
    }

    [Fact]
    public void A_file_location_is_read_through_the_web_road()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(m_folder, "packaged.txt");
        File.WriteAllText(path, "packaged");
        var got = new List<string?>();
        // This turns the path into a file URI. The same file given as a plain path would be
        // delivered before the call returns.
        FileUtils.ReadAllText(new Uri(path).AbsoluteUri, got.Add);
        Assert.Empty(got);
        Assert.True(FramePump.Until(host, () => got.Count > 0));
        Assert.Equal(["packaged"], got);
    }

    [Fact]
    public void A_web_read_started_on_a_worker_reaches_the_main_thread()
    {
        using var host = new HeadlessHost();
        // Touched on the test's own thread before the worker starts, so that the worker is not the
        // first to reach the manager.
        _ = TaskManager.Instance;
        string path = Path.Combine(m_folder, "worker.txt");
        File.WriteAllText(path, "from disk");
        // Null means not called yet, and false means called on the wrong thread.
        bool? onMain = null;
        var worker = new Thread(() => FileUtils.ReadAllText(new Uri(path).AbsoluteUri, _ => onMain = TaskManager.IsMainThread));
        worker.Start();
        worker.Join();
        Assert.True(FramePump.Until(host, () => onMain.HasValue));
        Assert.True(onMain);
    }

    [Fact]
    public void A_web_read_follows_a_moved_file_and_reads_the_declared_charset()
    {
        using var host = new HeadlessHost();
        // The redirect gives only a path, which has to be resolved against the server's address.
        // In Latin-1 "é" is the single byte 0xE9, which is not valid UTF-8 on its own, so ignoring
        // the declared charset would change the text.
        using var server = new FakeHttpServer(r => r.Path switch
        {
            "old.txt" => FakeResponse.Bytes([], 301, ("Location", "/new.txt")),
            "new.txt" => FakeResponse.Bytes(Encoding.Latin1.GetBytes("caf\u00e9"), 200, ("Content-Type", "text/plain; charset=iso-8859-1")),
            _ => FakeResponse.Bytes([], 404),
        });
        var got = new List<string?>();
        FileUtils.ReadAllText(server.BaseUrl + "old.txt", got.Add);
        Assert.True(FramePump.Until(host, () => got.Count > 0));
        Assert.Equal(["caf\u00e9"], got);
    }
}
