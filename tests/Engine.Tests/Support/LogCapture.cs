/*
 * Subscribes to the static Log event when constructed and unsubscribes in Dispose, so a capture
 * left undisposed would go on collecting.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Support;

/// <summary>Collects log entries while alive and keeps the console quiet.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// The setting found at construction, put back by Dispose so that nested captures unwind
    /// correctly.
    /// </summary>
    private readonly bool m_console;

    public LogCapture()
    {
        m_console = Log.ConsoleOutput;
        Log.ConsoleOutput = false;
        Log.MessageLogged += OnEntry;
    }

    public List<LogEntry> Entries { get; } = new();

    public IEnumerable<LogEntry> Errors => Entries.Where(static e => e.Kind is LogKind.Error or LogKind.Exception or LogKind.Assertion);

    private void OnEntry(LogEntry e)
    {
        // Entries can arrive from worker threads, and List is not made for concurrent adds.
        lock (Entries) Entries.Add(e);
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnEntry;
        Log.ConsoleOutput = m_console;
    }
}
