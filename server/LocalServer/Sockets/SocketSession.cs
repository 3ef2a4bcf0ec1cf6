using System.Diagnostics;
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
    // The receive buffer starts small (a socket that never proves who it is costs little) and grows only as a
    // message needs it, up to the cap; after a large message it is given back.
    private const int SmallBuffer = 1024;

    private readonly WebSocket _socket;
    // Whole WebSocket frames (see BatchingStream.TextFrame): a relay's frame is made once and shared by its receivers.
    private readonly Channel<byte[]> _outgoing;
    private readonly CancellationTokenSource _closing = new();
    private readonly long _maxQueuedBytes;
    private long _queuedBytes;
    private byte[] _buffer = new byte[SmallBuffer];

    private readonly BatchingStream? _connection;

    /// <param name="connection">The stream under the WebSocket, when it gathers frames: the writer then sends what is queued in one write.</param>
    public SocketSession(WebSocket socket, string sid, int playerId, bool identityValid, int maxQueuedPackets = 4096, long maxQueuedBytes = 8L << 20,
        BatchingStream? connection = null)
    {
        _socket = socket;
        _connection = connection;
        Sid = sid;
        PlayerId = playerId;
        IdentityValid = identityValid;
        _maxQueuedBytes = maxQueuedBytes;
        // Wait (not drop) when full: TryWrite then says so, and the session is dropped instead of losing a packet unseen.
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(maxQueuedPackets)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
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

    /// <summary>The city instance the server placed the session's player in, set as it joins.</summary>
    public string Instance { get; set; } = CityInstances.First;

    /// <summary>The instance's part of the world, set by <see cref="ReplicationWorld.Join"/>.</summary>
    internal ReplicationWorld.Room? Room { get; set; }

    public long LastPongTimestamp { get; set; }

    /// <summary>Server seconds up to which this socket's time in the world has been counted as play time.</summary>
    public double PlayCountedUntil { get; set; }

    /// <summary>How fast this socket may send replication and race messages (read by its own receive loop only).</summary>
    public Hosting.RateBucket ReplicationRate { get; init; } = new(60, 240);

    /// <summary>How fast this socket may send chat events.</summary>
    public Hosting.RateBucket ChatRate { get; init; } = new(4, 20);

    public CancellationToken Closing => _closing.Token;

    /// <summary>The session was dropped because it stopped reading (its send queue filled up).</summary>
    public bool Overrun { get; private set; }

    /// <summary>
    /// Queues a packet. A client whose queue is full (packets or bytes) has stopped reading: it is dropped, so that
    /// it never goes on with a gap, and its objects leave the world for the others.
    /// </summary>
    public void Send(string packet) => Send(Encoding.UTF8.GetBytes(packet));

    /// <summary>Queues a packet already in UTF-8; the array is not changed.</summary>
    public void Send(byte[] packet) => SendFrame(BatchingStream.TextFrame(packet));

    /// <summary>Queues a whole frame made by <see cref="BatchingStream.TextFrame"/> (one frame serves every receiver of a relay); the array is not changed.</summary>
    public void SendFrame(byte[] frame)
    {
        if (_closing.IsCancellationRequested)
        {
            return;
        }
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _maxQueuedBytes || !_outgoing.Writer.TryWrite(frame))
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            Overrun = true;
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

    // Packets written between two flushes at most: a long queue still reaches the client in steady pieces.
    private const int MaxPacketsPerWrite = 256;

    private async Task WriteLoopAsync()
    {
        try
        {
            var reader = _outgoing.Reader;
            var batch = new List<byte[]>(MaxPacketsPerWrite);
            var lastWrite = 0L;
            while (await reader.WaitToReadAsync(_closing.Token).ConfigureAwait(false))
            {
                // A socket that is being written to all the time waits for the shared tick before it writes, so what
                // comes meanwhile goes in the same write: one write per tick instead of one per relay. A quiet one
                // writes at once.
                if (Stopwatch.GetElapsedTime(lastWrite) < WriteTick.Interval)
                {
                    await WriteTick.Next().WaitAsync(_closing.Token).ConfigureAwait(false);
                }
                lastWrite = Stopwatch.GetTimestamp();
                if (_connection is null)
                {
                    while (reader.TryRead(out var frame))
                    {
                        Interlocked.Add(ref _queuedBytes, -frame.Length);
                        await _socket.SendAsync(BatchingStream.Payload(frame), WebSocketMessageType.Text, true, _closing.Token).ConfigureAwait(false);
                    }
                    continue;
                }
                while (batch.Count < MaxPacketsPerWrite && reader.TryRead(out var frame))
                {
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    batch.Add(frame);
                }
                if (_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
                {
                    return;
                }
                await _connection.WriteFramesAsync(batch, _closing.Token).ConfigureAwait(false);
                batch.Clear();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
        {
        }
    }

    /// <summary>
    /// The next whole text message; null when the socket closed. A message longer than the cap is read to its
    /// end and thrown away: <paramref name="oversized"/> tells the caller to log it.
    /// </summary>
    public async Task<string?> ReceiveAsync(int cap, Action<long> oversized)
    {
        var length = 0;
        long total = 0;
        while (true)
        {
            if (length == _buffer.Length && length < cap)
            {
                Array.Resize(ref _buffer, Math.Min(cap, _buffer.Length * 4));
            }
            var room = Math.Max(0, Math.Min(_buffer.Length, cap) - length);
            // Past the cap the rest of the message is read into the buffer's start and dropped.
            var target = room > 0 ? _buffer.AsMemory(length, room) : _buffer.AsMemory(0, Math.Min(_buffer.Length, 4096));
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
            var binary = result.MessageType == WebSocketMessageType.Binary;
            var text = total > cap || binary ? null : Encoding.UTF8.GetString(_buffer, 0, length);
            if (_buffer.Length > 4 * SmallBuffer)
            {
                _buffer = new byte[SmallBuffer];
            }
            if (text is not null)
            {
                return text;
            }
            // Too long, or binary: binary attachments are not part of this server's protocol.
            oversized(binary && total <= cap ? -total : total);
            length = 0;
            total = 0;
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

/// <summary>
/// The tick busy sockets gather their writes on: one timer for all of them, running only while some socket waits
/// for it.
/// </summary>
internal static class WriteTick
{
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(4);

    private static readonly Lock TickLock = new();
    private static TaskCompletionSource? _next;

    /// <summary>Completes at the next tick.</summary>
    public static Task Next()
    {
        lock (TickLock)
        {
            if (_next is { } waiting)
            {
                return waiting.Task;
            }
            // The tick's own task is returned: on a busy machine the delay may be over before FireAsync awaits it,
            // and then the tick fires (and clears _next, the lock being this thread's) before FireAsync returns here.
            var tick = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _next = tick;
            _ = FireAsync(tick);
            return tick.Task;
        }
    }

    private static async Task FireAsync(TaskCompletionSource tick)
    {
        await Task.Delay(Interval).ConfigureAwait(false);
        lock (TickLock)
        {
            _next = null;
        }
        tick.SetResult();
    }
}
