using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// One client's WebSocket: a receive side read by the session's own loop, and a send queue drained by one
/// writer task, so any thread may <see cref="Send"/> without waiting on the network.
/// </summary>
internal sealed class SocketSession
{
    // A client that lets this many packets pile up is not reading: it is dropped rather than buffered for ever.
    private const int MaxQueuedPackets = 4096;

    private readonly WebSocket _socket;
    private readonly Channel<string> _outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxQueuedPackets)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });
    private readonly CancellationTokenSource _closing = new();

    public SocketSession(WebSocket socket, string sid, int playerId, bool identityValid)
    {
        _socket = socket;
        Sid = sid;
        PlayerId = playerId;
        IdentityValid = identityValid;
    }

    public string Sid { get; }

    /// <summary>The player the connection's query named; only to be trusted when <see cref="IdentityValid"/>.</summary>
    public int PlayerId { get; }

    /// <summary>The query's player id and auth token matched a live session of that player.</summary>
    public bool IdentityValid { get; }

    /// <summary>The player's table segment, for the tables the world reads on their behalf.</summary>
    public int Segment { get; init; }

    /// <summary>The socket.io namespace connect was accepted: the session takes part in the world.</summary>
    public bool Joined { get; set; }

    public long LastPongTimestamp { get; set; }

    public CancellationToken Closing => _closing.Token;

    public void Send(string packet)
    {
        if (!_outgoing.Writer.TryWrite(packet) && !_closing.IsCancellationRequested)
        {
            Abort();
        }
    }

    /// <summary>Ends the session: the receive loop stops and the socket is torn down.</summary>
    public void Abort()
    {
        _outgoing.Writer.TryComplete();
        try
        {
            _closing.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private Task _writer = Task.CompletedTask;

    public void StartWriter() => _writer = WriteLoopAsync();

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var packet in _outgoing.Reader.ReadAllAsync(_closing.Token).ConfigureAwait(false))
            {
                await _socket.SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, _closing.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// The next whole text message; null when the socket closed. A message longer than the cap is read to its
    /// end and thrown away: <paramref name="oversized"/> tells the caller to log it.
    /// </summary>
    public async Task<string?> ReceiveAsync(byte[] buffer, int cap, Action<long> oversized)
    {
        var length = 0;
        long total = 0;
        while (true)
        {
            var room = Math.Max(0, Math.Min(buffer.Length, cap) - length);
            // Past the cap the rest of the message is read into the buffer's start and dropped.
            var target = room > 0 ? buffer.AsMemory(length, room) : buffer.AsMemory(0, Math.Min(buffer.Length, 4096));
            var result = await _socket.ReceiveAsync(target, _closing.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }
            total += result.Count;
            if (room > 0)
            {
                length += result.Count;
            }
            if (!result.EndOfMessage)
            {
                continue;
            }
            if (total > cap)
            {
                oversized(total);
                length = 0;
                total = 0;
                continue;
            }
            if (result.MessageType == WebSocketMessageType.Binary)
            {
                // Binary attachments are not part of this server's protocol.
                oversized(-total);
                length = 0;
                total = 0;
                continue;
            }
            return Encoding.UTF8.GetString(buffer, 0, length);
        }
    }

    /// <summary>Sends what is queued (a refusal, say), then closes the socket.</summary>
    public async Task CloseAsync()
    {
        _outgoing.Writer.TryComplete();
        try
        {
            await _writer.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or WebSocketException or ObjectDisposedException)
        {
        }
        Abort();
    }
}
