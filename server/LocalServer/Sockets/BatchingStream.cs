namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The upgraded connection under a socket's WebSocket: while the session's writer sends what is queued, the
/// frames gather here and go to the connection in one write (one flush, usually one system call) instead of
/// one each. Writes outside a batch (the WebSocket's own pongs and close) go straight through; every write to
/// the connection is one at a time.
/// </summary>
internal sealed class BatchingStream(Stream inner) : Stream
{
    // Past this much a batch is written out even before it ends, so a burst never builds one huge buffer.
    private const int MaxBatchBytes = 256 * 1024;

    private readonly SemaphoreSlim _writing = new(1, 1);
    private readonly Lock _lock = new();
    private readonly MemoryStream _batch = new();
    private bool _batching;

    /// <summary>Frames written from now on gather until <see cref="EndBatchAsync"/>.</summary>
    public void BeginBatch()
    {
        lock (_lock)
        {
            _batching = true;
        }
    }

    /// <summary>Writes the gathered frames to the connection in one go.</summary>
    public async Task EndBatchAsync(CancellationToken cancellation)
    {
        byte[] gathered;
        lock (_lock)
        {
            _batching = false;
            if (_batch.Length == 0)
            {
                return;
            }
            gathered = _batch.ToArray();
            _batch.SetLength(0);
        }
        await WriteThroughAsync(gathered, cancellation).ConfigureAwait(false);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        byte[]? gathered = null;
        lock (_lock)
        {
            if (_batching)
            {
                _batch.Write(buffer.Span);
                if (_batch.Length < MaxBatchBytes)
                {
                    return;
                }
                gathered = _batch.ToArray();
                _batch.SetLength(0);
            }
        }
        await WriteThroughAsync(gathered ?? buffer, cancellationToken).ConfigureAwait(false);
    }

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
