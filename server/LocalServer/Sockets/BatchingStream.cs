namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The upgraded connection under a socket's WebSocket: the session's writer frames what is queued here and
/// sends it to the connection in one write (one flush, usually one system call) instead of one per packet. The
/// WebSocket's own frames (its pongs and close) go straight through; writes to the connection are one at a time.
/// </summary>
internal sealed class BatchingStream(Stream inner) : Stream
{
    private readonly SemaphoreSlim _writing = new(1, 1);
    private readonly Lock _lock = new();
    private readonly MemoryStream _batch = new();

    /// <summary>
    /// Adds whole text frames to what is gathered, framed here (a server's frames are not masked): the session's
    /// writer needs no WebSocket call per packet. The WebSocket's own frames still go through <see cref="WriteAsync(ReadOnlyMemory{byte}, CancellationToken)"/>.
    /// </summary>
    public void AppendTextFrames(List<byte[]> payloads)
    {
        Span<byte> header = stackalloc byte[10];
        lock (_lock)
        {
            foreach (var payload in payloads)
            {
                header[0] = 0x81; // FIN, text
                int length;
                if (payload.Length < 126)
                {
                    header[1] = (byte)payload.Length;
                    length = 2;
                }
                else if (payload.Length <= ushort.MaxValue)
                {
                    header[1] = 126;
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(header[2..], (ushort)payload.Length);
                    length = 4;
                }
                else
                {
                    header[1] = 127;
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(header[2..], (ulong)payload.Length);
                    length = 10;
                }
                _batch.Write(header[..length]);
                _batch.Write(payload);
            }
        }
    }

    /// <summary>Writes the gathered frames to the connection in one go.</summary>
    public async Task FlushFramesAsync(CancellationToken cancellation)
    {
        byte[] gathered;
        lock (_lock)
        {
            if (_batch.Length == 0)
            {
                return;
            }
            gathered = _batch.ToArray();
            _batch.SetLength(0);
            if (_batch.Capacity > 256 * 1024)
            {
                // A large batch (a world's full state) is not kept for the socket's whole life.
                _batch.Capacity = 16 * 1024;
            }
        }
        await WriteThroughAsync(gathered, cancellation).ConfigureAwait(false);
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
