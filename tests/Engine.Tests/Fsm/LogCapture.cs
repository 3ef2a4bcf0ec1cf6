/*
 * Subscribes to the static Log.MessageLogged event on construction, so it must be disposed or it
 * stays referenced and keeps collecting.
 */
namespace Kerbside.Engine.Tests.Fsm;

/// <summary>Collects log entries while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.MessageLogged += OnLogged;

    public List<LogEntry> Entries { get; } = [];

    public IEnumerable<string> Errors => Entries.Where(e => e.Kind is LogKind.Error or LogKind.Exception).Select(e => e.Message);

    public void Dispose() => Log.MessageLogged -= OnLogged;

    private void OnLogged(LogEntry entry)
    {
        // List does not support concurrent writers, so adds are serialised.
        lock (Entries) Entries.Add(entry);
    }
}
