namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The upgraded connection under a socket's WebSocket: the session's writer sends the frames queued for it to the
/// connection in one write (one flush, usually one system call) instead of one per packet. The WebSocket's own
/// frames (its pongs and close) go straight through; writes to the connection are one at a time.
/// </summary>
internal sealed class BatchingStream(Stream inner) : Stream
{
    private readonly SemaphoreSlim _writing = new(1, 1);

    /// <summary>
    /// A whole text frame around the payload, as a server sends it (not masked): a relay frames its packet once and
    /// the same bytes go to every receiver.
    /// </summary>
    public static byte[] TextFrame(ReadOnlySpan<byte> payload)
    {
        var header = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
        var frame = new byte[header + payload.Length];
        frame[0] = 0x81; // FIN, text
        switch (header)
        {
            case 2:
                frame[1] = (byte)payload.Length;
                break;
            case 4:
                frame[1] = 126;
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
                break;
            default:
                frame[1] = 127;
                System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length);
                break;
        }
        payload.CopyTo(frame.AsSpan(header));
        return frame;
    }

    /// <summary>The payload of a frame made by <see cref="TextFrame"/>.</summary>
    public static ReadOnlyMemory<byte> Payload(byte[] frame) => frame.AsMemory((frame[1] & 0x7F) switch { 126 => 4, 127 => 10, _ => 2 });

    /// <summary>
    /// Writes whole frames to the connection in one go (one write, one flush, usually one system call), gathered in
    /// a pooled buffer. The WebSocket's own frames still go through <see cref="WriteAsync(ReadOnlyMemory{byte}, CancellationToken)"/>.
    /// </summary>
    public async Task WriteFramesAsync(List<byte[]> frames, CancellationToken cancellation)
    {
        if (frames.Count == 1)
        {
            await WriteThroughAsync(frames[0], cancellation).ConfigureAwait(false);
            return;
        }
        var total = 0;
        foreach (var frame in frames)
        {
            total += frame.Length;
        }
        var gathered = System.Buffers.ArrayPool<byte>.Shared.Rent(total);
        try
        {
            var at = 0;
            foreach (var frame in frames)
            {
                frame.CopyTo(gathered, at);
                at += frame.Length;
            }
            await WriteThroughAsync(gathered.AsMemory(0, total), cancellation).ConfigureAwait(false);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(gathered);
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        new(WriteThroughAsync(buffer, cancellationToken));

    private async Task WriteThroughAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellation)
    {
        await _writing.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            await inner.WriteAsync(buffer, cancellation).ConfigureAwait(false);
            await inner.FlushAsync(cancellation).ConfigureAwait(false);
        }
        finally
        {
            _writing.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override void Flush()
    {
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            _writing.Dispose();
        }
        base.Dispose(disposing);
    }
}
