/*
 * Speaks the client side of WebSocket over a plain TCP connection. ConnectAsync must finish first:
 * it sets the stream and leaves any bytes that follow the reply's headers in the buffer. Receiving
 * then alternates between TryFrame, which cuts a whole frame out of the buffer, and FillAsync,
 * which reads more when none is complete. The buffer and its offsets have no lock, so
 * ReceiveTextAsync and RunAsync must not overlap. Sends may come from several tasks, as a
 * semaphore lets one frame through at a time.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Kerbside.LoadTool;

/// <summary>
/// A bare WebSocket client for the load: the handshake, masked text frames out, frames read in large blocks and
/// handed over in place. Costs far less per message than a general client, so that a thousand of them in the
/// tool's own process measure the server rather than themselves.
/// </summary>
internal sealed class RawSocket : IDisposable
{
    private readonly TcpClient m_tcp = new() { NoDelay = true };
    private readonly SemaphoreSlim m_sending = new(1, 1);
    private NetworkStream m_stream = null!;
    private byte[] m_buffer = new byte[256 * 1024];
    /// <summary>
    /// Received but unparsed bytes lie from m_start up to, not including, m_end.
    /// </summary>
    private int m_start;
    private int m_end;

    public async Task ConnectAsync(string host, int port, string pathAndQuery)
    {
        await m_tcp.ConnectAsync(host, port);
        m_stream = m_tcp.GetStream();
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request = $"GET {pathAndQuery} HTTP/1.1\r\nHost: {host}:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await m_stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        // The answer's headers end with an empty line; whatever follows is the first frames.
        while (true)
        {
            var read = await m_stream.ReadAsync(m_buffer.AsMemory(m_end));
            if (read == 0)
            {
                throw new IOException("closed during the handshake");
            }
            m_end += read;
            // The whole buffer is searched after each read, because the empty line may be split
            // between two reads.
            var head = m_buffer.AsSpan(0, m_end).IndexOf("\r\n\r\n"u8);
            if (head >= 0)
            {
                if (!m_buffer.AsSpan(0, head).StartsWith("HTTP/1.1 101"u8))
                {
                    throw new IOException("refused: " + Encoding.ASCII.GetString(m_buffer, 0, head));
                }
                // With head at 120 and m_end at 130, m_start becomes 124 and six bytes of frames
                // wait for TryFrame.
                m_start = head + 4;
                return;
            }
        }
    }

    public async Task SendTextAsync(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        // A length under 126 fits in the second byte; otherwise the marker 126 and two big-endian
        // bytes carry it. A 5-byte text makes a frame of 2 + 4 + 5 = 11 bytes, a 200-byte one 4 +
        // 4 + 200 = 208.
        var header = payload.Length < 126 ? 2 : 4;
        var frame = new byte[header + 4 + payload.Length];
        // The final-fragment bit plus opcode 1, text.
        frame[0] = 0x81;
        if (payload.Length < 126)
        {
            // The top bit announces the mask, which the protocol demands of clients.
            frame[1] = (byte)(0x80 | payload.Length);
        }
        else
        {
            frame[1] = 0x80 | 126;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
        }
        // The span is a view of the frame, so filling it also writes the key where the server
        // reads it.
        Span<byte> mask = frame.AsSpan(header, 4);
        Random.Shared.NextBytes(mask);
        for (var i = 0; i < payload.Length; i++)
        {
            frame[header + 4 + i] = (byte)(payload[i] ^ mask[i & 3]);
        }
        // RunAsync's ping answer can coincide with a caller's send; without the wait their bytes
        // could interleave.
        await m_sending.WaitAsync();
        try
        {
            await m_stream.WriteAsync(frame);
        }
        finally
        {
            m_sending.Release();
        }
    }

    /// <summary>The next text message (for the setup steps).</summary>
    public async Task<string> ReceiveTextAsync()
    {
        string? text = null;
        while (text is null)
        {
            if (!TryFrame(out var opcode, out var payload))
            {
                await FillAsync(CancellationToken.None);
                continue;
            }
            // Frames of other opcodes are dropped, a close included; a closed stream then ends the
            // wait through FillAsync's exception.
            if (opcode == 1)
            {
                text = Encoding.UTF8.GetString(payload.Span);
            }
        }
        return text;
    }

    /// <summary>Hands every text message to <paramref name="onText"/> until the socket closes or <paramref name="stop"/> fires.</summary>
    public async Task RunAsync(Func<ReadOnlyMemory<byte>, bool> onText, CancellationToken stop)
    {
        try
        {
            var filled = 0;
            while (!stop.IsCancellationRequested)
            {
                // Reads that complete at once never give the thread up: let the other sockets' loops run now and then.
                if (++filled % 16 == 0)
                {
                    await Task.Yield();
                }
                // Whole frames are drained before the next read. Each payload points into
                // m_buffer, so onText must finish with it before returning: FillAsync moves those
                // bytes.
                while (TryFrame(out var opcode, out var payload))
                {
                    if (opcode == 1 && onText(payload))
                    {
                        // Engine.IO ping: answered so long runs stay connected.
                        _ = SendTextAsync("3");
                    }
                    if (opcode == 8)
                    {
                        return;
                    }
                }
                await FillAsync(stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task FillAsync(CancellationToken stop)
    {
        // Unparsed bytes move to the front to make room: offsets 1000 and 1300 become 0 and 300.
        if (m_start > 0)
        {
            Buffer.BlockCopy(m_buffer, m_start, m_buffer, 0, m_end - m_start);
            m_end -= m_start;
            m_start = 0;
        }
        // Still full after the move means one frame outgrows the buffer. Reading into no space
        // would return 0 and look like a close.
        if (m_end == m_buffer.Length)
        {
            Array.Resize(ref m_buffer, m_buffer.Length * 2);
        }
        var read = await m_stream.ReadAsync(m_buffer.AsMemory(m_end), stop);
        if (read == 0)
        {
            throw new IOException("closed");
        }
        m_end += read;
    }

    /// <summary>
    /// Returns false without moving m_start when the frame is incomplete, so the header is parsed
    /// afresh after the next fill.
    /// </summary>
    private bool TryFrame(out int opcode, out ReadOnlyMemory<byte> payload)
    {
        opcode = 0;
        payload = default;
        var available = m_end - m_start;
        if (available < 2)
        {
            return false;
        }
        var span = m_buffer.AsSpan(m_start, available);
        // The low seven bits are the length itself up to 125; 126 and 127 say that a 2-byte or
        // 8-byte length follows.
        long length = span[1] & 0x7F;
        var header = 2;
        if (length == 126)
        {
            if (available < 4) return false;
            length = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
            header = 4;
        }
        else if (length == 127)
        {
            if (available < 10) return false;
            length = (long)BinaryPrimitives.ReadUInt64BigEndian(span[2..]);
            header = 10;
        }
        if (available < header + length)
        {
            return false;
        }
        opcode = span[0] & 0x0F;
        payload = m_buffer.AsMemory(m_start + header, (int)length);
        m_start += header + (int)length;
        return true;
    }

    public void Dispose()
    {
        m_tcp.Dispose();
        m_sending.Dispose();
    }
}
