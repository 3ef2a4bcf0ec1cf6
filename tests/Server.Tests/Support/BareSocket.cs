using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Kerbside.Server.Tests.Support;

/// <summary>A WebSocket that speaks the socket server's framing by hand, for the messages a standard client never sends.</summary>
public sealed class BareSocket : IDisposable
{
    private BareSocket(ClientWebSocket socket) => Socket = socket;

    public ClientWebSocket Socket { get; }

    /// <summary>Opens the socket (and reads the open packet); with <paramref name="join"/>, sends the connect and reads to "authenticated".</summary>
    /// <param name="receiveBuffer">The TCP receive buffer's size, when a small one is wanted (a reader that stops then fills up soon).</param>
    public static async Task<BareSocket> OpenAsync(TestServer server, int playerId, string token, bool join = true, int? receiveBuffer = null)
    {
        var socket = new ClientWebSocket();
        var url = new Uri(string.Create(CultureInfo.InvariantCulture,
            $"ws://127.0.0.1:{server.Host.Port}/socket.io/?EIO=4&transport=websocket&player_id={playerId}&authtoken={Uri.EscapeDataString(token)}"));
        if (receiveBuffer is { } size)
        {
            using var invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var tcp = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = size };
                    await tcp.ConnectAsync(context.DnsEndPoint, cancel);
                    return new System.Net.Sockets.NetworkStream(tcp, ownsSocket: true);
                },
            });
            await socket.ConnectAsync(url, invoker, CancellationToken.None);
        }
        else
        {
            await socket.ConnectAsync(url, CancellationToken.None);
        }
        var bare = new BareSocket(socket);
        Assert.StartsWith("0{", await bare.ReceiveAsync(), StringComparison.Ordinal);
        if (join)
        {
            await bare.SendAsync("40");
            Assert.StartsWith("40{\"sid\"", await bare.ReceiveAsync(), StringComparison.Ordinal);
            Assert.Contains("authenticated", await bare.ReceiveAsync(), StringComparison.Ordinal);
        }
        return bare;
    }

    public Task SendAsync(string text) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next text message, pings skipped; null once the server closed the socket.</summary>
    public async Task<string?> ReceiveAsync(double seconds = 10)
    {
        var buffer = new byte[256 * 1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            WebSocketReceiveResult result;
            var length = 0;
            try
            {
                do
                {
                    result = await Socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token) is var r
                        ? new WebSocketReceiveResult(r.Count, r.MessageType, r.EndOfMessage) : null!;
                    length += result.Count;
                }
                while (!result.EndOfMessage);
            }
            catch (WebSocketException)
            {
                return null;
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }
            var text = Encoding.UTF8.GetString(buffer, 0, length);
            if (text != "2")
            {
                return text;
            }
        }
    }

    /// <summary>Reads until a message starting with <paramref name="prefix"/>; null when the socket closes first.</summary>
    public async Task<string?> NextAsync(string prefix, double seconds = 10)
    {
        while (await ReceiveAsync(seconds) is { } text)
        {
            if (text.StartsWith(prefix, StringComparison.Ordinal))
            {
                return text;
            }
        }
        return null;
    }

    public void Dispose() => Socket.Dispose();
}
